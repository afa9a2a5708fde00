namespace Tempo
{
    /// <summary>
    /// Base of every message body. The two hooks do nothing by default and are called by the body serializers
    /// only on classes that also implement <see cref="System.ComponentModel.ISupportInitialize"/> themselves:
    /// begin-init before encoding, end-init after decoding.
    /// </summary>
    public abstract class ProtoObject
    {
        public virtual void BeginInit()
        {
        }

        public virtual void EndInit()
        {
        }
    }
}

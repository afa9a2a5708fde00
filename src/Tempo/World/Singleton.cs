namespace Tempo
{
    /// <summary>
    /// Typed base of every runtime singleton: <see cref="Instance"/> is the object of class
    /// <typeparamref name="T"/> registered last with <see cref="World.AddSingleton(ASingleton)"/>.
    /// </summary>
    /// <remarks>
    /// Registering a second object of the class replaces the first without error. Disposing any object of
    /// the class clears <see cref="Instance"/>, even if a replacement is registered by then: dispose only the
    /// object you registered last (or let <see cref="World.Dispose"/> do it).
    /// </remarks>
    public abstract class Singleton<T> : ASingleton where T : Singleton<T>
    {
        private bool isDisposed;

        private static T? instance;

        static Singleton()
        {
            TempoStatics.Enlist(static () => instance = null);
        }

        /// <summary>The object of class <typeparamref name="T"/> registered last, or null once one was disposed.</summary>
        public static T? Instance
        {
            get => instance;
            private set => instance = value;
        }

        /// <summary>Whether <see cref="Dispose"/> has run on this object.</summary>
        public bool IsDisposed() => isDisposed;

        public override void Dispose()
        {
            if (isDisposed)
            {
                return;
            }

            isDisposed = true;
            Destroy();
            Instance = null;
        }

        internal override void Register()
        {
            Instance = (T)this;
        }

        /// <summary>Override point to release the singleton's resources; runs once, from the first <see cref="Dispose"/>.</summary>
        protected virtual void Destroy()
        {
        }
    }
}

namespace Tempo
{
    /// <summary>
    /// Marker: the world disposes singletons of this kind before all others, newest registration first.
    /// </summary>
    public interface ISingletonReverseDispose
    {
    }
}

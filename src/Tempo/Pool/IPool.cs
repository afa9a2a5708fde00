namespace Tempo
{
    /// <summary>
    /// An object that remembers whether <see cref="ObjectPool"/> handed it out, so it goes back at most once
    /// per fetch and never when it was made outside the pool. Not the unmanaged containers' interface of the
    /// same short name. The pool writes the flag; the object only stores it.
    /// </summary>
    public interface IPool
    {
        bool IsFromPool { get; set; }
    }
}

namespace Tempo
{
    /// <summary>Initialisation of a singleton made by <see cref="World.AddSingleton{T}()"/>; runs before it is registered.</summary>
    public interface ISingletonAwake
    {
        void Awake();
    }

    /// <summary>Initialisation with one argument, for <see cref="World.AddSingleton{T, A}(A)"/>.</summary>
    public interface ISingletonAwake<A>
    {
        void Awake(A a);
    }

    /// <summary>Initialisation with two arguments, for <see cref="World.AddSingleton{T, A, B}(A, B)"/>.</summary>
    public interface ISingletonAwake<A, B>
    {
        void Awake(A a, B b);
    }

    /// <summary>Initialisation with three arguments, for <see cref="World.AddSingleton{T, A, B, C}(A, B, C)"/>.</summary>
    public interface ISingletonAwake<A, B, C>
    {
        void Awake(A a, B b, C c);
    }
}

namespace FECS.Game
{
    /// <summary>Base of every battle view system: the world it was added to and the world's query registry.</summary>
    public abstract class GameSystemBase : SystemBase
    {
        /// <summary>The world the system was added to.</summary>
        public GameWorld FWorld = null!;

        /// <summary>The world's registry; set only for systems added with <see cref="GameWorld.AddSystem{T}"/>.</summary>
        public __QV QV = null!;
    }
}

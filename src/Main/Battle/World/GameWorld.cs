using System;
using Nimbo.Engine.Rendering;

namespace FECS.Game
{
    /// <summary>
    /// The battle's entity world: the ECS world with the battle's query registry, the battle camera and a frame end
    /// that empties the link change map and turns the frame's queued damage numbers into entities. Built, filled with
    /// systems, started, updated and disposed by the downloaded logic, on the main thread.
    /// </summary>
    public class GameWorld : FWorld
    {
        /// <summary>The most recently constructed world; never cleared, not even by <see cref="Dispose"/>.</summary>
        public static GameWorld? I;

        public readonly __QV QV;

        /// <summary>The battle camera; set it before <see cref="Start"/>, culling takes it when it starts.</summary>
        public Camera? Camera;

        public GameWorld()
        {
            try
            {
                QV = new __QV(EntityDB);
            }
            catch
            {
                // A refused registry must not leave the entity storage behind.
                EntityDB.Dispose();
                throw;
            }
            I = this;
        }

        /// <summary>Adds a view system at the end of the frame; its <see cref="IInit.Init"/> runs at once.</summary>
        public void AddSystem<T>() where T : GameSystemBase, new()
        {
            T system = Create<T>();
            system.QV = QV;
            _systemsView.Add(system);
            Register(system);
        }

        /// <summary>Adds a system for the logic's own use: the world never runs it and it gets no registry.</summary>
        public T AddSystemLogic<T>() where T : GameSystemBase, new()
        {
            T system = Create<T>();
            _systemsLogic.Add(system);
            Register(system);
            return system;
        }

        /// <summary>Caches the view systems in the registry, then starts them in frame order. Call once, after every system was added and the camera was set.</summary>
        public override void Start()
        {
            QV.LoadSystem(this);
            base.Start();
        }

        /// <summary>Also releases the registry, which clears every query and view pointer into the freed storage.</summary>
        public override void Dispose()
        {
            base.Dispose();
            QV.Dispose();
            GC.SuppressFinalize(this);
        }

        /// <summary>
        /// Runs after every job of the frame completed: only here can the link change map be emptied without racing the
        /// link jobs that read it; then the frame's damage numbers become entities.
        /// </summary>
        protected override void ClearFrame()
        {
            GetSystem<LinkUpdateSystem>()?.CheckChangeEidMap();
            HUDSpawnerSystem spawner = GetSystem<HUDSpawnerSystem>() ?? throw new InvalidOperationException(BattleErrors.MissingSystem(nameof(HUDSpawnerSystem)));
            spawner.Create();
        }

        private T Create<T>() where T : GameSystemBase, new()
        {
            var system = new T();
            system.db = EntityDB;
            system.time = Time;
            system.FWorld = this;
            return system;
        }

        private void Register<T>(T system) where T : GameSystemBase
        {
            _systemInstances[SystemCache<T>.ID] = system;
            if (system is IInit init) init.Init();
        }
    }
}

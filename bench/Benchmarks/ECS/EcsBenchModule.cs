/*
 * Defines the entity data, query, jobs and systems that the ECS suites measure. BenchWorld opens
 * one query on the mover group, and Add hands each BenchSystem a reference to that world. On
 * update a system reads the query's column pointers or entity IDs, and the job systems copy them
 * into a job that runs over Count rows and return its handle. UseBenchModule has to be called
 * before a world is built, because it gives the group ID generator the assembly that holds these
 * groups.
 */
using FECS;
using Nimbo.Engine;

namespace Benchmarks.ECS
{
    // The small module the ECS suites hand to the start-up registry (as its hot-update module).

    public struct BenchPosition : IComponent
    {
        public float X;
        public float Y;
        public float Z;
    }

    public struct BenchVelocity : IComponent
    {
        public float X;
        public float Y;
        public float Z;
    }

    public sealed class BenchKind : BaseGroup
    {
    }

    [Group.Capacity(1024, 65535)]
    public sealed class BenchMoverGroup : Group<BenchKind>
    {
    }

    /// <summary>A second group of the kind: one group holds at most 65535 entities.</summary>
    [Group.Capacity(1024, 65535)]
    public sealed class BenchMoverGroup2 : Group<BenchKind>
    {
    }

    [GroupType(typeof(BenchKind))]
    public sealed class BenchMoverDesc : IEntityDescriptor
    {
        /// <summary>
        /// One static array serves every descriptor instance and is returned as it is, so callers
        /// must not change its elements.
        /// </summary>
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<BenchPosition>(), new ComponentBuilder<BenchVelocity>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        public bool CreateBindTransform => false;
    }

    /// <summary>A query caching the two columns of the mover group, refreshed when the set grows.</summary>
    public sealed unsafe class BenchMoverQuery : QueryBase, IQuery
    {
        /// <summary>
        /// Raw addresses into the set's columns, valid only until the set moves its buffers. Read
        /// them from the query each time rather than keeping a copy across a change to the set.
        /// </summary>
        public BenchPosition* Positions;
        public BenchVelocity* Velocities;

        public BenchMoverQuery(EntitySet set) : base(set)
        {
            // The first refresh is made by hand so the pointers are set when the constructor
            // returns; registering lets the set ask for later ones.
            RefreshPointers(set);
            set.RegisQuery(this);
        }

        public void RefreshPointers(EntitySet set)
        {
            // The indexes come from BenchMoverGroup whichever set is passed in, so a set of
            // another group must hold these two components at the same column indexes.
            Positions = (BenchPosition*)set.GetComponentBufferByIndex(GroupComponentCache<BenchMoverGroup, BenchPosition>.Index);
            Velocities = (BenchVelocity*)set.GetComponentBufferByIndex(GroupComponentCache<BenchMoverGroup, BenchVelocity>.Index);
        }
    }

    public unsafe struct BenchMoveJob : IParallelForJob
    {
        public BenchPosition* Positions;
        public BenchVelocity* Velocities;
        public float Dt;

        /// <summary>
        /// Each index touches only its own row, so batches can run at once without locks. With X
        /// velocity 1 and Dt 0.016, one call moves X by 0.016.
        /// </summary>
        public void Execute(int index)
        {
            ref BenchPosition p = ref Positions[index];
            ref BenchVelocity v = ref Velocities[index];
            p.X += v.X * Dt;
            p.Y += v.Y * Dt;
            p.Z += v.Z * Dt;
        }
    }

    public sealed class BenchWorld : FWorld
    {
        public BenchMoverQuery Movers { get; }

        public BenchWorld()
        {
            Movers = new BenchMoverQuery(EntityDB.GetBucket(GroupCache<BenchMoverGroup>.ID));
        }

        public T Add<T>() where T : SystemBase, new()
        {
            // The database, time and world are assigned before Init runs, so Init can use them.
            // Adding the same type twice puts a second instance in the view, but the entry keyed
            // by type is overwritten and holds the latest one.
            var system = new T { db = EntityDB, time = Time };
            if (system is BenchSystem bench) bench.World = this;
            _systemsView.Add(system);
            _systemInstances[SystemCache<T>.ID] = system;
            if (system is IInit init) init.Init();
            return system;
        }

        public static void UseBenchModule() => GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(BenchKind).Assembly, null);
    }

    public abstract class BenchSystem : SystemBase
    {
        public BenchWorld World = null!;
    }

    /// <summary>A main-thread step touching a little entity data.</summary>
    public sealed unsafe class BenchMainSystem : BenchSystem, IUpdate
    {
        public float Sum;

        public void Update()
        {
            BenchMoverQuery movers = World.Movers;
            // Row 0 exists only when the set is not empty. Adding to a public field keeps the read
            // from being optimised away.
            if (movers.Count > 0) Sum += movers.Positions[0].X;
        }
    }

    /// <summary>A chained job step: a parallel-for over the movers.</summary>
    public sealed unsafe class BenchJobSystem : BenchSystem, IUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps)
        {
            BenchMoverQuery movers = World.Movers;
            // The job keeps these addresses, so the columns must not move until the returned
            // handle completes. Passing inputDeps on makes the job wait for the steps before it.
            var job = new BenchMoveJob { Positions = movers.Positions, Velocities = movers.Velocities, Dt = 0.016f };
            return JobScheduler.ScheduleParallelFor(job, movers.Count, 256, inputDeps);
        }
    }

    /// <summary>A parallel step that reads other groups through the job view.</summary>
    public sealed unsafe class BenchParallelSystem : BenchSystem, IParallelUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps)
        {
            ref EntityDBJob view = ref db.GetJobData();
            BenchMoverQuery movers = World.Movers;
            // The component ID is looked up once here and carried as an int, so the job does not
            // repeat the lookup per row.
            var job = new BenchReadJob { View = view, Ids = movers.EIDs, VelocityId = ComponentCache<BenchVelocity>.ID };
            return JobScheduler.ScheduleParallelFor(job, movers.Count, 256, inputDeps);
        }
    }

    public unsafe struct BenchReadJob : IParallelForJob
    {
        public EntityDBJob View;
        public EID* Ids;
        public int VelocityId;

        public void Execute(int index)
        {
            EID id = Ids[index];
            int row = View.GetEntityIndex(id);
            // A negative row means the entity was not found and is skipped. Adding zero goes
            // through the read and the write while leaving the velocity as it was.
            if (row >= 0) View.GetComponent<BenchVelocity>(id, row, VelocityId).Y += 0f;
        }
    }
}

/*
 * Exercises the state machine module and the procedure module built on it, through their public
 * interfaces. Test states write their life-cycle calls to static journals, and the tests compare
 * these with the exact expected order. Because the journals outlive a single test, each test class
 * constructor clears the one it uses before fetching its module. Frames are simulated by calling
 * the module's Update by hand. Expected errors are matched by the start of their message, so those
 * texts are part of what is checked.
 */
using System;
using System.Collections.Generic;
using GameFramework.Fsm;
using GameFramework.Procedure;

namespace GameFramework.Tests.Kernel
{
    /// <summary>
    /// An empty owner is enough, since the machine only needs its type. The full type name appears
    /// in the expected error messages, so renaming or moving the class breaks those checks.
    /// </summary>
    public sealed class FsmOwner
    {
    }

    /// <summary>States that note every call in a shared journal.</summary>
    public abstract class JournalState : FsmState<FsmOwner>
    {
        /// <summary>
        /// Static, so the states of all machines write to one list and their relative order can be
        /// checked. Whoever reads it must clear it first.
        /// </summary>
        public static readonly List<string> Journal = new List<string>();

        /// <summary>
        /// Updates are counted here instead of journaled, which keeps the journal down to changes
        /// of state.
        /// </summary>
        public int Updates { get; private set; }

        /// <summary>
        /// The runtime type's name, so one base class yields "init StateA" and "init StateB"
        /// without overrides.
        /// </summary>
        private string Tag => GetType().Name;

        protected internal override void OnInit(IFsm<FsmOwner> fsm) => Journal.Add("init " + Tag);

        protected internal override void OnEnter(IFsm<FsmOwner> fsm) => Journal.Add("enter " + Tag);

        protected internal override void OnUpdate(IFsm<FsmOwner> fsm, float elapseSeconds, float realElapseSeconds) => Updates++;

        /// <summary>
        /// The suffix separates a leave caused by destroying the machine from one caused by a
        /// change of state, as in "leave StateB shutdown".
        /// </summary>
        protected internal override void OnLeave(IFsm<FsmOwner> fsm, bool isShutdown) => Journal.Add("leave " + Tag + (isShutdown ? " shutdown" : string.Empty));

        protected internal override void OnDestroy(IFsm<FsmOwner> fsm) => Journal.Add("destroy " + Tag);

        /// <summary>
        /// Lets a test ask for a change of state from outside; ChangeState is otherwise called by a
        /// state on itself.
        /// </summary>
        public void Go<TState>(IFsm<FsmOwner> fsm) where TState : FsmState<FsmOwner> => ChangeState<TState>(fsm);

        public void Go(IFsm<FsmOwner> fsm, Type stateType) => ChangeState(fsm, stateType);
    }

    public sealed class StateA : JournalState
    {
    }

    public sealed class StateB : JournalState
    {
    }

    public sealed class PooledValue : Variable<int>
    {
        /// <summary>
        /// Counts over the whole life of the instance, as Clear does not reset it. One release
        /// therefore shows as exactly one more.
        /// </summary>
        public int Clears { get; private set; }

        public override void Clear()
        {
            base.Clear();
            Clears++;
        }
    }

    public sealed class FsmTests : KernelTest
    {
        private readonly IFsmManager m_Manager;
        private readonly FsmOwner m_Owner = new FsmOwner();

        public FsmTests()
        {
            JournalState.Journal.Clear();
            m_Manager = GameFrameworkEntry.GetModule<IFsmManager>();
        }

        /// <summary>
        /// Hands the same figure over as both the scaled and the real delta.
        /// </summary>
        private static void Update(object module, float elapse) => ((IGameFrameworkModuleUpdate)module).Update(elapse, elapse);

        public static IEnumerable<object[]> BadCreations()
        {
            // A local owner is needed because xUnit member data is static and cannot reach
            // m_Owner.
            var owner = new FsmOwner();
            // The call is wrapped in a delegate so that it throws inside the test's Assert.Throws
            // and not while the cases are being listed.
            yield return Case(m => m.CreateFsm<FsmOwner>(null!, new StateA()), "FSM owner is invalid.");
            // The cast picks the array overload, as a bare null would not say which one is meant.
            yield return Case(m => m.CreateFsm(owner, (FsmState<FsmOwner>[])null!), "FSM states is invalid.");
            yield return Case(m => m.CreateFsm(owner, Array.Empty<FsmState<FsmOwner>>()), "FSM states is invalid.");
            yield return Case(m => m.CreateFsm(owner, new List<FsmState<FsmOwner>>()), "FSM states is invalid.");
            // The array itself is valid here; the null sits at its second place, so the elements
            // must be checked too.
            yield return Case(m => m.CreateFsm(owner, new StateA(), null!), "FSM states is invalid.");
            // Two different instances of one state type clash, because a machine knows its states
            // by type.
            yield return Case(m => m.CreateFsm("n", owner, new StateA(), new StateA()), "FSM 'GameFramework.Tests.Kernel.FsmOwner.n' state 'GameFramework.Tests.Kernel.StateA' is already exist.");

            static object[] Case(Action<IFsmManager> create, string message) => new object[] { create, message };
        }

        [Theory]
        [MemberData(nameof(BadCreations))]
        public void Bad_machine_definitions_raise(Action<IFsmManager> create, string message)
        {
            Assert.StartsWith(message, Assert.Throws<GameFrameworkException>(() => create(m_Manager)).Message);
        }

        [Fact]
        public void A_second_machine_of_the_same_owner_type_and_name_raises()
        {
            m_Manager.CreateFsm(m_Owner, new StateA());
            // Same owner and same owner type, but a different name, so this one is accepted.
            m_Manager.CreateFsm("x", m_Owner, new StateA());

            Assert.StartsWith("Already exist FSM 'GameFramework.Tests.Kernel.FsmOwner'.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateFsm(m_Owner, new StateB())).Message);
            Assert.StartsWith("Already exist FSM 'GameFramework.Tests.Kernel.FsmOwner.x'.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateFsm("x", m_Owner, new StateB())).Message);
            // The two refused creations must not have been counted or have replaced the existing
            // machines.
            Assert.Equal(2, m_Manager.Count);
        }

        [Fact]
        public void Start_checks_its_state_and_runs_once()
        {
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, new StateA());

            Assert.StartsWith("State type is invalid.", Assert.Throws<GameFrameworkException>(() => fsm.Start(null!)).Message);
            Assert.StartsWith("State type 'System.String' is invalid.", Assert.Throws<GameFrameworkException>(() => fsm.Start(typeof(string))).Message);
            Assert.StartsWith("FSM 'GameFramework.Tests.Kernel.FsmOwner' can not start state 'GameFramework.Tests.Kernel.StateB' which is not exist.", Assert.Throws<GameFrameworkException>(() => fsm.Start<StateB>()).Message);
            // Three failed starts in a row must leave the machine stopped and still able to start
            // properly.
            Assert.False(fsm.IsRunning);

            fsm.Start<StateA>();
            Assert.True(fsm.IsRunning);
            Assert.StartsWith("FSM is running, can not start again.", Assert.Throws<GameFrameworkException>(() => fsm.Start(typeof(StateA))).Message);
            // Init is written at creation and enter at the start. The refused second start adds
            // nothing, so the state is not entered twice.
            Assert.Equal(new[] { "init StateA", "enter StateA" }, JournalState.Journal);
            Assert.Equal("GameFramework.Tests.Kernel.StateA", ((FsmBase)fsm).CurrentStateName);
        }

        [Fact]
        public void Changing_to_the_current_state_leaves_and_reenters_it_with_the_time_reset()
        {
            var a = new StateA();
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, a, new StateB());
            fsm.Start<StateA>();
            // One half is exact in binary floating point, so the time can be compared without a
            // tolerance.
            Update(m_Manager, 0.5f);
            Assert.Equal(0.5f, fsm.CurrentStateTime);
            // Drops the init and enter entries, so that only what the change itself causes is
            // compared.
            JournalState.Journal.Clear();

            a.Go<StateA>(fsm);

            Assert.Equal(new[] { "leave StateA", "enter StateA" }, JournalState.Journal);
            Assert.Same(a, fsm.CurrentState);
            Assert.Equal(0f, fsm.CurrentStateTime);
        }

        [Fact]
        public void ChangeState_checks_the_machine_and_the_target()
        {
            var a = new StateA();
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, a);

            // Before the start there is no current state to leave, so even a change to an existing
            // state is refused.
            Assert.StartsWith("Current state is invalid.", Assert.Throws<GameFrameworkException>(() => a.Go<StateA>(fsm)).Message);
            fsm.Start<StateA>();
            Assert.StartsWith("FSM 'GameFramework.Tests.Kernel.FsmOwner' can not change state to 'GameFramework.Tests.Kernel.StateB' which is not exist.", Assert.Throws<GameFrameworkException>(() => a.Go<StateB>(fsm)).Message);
            Assert.StartsWith("FSM is invalid.", Assert.Throws<GameFrameworkException>(() => a.Go<StateB>(null!)).Message);
            Assert.StartsWith("State type is invalid.", Assert.Throws<GameFrameworkException>(() => a.Go(fsm, null!)).Message);
            // A type that is not a state at all gets another message than a state type the machine
            // lacks.
            Assert.StartsWith("State type 'System.Int32' is invalid.", Assert.Throws<GameFrameworkException>(() => a.Go(fsm, typeof(int))).Message);
        }

        [Fact]
        public void State_time_follows_the_scaled_delta_and_updates_still_run_at_speed_zero()
        {
            var a = new StateA();
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, a);
            fsm.Start<StateA>();

            Update(m_Manager, 0.25f);
            Update(m_Manager, 0f);
            Update(m_Manager, 0f);

            // The sum is 0.25 + 0 + 0 = 0.25, while the update count still reaches 3: a delta of
            // zero stops the clock, not the calls.
            Assert.Equal(0.25f, fsm.CurrentStateTime);
            Assert.Equal(3, a.Updates);
        }

        [Fact]
        public void Data_is_pooled_replaced_and_removed_by_name()
        {
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, new StateA());
            PooledValue first = ReferencePool.Acquire<PooledValue>();
            first.Value = 1;
            PooledValue second = ReferencePool.Acquire<PooledValue>();
            second.Value = 2;

            // A missing name yields null instead of an exception; only an invalid name raises, as
            // checked at the end.
            Assert.Null(fsm.GetData("X"));
            fsm.SetData("X", first);
            // Storing the instance that is already there must not release it, or the machine would
            // go on holding a cleared value.
            fsm.SetData("X", first);
            Assert.Equal(0, first.Clears);
            // Replacing the value releases the old one to the pool, which calls its Clear once.
            fsm.SetData("X", second);

            Assert.Equal(1, first.Clears);
            Assert.Same(second, fsm.GetData<PooledValue>("X"));
            Assert.True(fsm.HasData("X"));
            Assert.True(fsm.RemoveData("X"));
            // The second removal finds nothing and returns false, and it must not release the
            // value again: the count below stays at 1.
            Assert.False(fsm.RemoveData("X"));
            Assert.Equal(1, second.Clears);
            Assert.StartsWith("Data name is invalid.", Assert.Throws<GameFrameworkException>(() => fsm.GetData(string.Empty)).Message);
            Assert.StartsWith("Data name is invalid.", Assert.Throws<GameFrameworkException>(() => fsm.SetData(null!, second)).Message);
        }

        [Fact]
        public void Destroying_a_machine_leaves_the_current_state_then_destroys_all_and_releases_the_data()
        {
            IFsm<FsmOwner> fsm = m_Manager.CreateFsm(m_Owner, new StateA(), new StateB());
            fsm.Start<StateB>();
            PooledValue value = ReferencePool.Acquire<PooledValue>();
            fsm.SetData("X", value);
            JournalState.Journal.Clear();

            Assert.True(m_Manager.DestroyFsm(fsm));

            // Only the running state is left, but both are destroyed, in the order they were given
            // at creation and not with the current one first.
            Assert.Equal(new[] { "leave StateB shutdown", "destroy StateA", "destroy StateB" }, JournalState.Journal);
            Assert.True(fsm.IsDestroyed);
            Assert.False(fsm.IsRunning);
            Assert.Equal(1, value.Clears);
            Assert.False(m_Manager.HasFsm<FsmOwner>());
            // A second destroy of the same machine is answered with false, not with an exception.
            Assert.False(m_Manager.DestroyFsm<FsmOwner>());
        }

        private sealed class DestroyerState : FsmState<FsmOwner>
        {
            public IFsmManager? Manager;
            /// <summary>
            /// Without this guard the second frame would create "late" again, and an owner type and
            /// name already in use raise an exception.
            /// </summary>
            public bool Created;

            protected internal override void OnUpdate(IFsm<FsmOwner> fsm, float elapseSeconds, float realElapseSeconds)
            {
                // Destroys the other machine and creates a third one during the pass.
                Manager!.DestroyFsm<FsmOwner>("victim");
                if (!Created)
                {
                    Created = true;
                    Manager.CreateFsm("late", new FsmOwner(), new StateB()).Start<StateB>();
                }
            }
        }

        [Fact]
        public void A_machine_destroyed_during_the_pass_is_skipped_and_a_new_one_waits_for_the_next_frame()
        {
            var destroyer = new DestroyerState { Manager = m_Manager };
            // Created before the victim, because the test relies on this machine being updated
            // first. The other way round, the victim would already have had one update.
            m_Manager.CreateFsm("destroyer", m_Owner, destroyer).Start<DestroyerState>();
            var victim = new StateA();
            m_Manager.CreateFsm("victim", m_Owner, victim).Start<StateA>();

            Update(m_Manager, 0.1f);
            // The new machine can be found by name at once, although its first update only comes
            // with the next frame.
            var late = (StateB)m_Manager.GetFsm<FsmOwner>("late")!.CurrentState!;
            Assert.Equal(0, victim.Updates);
            Assert.Equal(0, late.Updates);

            Update(m_Manager, 0.1f);
            Assert.Equal(1, late.Updates);
        }

        [Fact]
        public void Shutdown_of_the_module_destroys_every_machine()
        {
            m_Manager.CreateFsm(m_Owner, new StateA()).Start<StateA>();
            JournalState.Journal.Clear();

            GameFrameworkEntry.Shutdown();

            Assert.Equal(new[] { "leave StateA shutdown", "destroy StateA" }, JournalState.Journal);
            // The reference to the manager is kept from before the shutdown, so this reads the
            // same instance, now emptied.
            Assert.Equal(0, m_Manager.Count);
        }
    }

    public sealed class ProcedureOne : ProcedureBase
    {
        /// <summary>
        /// ProcedureTwo writes here as well, so clearing this one list in the test constructor
        /// covers both procedures.
        /// </summary>
        public static readonly List<string> Journal = new List<string>();

        protected internal override void OnInit(IFsm<IProcedureManager> procedureOwner) => Journal.Add("init one");

        /// <summary>
        /// The flag is joined as text, which gives "True" or "False" with a capital, as the
        /// expected entries are spelled.
        /// </summary>
        protected internal override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => Journal.Add("leave one " + isShutdown);

        protected internal override void OnDestroy(IFsm<IProcedureManager> procedureOwner) => Journal.Add("destroy one");
    }

    public sealed class ProcedureTwo : ProcedureBase
    {
        protected internal override void OnInit(IFsm<IProcedureManager> procedureOwner) => ProcedureOne.Journal.Add("init two");
    }

    public sealed class ProcedureManagerTests : KernelTest
    {
        private readonly IProcedureManager m_Procedures;

        public ProcedureManagerTests()
        {
            ProcedureOne.Journal.Clear();
            m_Procedures = GameFrameworkEntry.GetModule<IProcedureManager>();
        }

        public static IEnumerable<object[]> UninitializedCalls()
        {
            // Reading a property is no statement by itself, so the value goes to a discard. The
            // cast gives the lambda a delegate type, without which it could not be put in an
            // object array.
            yield return new object[] { (Action<IProcedureManager>)(p => _ = p.CurrentProcedure) };
            yield return new object[] { (Action<IProcedureManager>)(p => _ = p.CurrentProcedureTime) };
            yield return new object[] { (Action<IProcedureManager>)(p => p.StartProcedure<ProcedureOne>()) };
            yield return new object[] { (Action<IProcedureManager>)(p => p.HasProcedure(typeof(ProcedureOne))) };
            yield return new object[] { (Action<IProcedureManager>)(p => p.GetProcedure<ProcedureOne>()) };
        }

        [Theory]
        [MemberData(nameof(UninitializedCalls))]
        public void Calls_before_initialize_raise(Action<IProcedureManager> call)
        {
            // The constructor fetched the module but did not initialize it, which is the state
            // these calls need.
            Assert.StartsWith("You must initialize procedure first.", Assert.Throws<GameFrameworkException>(() => call(m_Procedures)).Message);
        }

        [Fact]
        public void Initialize_needs_the_state_machine_module()
        {
            Assert.StartsWith("FSM manager is invalid.", Assert.Throws<GameFrameworkException>(() => m_Procedures.Initialize(null!, new ProcedureOne())).Message);
        }

        [Fact]
        public void ShutDownForUpdate_destroys_the_machine_and_a_new_initialize_works()
        {
            IFsmManager fsmManager = GameFrameworkEntry.GetModule<IFsmManager>();
            m_Procedures.Initialize(fsmManager, new ProcedureOne());
            m_Procedures.StartProcedure<ProcedureOne>();
            Assert.IsType<ProcedureOne>(m_Procedures.CurrentProcedure);

            m_Procedures.ShutDownForUpdate();

            // The procedure is left with the shutdown flag set and then destroyed, as with a
            // machine destroyed directly.
            Assert.Equal(new[] { "init one", "leave one True", "destroy one" }, ProcedureOne.Journal);
            Assert.Equal(0, fsmManager.Count);
            // The module is back to its state before Initialize, so the same error returns until
            // it is initialized again.
            Assert.StartsWith("You must initialize procedure first.", Assert.Throws<GameFrameworkException>(() => _ = m_Procedures.CurrentProcedure).Message);

            // The same machine module is used again, which only works because the earlier machine
            // was removed from it; the count above confirms that.
            m_Procedures.Initialize(fsmManager, new ProcedureTwo());
            m_Procedures.StartProcedure(typeof(ProcedureTwo));
            Assert.IsType<ProcedureTwo>(m_Procedures.CurrentProcedure);
            // The second set of procedures replaces the first and is not added to it.
            Assert.False(m_Procedures.HasProcedure<ProcedureOne>());
        }

        [Fact]
        public void Framework_shutdown_destroys_the_procedures_before_the_state_machine_module()
        {
            IFsmManager fsmManager = GameFrameworkEntry.GetModule<IFsmManager>();
            m_Procedures.Initialize(fsmManager, new ProcedureOne());
            m_Procedures.StartProcedure<ProcedureOne>();

            GameFrameworkEntry.Shutdown();

            // Exactly one leave and one destroy are expected. The machine belongs to one module
            // and is run by another, so a shutdown that handled it in both would show here as
            // repeated entries.
            Assert.Equal(new[] { "init one", "leave one True", "destroy one" }, ProcedureOne.Journal);
        }

        [Fact]
        public void Variables_print_their_value_or_null_and_refuse_a_wrong_type()
        {
            var value = new PooledValue { Value = 3 };
            Assert.Equal("3", value.ToString());
            Assert.Equal(typeof(int), value.Type);
            // SetValue takes a plain object, so a wrong type is only found at run time, by the
            // cast to int.
            Assert.Throws<InvalidCastException>(() => value.SetValue("three"));
            value.SetValue(4);
            Assert.Equal(4, value.GetValue());
            // Nothing was assigned, so the string is still null and the placeholder is printed.
            Assert.Equal("<Null>", new NullableText().ToString());
        }

        /// <summary>
        /// An int can never be null, so the null case needs a variable of a reference type.
        /// </summary>
        private sealed class NullableText : Variable<string>
        {
        }
    }
}

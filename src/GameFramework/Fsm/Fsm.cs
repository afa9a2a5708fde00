/*
 * Runs one owner's states, with exactly one current state between Start and Clear. Create takes an
 * instance from the pool through Begin, then AddState registers each state and calls its OnInit.
 * Start enters the first state, Update drives it, and ChangeState leaves it for another registered
 * one. Shutdown releases the machine to the pool, and Clear tells the states goodbye and empties
 * every field but Generation, so the instance can serve another owner.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Fsm
{
    /// <summary>A pooled state machine: its states by type, its current state and its named data.</summary>
    internal sealed class Fsm<T> : FsmBase, IReference, IFsm<T> where T : class
    {
        private T m_Owner;
        private readonly Dictionary<Type, FsmState<T>> m_States;
        /// <summary>
        /// Created by the first SetData and kept, emptied, across pooled lives, so readers must
        /// allow for null.
        /// </summary>
        private Dictionary<string, Variable>? m_Datas;
        private FsmState<T>? m_CurrentState;
        private float m_CurrentStateTime;
        /// <summary>
        /// False only from Begin until Clear; a freshly constructed instance counts as destroyed
        /// until Begin gives it an owner.
        /// </summary>
        private bool m_IsDestroyed;

        public Fsm()
        {
            m_Owner = null!;
            m_States = new Dictionary<Type, FsmState<T>>();
            m_Datas = null;
            m_CurrentState = null;
            m_CurrentStateTime = 0f;
            m_IsDestroyed = true;
        }

        public T Owner => m_Owner;

        public override Type OwnerType => typeof(T);

        public override int FsmStateCount => m_States.Count;

        public override bool IsRunning => m_CurrentState != null;

        public override bool IsDestroyed => m_IsDestroyed;

        public FsmState<T>? CurrentState => m_CurrentState;

        public override string? CurrentStateName => m_CurrentState?.GetType().FullName;

        public override float CurrentStateTime => m_CurrentStateTime;

        public static Fsm<T> Create(string name, T owner, params FsmState<T>[] states)
        {
            if (owner == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmOwnerInvalid);
            }

            if (states == null || states.Length < 1)
            {
                ThrowHelper.Throw(ThrowHelper.FsmStatesInvalid);
            }

            // The owner and the list are checked first, so a null owner or an empty list fails
            // before an instance leaves the pool.
            Fsm<T> fsm = Begin(name, owner);
            foreach (FsmState<T> state in states)
            {
                fsm.AddState(state);
            }

            return fsm;
        }

        public static Fsm<T> Create(string name, T owner, List<FsmState<T>> states)
        {
            if (owner == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmOwnerInvalid);
            }

            if (states == null || states.Count < 1)
            {
                ThrowHelper.Throw(ThrowHelper.FsmStatesInvalid);
            }

            Fsm<T> fsm = Begin(name, owner);
            foreach (FsmState<T> state in states)
            {
                fsm.AddState(state);
            }

            return fsm;
        }

        /// <summary>
        /// The order matters: the current state leaves first, then each state gets OnDestroy, and
        /// only afterwards are data, name and owner dropped, so those callbacks can still read
        /// them. OnLeave gets true here and false in ChangeState, which lets a state tell the
        /// machine's end from a transition.
        /// </summary>
        public void Clear()
        {
            m_CurrentState?.OnLeave(this, true);
            foreach (KeyValuePair<Type, FsmState<T>> state in m_States)
            {
                state.Value.OnDestroy(this);
            }

            m_States.Clear();
            if (m_Datas != null)
            {
                foreach (KeyValuePair<string, Variable> data in m_Datas)
                {
                    ReferencePool.Release(data.Value);
                }

                m_Datas.Clear();
            }

            // The base setter turns this null into an empty string.
            Name = null!;
            m_Owner = null!;
            m_CurrentState = null;
            m_CurrentStateTime = 0f;
            m_IsDestroyed = true;
        }

        public void Start<TState>() where TState : FsmState<T>
        {
            if (IsRunning)
            {
                ThrowHelper.Throw(ThrowHelper.FsmRunningCanNotStartAgain);
            }

            // A lookup miss is an error here, though GetState itself just returns null.
            FsmState<T>? state = GetState<TState>();
            if (state == null)
            {
                ThrowHelper.ThrowFsmCanNotStartState(new TypeNamePair(typeof(T), Name), typeof(TState).FullName);
            }

            Enter(state);
        }

        public void Start(Type stateType)
        {
            if (IsRunning)
            {
                ThrowHelper.Throw(ThrowHelper.FsmRunningCanNotStartAgain);
            }

            if (stateType == null)
            {
                ThrowHelper.Throw(ThrowHelper.StateTypeInvalid);
            }

            if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            {
                ThrowHelper.ThrowNamedStateTypeInvalid(stateType.FullName);
            }

            FsmState<T>? state = GetState(stateType);
            if (state == null)
            {
                ThrowHelper.ThrowFsmCanNotStartState(new TypeNamePair(typeof(T), Name), stateType.FullName);
            }

            Enter(state);
        }

        public bool HasState<TState>() where TState : FsmState<T> => m_States.ContainsKey(typeof(TState));

        public bool HasState(Type stateType)
        {
            CheckStateType(stateType);
            return m_States.ContainsKey(stateType);
        }

        /// <summary>
        /// Matches the exact runtime type AddState used as the key. If B derives from A and only a
        /// B was added, asking for A gives null.
        /// </summary>
        public TState? GetState<TState>() where TState : FsmState<T>
        {
            return m_States.TryGetValue(typeof(TState), out FsmState<T>? state) ? (TState)state : null;
        }

        public FsmState<T>? GetState(Type stateType)
        {
            CheckStateType(stateType);
            return m_States.TryGetValue(stateType, out FsmState<T>? state) ? state : null;
        }

        public FsmState<T>[] GetAllStates()
        {
            var results = new FsmState<T>[m_States.Count];
            m_States.Values.CopyTo(results, 0);
            return results;
        }

        public void GetAllStates(List<FsmState<T>> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            // Replaces whatever the list held, so a caller can reuse one list without allocating.
            results.Clear();
            results.AddRange(m_States.Values);
        }

        public bool HasData(string name)
        {
            CheckDataName(name);
            return m_Datas != null && m_Datas.ContainsKey(name);
        }

        /// <summary>
        /// Null means the name is absent; a value of another type makes the cast throw
        /// InvalidCastException instead of giving null.
        /// </summary>
        public TData? GetData<TData>(string name) where TData : Variable => (TData?)GetData(name);

        public Variable? GetData(string name)
        {
            CheckDataName(name);
            return m_Datas != null && m_Datas.TryGetValue(name, out Variable? data) ? data : null;
        }

        /// <summary>
        /// The cast selects the overload taking Variable. Without it the call would bind to this
        /// generic method again and recurse without end.
        /// </summary>
        public void SetData<TData>(string name, TData data) where TData : Variable => SetData(name, (Variable)data);

        /// <summary>
        /// The machine owns what is stored: a variable goes to the pool when it is replaced,
        /// removed or cleared, so callers must not go on using it after that.
        /// </summary>
        public void SetData(string name, Variable data)
        {
            CheckDataName(name);
            m_Datas ??= new Dictionary<string, Variable>(StringComparer.Ordinal);
            // Setting the very variable again must not hand it to the pool while it is still stored.
            if (m_Datas.TryGetValue(name, out Variable? oldData) && !ReferenceEquals(oldData, data))
            {
                ReferencePool.Release(oldData);
            }

            m_Datas[name] = data;
        }

        public bool RemoveData(string name)
        {
            CheckDataName(name);
            if (m_Datas == null || !m_Datas.Remove(name, out Variable? oldData))
            {
                return false;
            }

            // The removed variable goes to the pool and not to the caller; read it with GetData
            // beforehand if its value is needed.
            ReferencePool.Release(oldData);
            return true;
        }

        internal override void Update(float elapseSeconds, float realElapseSeconds)
        {
            // A machine that has not been started gathers no time.
            if (m_CurrentState == null)
            {
                return;
            }

            // Time is added before the callback, so after entry a first update of 0.02 shows the
            // state 0.02, not 0. If OnUpdate changes state, Enter resets the time and the new
            // state gets its first OnUpdate in the next update.
            m_CurrentStateTime += elapseSeconds;
            m_CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
        }

        internal override void Shutdown()
        {
            ReferencePool.Release(this);
        }

        internal void ChangeState<TState>() where TState : FsmState<T> => ChangeState(typeof(TState));

        internal void ChangeState(Type stateType)
        {
            if (m_CurrentState == null)
            {
                ThrowHelper.Throw(ThrowHelper.CurrentStateInvalid);
            }

            // The target is found before the current state leaves, so an unknown type throws with
            // the machine still in its old state. Naming the current state's own type is allowed:
            // it leaves, enters again and restarts its time.
            FsmState<T>? state = GetState(stateType);
            if (state == null)
            {
                ThrowHelper.ThrowFsmCanNotChangeState(new TypeNamePair(typeof(T), Name), stateType.FullName);
            }

            // During OnLeave, CurrentState and CurrentStateTime still describe the state being
            // left.
            m_CurrentState.OnLeave(this, false);
            Enter(state);
        }

        private static Fsm<T> Begin(string name, T owner)
        {
            Fsm<T> fsm = ReferencePool.Acquire<Fsm<T>>();
            fsm.Name = name;
            fsm.m_Owner = owner;
            fsm.m_IsDestroyed = false;
            // Clear leaves this number alone, so it keeps rising over reuses: a machine that lived
            // as 3 returns as 4, which is how the manager's update pass spots it.
            fsm.Generation++;
            return fsm;
        }

        private void AddState(FsmState<T> state)
        {
            if (state == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmStatesInvalid);
            }

            // Keyed by concrete class, so a machine holds at most one state of each class.
            Type stateType = state.GetType();
            if (m_States.ContainsKey(stateType))
            {
                ThrowHelper.ThrowFsmStateAlreadyExist(new TypeNamePair(typeof(T), Name), stateType.FullName);
            }

            m_States.Add(stateType, state);
            // States are initialised in the order given, so OnInit can look up itself and earlier
            // states but not later ones.
            state.OnInit(this);
        }

        private void Enter(FsmState<T> state)
        {
            // Both fields are set before OnEnter, so a state may call ChangeState from inside it;
            // the nested Enter finishes first and nothing after the callback overwrites its
            // result.
            m_CurrentStateTime = 0f;
            m_CurrentState = state;
            m_CurrentState.OnEnter(this);
        }

        private static void CheckStateType(Type stateType)
        {
            if (stateType == null)
            {
                ThrowHelper.Throw(ThrowHelper.StateTypeInvalid);
            }

            if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            {
                ThrowHelper.ThrowNamedStateTypeInvalid(stateType.FullName);
            }
        }

        private static void CheckDataName(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.DataNameInvalid);
            }
        }
    }
}

/*
 * Runs procedures as the states of a single state machine, which the state-machine module creates
 * with this object as its owner. Initialize must come first: it stores the module and the machine,
 * and the start, query and current-state members forward to that machine through Machine. Shutdown
 * destroys the machine and clears both fields, after which Initialize can build another.
 */
using System;
using GameFramework.Fsm;

namespace GameFramework.Procedure
{
    /// <summary>The procedure module (priority -2: shut down first). It has no update: the state-machine module updates its machine.</summary>
    internal sealed class ProcedureManager : GameFrameworkModule, IProcedureManager
    {
        private IFsmManager? m_FsmManager;
        private IFsm<IProcedureManager>? m_ProcedureFsm;

        public ProcedureManager()
        {
            m_FsmManager = null;
            m_ProcedureFsm = null;
        }

        internal override int Priority => -2;

        public ProcedureBase? CurrentProcedure => (ProcedureBase?)Machine.CurrentState;

        public float CurrentProcedureTime => Machine.CurrentStateTime;

        /// <summary>
        /// Guards the members that need a machine: before Initialize and after Shutdown the field
        /// is null, so even HasProcedure throws here instead of returning false.
        /// </summary>
        private IFsm<IProcedureManager> Machine => m_ProcedureFsm ?? ThrowHelper.Throw<IFsm<IProcedureManager>>(ThrowHelper.InitializeProcedureFirst);

        public void Initialize(IFsmManager fsmManager, params ProcedureBase[] procedures)
        {
            if (fsmManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmManagerInvalid);
            }

            m_FsmManager = fsmManager;
            m_ProcedureFsm = m_FsmManager.CreateFsm<IProcedureManager>(this, procedures);
        }

        public void StartProcedure<T>() where T : ProcedureBase => Machine.Start<T>();

        public void StartProcedure(Type procedureType) => Machine.Start(procedureType);

        public bool HasProcedure<T>() where T : ProcedureBase => Machine.HasState<T>();

        public bool HasProcedure(Type procedureType) => Machine.HasState(procedureType);

        public ProcedureBase? GetProcedure<T>() where T : ProcedureBase => Machine.GetState<T>();

        public ProcedureBase? GetProcedure(Type procedureType) => (ProcedureBase?)Machine.GetState(procedureType);

        public void ShutDownForUpdate() => Shutdown();

        /// <summary>
        /// Repeatable: a second call finds the manager null and does nothing. The machine can be
        /// null on its own if CreateFsm threw after the manager was stored; then just the manager
        /// is dropped.
        /// </summary>
        internal override void Shutdown()
        {
            if (m_FsmManager != null)
            {
                if (m_ProcedureFsm != null)
                {
                    m_FsmManager.DestroyFsm(m_ProcedureFsm);
                    m_ProcedureFsm = null;
                }

                m_FsmManager = null;
            }
        }
    }
}

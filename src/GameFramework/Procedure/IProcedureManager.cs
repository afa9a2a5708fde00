using System;
using GameFramework.Fsm;

namespace GameFramework.Procedure
{
    /// <summary>The procedure module: one state machine, owned by the module, whose states are the procedures.</summary>
    public interface IProcedureManager
    {
        ProcedureBase? CurrentProcedure { get; }

        float CurrentProcedureTime { get; }

        /// <summary>Creates the procedure machine; every procedure's <c>OnInit</c> runs here.</summary>
        void Initialize(IFsmManager fsmManager, params ProcedureBase[] procedures);

        void StartProcedure<T>() where T : ProcedureBase;

        void StartProcedure(Type procedureType);

        bool HasProcedure<T>() where T : ProcedureBase;

        bool HasProcedure(Type procedureType);

        ProcedureBase? GetProcedure<T>() where T : ProcedureBase;

        ProcedureBase? GetProcedure(Type procedureType);

        /// <summary>Destroys the procedure machine, as shutdown does; <see cref="Initialize"/> may then run again.</summary>
        void ShutDownForUpdate();
    }
}

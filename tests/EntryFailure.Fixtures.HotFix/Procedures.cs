using System;
using GameFramework.Fsm;
using GameFramework.Procedure;

namespace HotFix.Game.Procedure
{
    /// <summary>The first procedure the hand-over starts; it fails the way a method whose body was damaged fails when compiled.</summary>
    public sealed class ProcedurePreload : ProcedureBase
    {
        protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnInit(procedureOwner);
            throw new InvalidProgramException("Common Language Runtime detected an invalid program.");
        }
    }
}

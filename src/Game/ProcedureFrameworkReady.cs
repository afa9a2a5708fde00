using GameFramework.Fsm;
using GameFramework.Procedure;
using NimboGameFramework.Runtime;

namespace Game
{
    /// <summary>
    /// The entrance procedure of the desktop game until the boot chain takes over the scene: it only reports that the
    /// framework came up and then stays current.
    /// </summary>
    public sealed class ProcedureFrameworkReady : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            Log.Info("Framework ready.");
        }
    }
}

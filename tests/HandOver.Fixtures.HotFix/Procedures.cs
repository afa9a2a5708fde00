using GameFramework.Procedure;

namespace HotFix.Game.Procedure
{
    /// <summary>The first procedure the hand-over would start.</summary>
    public sealed class ProcedurePreload : ProcedureBase
    {
    }

    /// <summary>A top-level type of the procedure namespace that is not a procedure.</summary>
    public sealed class NotAProcedure
    {
    }
}

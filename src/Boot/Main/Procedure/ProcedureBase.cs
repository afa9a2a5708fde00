namespace Main.Procedure
{
    /// <summary>
    /// Base of every boot procedure. <see cref="UseNativeDialog"/> tells downloaded code whether the procedure shows
    /// its failures in the boot's own dialog; every boot procedure does. The boot chain itself never reads it.
    /// </summary>
    public abstract class ProcedureBase : GameFramework.Procedure.ProcedureBase
    {
        /// <summary>Whether the procedure's failures are shown in the boot's own dialog.</summary>
        public abstract bool UseNativeDialog { get; }
    }
}

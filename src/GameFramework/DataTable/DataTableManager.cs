namespace GameFramework.DataTable
{
    /// <summary>The module for data tables; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class DataTableManager : GameFrameworkModule, IDataTableManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}

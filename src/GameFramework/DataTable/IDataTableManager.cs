namespace GameFramework.DataTable
{
    /// <summary>The module interface for data tables.</summary>
    public interface IDataTableManager
    {
    }
}

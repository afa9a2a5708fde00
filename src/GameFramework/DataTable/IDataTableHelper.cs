namespace GameFramework.DataTable
{
    /// <summary>Reads table assets, text or binary records, into data tables.</summary>
    public interface IDataTableHelper : IDataProviderHelper<DataTableBase>
    {
    }
}

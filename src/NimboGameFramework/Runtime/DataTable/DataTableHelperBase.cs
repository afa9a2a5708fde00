/*
 * Sets what a data-table helper must supply: reading a loaded asset given as an object or as
 * bytes, parsing content given as text or bytes, and releasing the asset. Being a Component lets
 * DataTableComponent place the helper under its own transform.
 */
using GameFramework.DataTable;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the data-table helpers the data-table component creates by type name.</summary>
    public abstract class DataTableHelperBase : Component, IDataTableHelper
    {
        public abstract bool ReadData(DataTableBase dataTable, string dataTableAssetName, object dataTableAsset, object? userData);

        public abstract bool ReadData(DataTableBase dataTable, string dataTableAssetName, byte[] dataTableBytes, int startIndex, int length, object? userData);

        public abstract bool ParseData(DataTableBase dataTable, string dataTableString, object? userData);

        public abstract bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData);

        public abstract void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset);
    }
}

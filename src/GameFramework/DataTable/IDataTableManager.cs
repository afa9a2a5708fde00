using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.DataTable
{
    /// <summary>
    /// The data-table module: the tables of the game logic, one per row type and name, each loaded through the
    /// resource module and a table helper. Main thread only.
    /// </summary>
    public interface IDataTableManager
    {
        int Count { get; }

        int CachedBytesSize { get; }

        void SetResourceManager(IResourceManager resourceManager);

        void SetDataProviderHelper(IDataProviderHelper<DataTableBase> dataProviderHelper);

        void SetDataTableHelper(IDataTableHelper dataTableHelper);

        void EnsureCachedBytesSize(int ensureSize);

        void FreeCachedBytes();

        bool HasDataTable<T>() where T : IDataRow;

        bool HasDataTable(Type dataRowType);

        bool HasDataTable<T>(string? name) where T : IDataRow;

        bool HasDataTable(Type dataRowType, string? name);

        DataTable<T>? GetDataTable<T>() where T : class, IDataRow, new();

        DataTableBase? GetDataTable(Type dataRowType);

        DataTable<T>? GetDataTable<T>(string? name) where T : class, IDataRow, new();

        DataTableBase? GetDataTable(Type dataRowType, string? name);

        DataTableBase[] GetAllDataTables();

        void GetAllDataTables(List<DataTableBase> results);

        /// <summary>A duplicate (same row type and name) raises <see cref="GameFrameworkException"/>.</summary>
        DataTable<T> CreateDataTable<T>() where T : class, IDataRow, new();

        /// <summary>A type that is not a row class with a parameterless constructor, or a duplicate, raises <see cref="GameFrameworkException"/>.</summary>
        DataTableBase CreateDataTable(Type dataRowType);

        DataTable<T> CreateDataTable<T>(string? name) where T : class, IDataRow, new();

        DataTableBase CreateDataTable(Type dataRowType, string? name);

        /// <summary>Shuts the table down and removes it; false when there was none.</summary>
        bool DestroyDataTable<T>() where T : IDataRow;

        bool DestroyDataTable(Type dataRowType);

        bool DestroyDataTable<T>(string? name) where T : IDataRow;

        bool DestroyDataTable(Type dataRowType, string? name);

        bool DestroyDataTable(DataTableBase dataTable);
    }
}

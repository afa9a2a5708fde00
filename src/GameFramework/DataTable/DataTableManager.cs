/*
 * Keeps the data tables in a dictionary keyed by row type and name, and creates, finds and
 * destroys them. Each operation has a generic form and one taking a Type; the latter checks its
 * argument at run time where the former relies on constraints. Both creation paths end in
 * Register, which hands the table the resource manager and data provider helper held at that
 * moment, so these should be set before tables are created. Destruction removes the table from the
 * dictionary and then shuts it down.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.DataTable
{
    /// <summary>The data-table module (priority 0, no per-frame update).</summary>
    internal sealed class DataTableManager : GameFrameworkModule, IDataTableManager
    {
        private readonly Dictionary<TypeNamePair, DataTableBase> m_DataTables;
        /// <summary>
        /// Register passes this and the data provider helper to each new table. Setting either
        /// again affects only tables created afterwards; existing ones keep what they were given.
        /// </summary>
        private IResourceManager? m_ResourceManager;
        private IDataProviderHelper<DataTableBase>? m_DataProviderHelper;
        private IDataTableHelper? m_DataTableHelper;

        public DataTableManager()
        {
            m_DataTables = new Dictionary<TypeNamePair, DataTableBase>();
            m_ResourceManager = null;
            m_DataProviderHelper = null;
            m_DataTableHelper = null;
        }

        internal override int Priority => 0;

        public int Count => m_DataTables.Count;

        /// <summary>
        /// The byte cache is a static member of the provider type, so its size, growth and release
        /// concern all data tables together, not one table.
        /// </summary>
        public int CachedBytesSize => DataProvider<DataTableBase>.CachedBytesSize;

        /// <summary>
        /// Kept for code inside the assembly to fetch. Register gives tables the data provider
        /// helper, not this one, so setting this does not set the other.
        /// </summary>
        internal IDataTableHelper? DataTableHelper => m_DataTableHelper;

        internal override void Shutdown()
        {
            // Every table is emptied before the dictionary lets go of it, so code that still holds
            // a table finds no rows in it.
            foreach (DataTableBase dataTable in m_DataTables.Values)
            {
                dataTable.Shutdown();
            }

            m_DataTables.Clear();
        }

        public void SetResourceManager(IResourceManager resourceManager)
        {
            if (resourceManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceManagerInvalid);
            }

            m_ResourceManager = resourceManager;
        }

        public void SetDataProviderHelper(IDataProviderHelper<DataTableBase> dataProviderHelper)
        {
            if (dataProviderHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataProviderHelperInvalid);
            }

            m_DataProviderHelper = dataProviderHelper;
        }

        public void SetDataTableHelper(IDataTableHelper dataTableHelper)
        {
            if (dataTableHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataTableHelperInvalid);
            }

            m_DataTableHelper = dataTableHelper;
        }

        public void EnsureCachedBytesSize(int ensureSize) => DataProvider<DataTableBase>.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => DataProvider<DataTableBase>.FreeCachedBytes();

        public bool HasDataTable<T>() where T : IDataRow => m_DataTables.ContainsKey(new TypeNamePair(typeof(T)));

        public bool HasDataTable(Type dataRowType) => HasDataTable(dataRowType, string.Empty);

        public bool HasDataTable<T>(string? name) where T : IDataRow => m_DataTables.ContainsKey(new TypeNamePair(typeof(T), name));

        public bool HasDataTable(Type dataRowType, string? name)
        {
            CheckRowType(dataRowType);
            return m_DataTables.ContainsKey(new TypeNamePair(dataRowType, name));
        }

        public DataTable<T>? GetDataTable<T>() where T : class, IDataRow, new() => GetDataTable<T>(string.Empty);

        public DataTableBase? GetDataTable(Type dataRowType) => GetDataTable(dataRowType, string.Empty);

        /// <summary>
        /// The cast holds because both creation paths build the table from the same row type that
        /// goes into its key: whatever is found under typeof(T) is a DataTable&lt;T&gt;. An unknown
        /// pair gives null.
        /// </summary>
        public DataTable<T>? GetDataTable<T>(string? name) where T : class, IDataRow, new() =>
            m_DataTables.TryGetValue(new TypeNamePair(typeof(T), name), out DataTableBase? dataTable) ? (DataTable<T>)dataTable : null;

        public DataTableBase? GetDataTable(Type dataRowType, string? name)
        {
            CheckRowType(dataRowType);
            return m_DataTables.TryGetValue(new TypeNamePair(dataRowType, name), out DataTableBase? dataTable) ? dataTable : null;
        }

        public DataTableBase[] GetAllDataTables()
        {
            // Copies the table references into a new array, so a caller can destroy tables while
            // looping over the result without disturbing the dictionary's enumeration.
            var results = new DataTableBase[m_DataTables.Count];
            m_DataTables.Values.CopyTo(results, 0);
            return results;
        }

        public void GetAllDataTables(List<DataTableBase> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            results.AddRange(m_DataTables.Values);
        }

        public DataTable<T> CreateDataTable<T>() where T : class, IDataRow, new() => CreateDataTable<T>(string.Empty);

        public DataTableBase CreateDataTable(Type dataRowType) => CreateDataTable(dataRowType, string.Empty);

        public DataTable<T> CreateDataTable<T>(string? name) where T : class, IDataRow, new()
        {
            var typeNamePair = new TypeNamePair(typeof(T), name);
            // Looked up before the table is built, so a duplicate is reported with its type and
            // name instead of as the dictionary's own exception from Register.
            if (m_DataTables.ContainsKey(typeNamePair))
            {
                ThrowHelper.ThrowDataTableAlreadyExist(typeNamePair);
            }

            var dataTable = new DataTable<T>(name);
            Register(typeNamePair, dataTable);
            return dataTable;
        }

        public DataTableBase CreateDataTable(Type dataRowType, string? name)
        {
            CheckRowType(dataRowType);
            // The compiler can't enforce the constraints of DataTable<T> for a type known only at
            // run time. Without this test, MakeGenericType would reject a bad type with its own,
            // less specific exception.
            if (!IsRowClass(dataRowType))
            {
                ThrowHelper.ThrowDataRowTypeInvalid(dataRowType.FullName);
            }

            var typeNamePair = new TypeNamePair(dataRowType, name);
            if (m_DataTables.ContainsKey(typeNamePair))
            {
                ThrowHelper.ThrowDataTableAlreadyExist(typeNamePair);
            }

            Type dataTableType = typeof(DataTable<>).MakeGenericType(dataRowType);
            // The NonPublic flag is needed because the table's constructor is internal. The array
            // holds the constructor's single argument, the name, which may be null. The result is
            // handled as the base class since the row type is unknown at compile time.
            var dataTable = (DataTableBase)Activator.CreateInstance(dataTableType, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, new object?[] { name }, null)!;
            Register(typeNamePair, dataTable);
            return dataTable;
        }

        public bool DestroyDataTable<T>() where T : IDataRow => InternalDestroyDataTable(new TypeNamePair(typeof(T)));

        public bool DestroyDataTable(Type dataRowType) => DestroyDataTable(dataRowType, string.Empty);

        public bool DestroyDataTable<T>(string? name) where T : IDataRow => InternalDestroyDataTable(new TypeNamePair(typeof(T), name));

        public bool DestroyDataTable(Type dataRowType, string? name)
        {
            CheckRowType(dataRowType);
            return InternalDestroyDataTable(new TypeNamePair(dataRowType, name));
        }

        public bool DestroyDataTable(DataTableBase dataTable)
        {
            if (dataTable == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataTableInvalid);
            }

            // The search goes by the table's type and name, not by object identity, and gives
            // false when nothing is registered under that pair.
            return InternalDestroyDataTable(new TypeNamePair(dataTable.Type, dataTable.Name));
        }

        /// <summary>
        /// A dependency that has not been set is skipped without an error, so a table can be
        /// created first and filled by hand through AddDataRow. The table enters the dictionary
        /// last, already set up.
        /// </summary>
        private void Register(TypeNamePair typeNamePair, DataTableBase dataTable)
        {
            if (m_ResourceManager != null)
            {
                dataTable.SetResourceManager(m_ResourceManager);
            }

            if (m_DataProviderHelper != null)
            {
                dataTable.SetDataProviderHelper(m_DataProviderHelper);
            }

            m_DataTables.Add(typeNamePair, dataTable);
        }

        private bool InternalDestroyDataTable(TypeNamePair typeNamePair)
        {
            // Taken out of the dictionary first, so the table can no longer be found by the time
            // it shuts down. A second call with the same pair returns false.
            if (!m_DataTables.Remove(typeNamePair, out DataTableBase? dataTable))
            {
                return false;
            }

            dataTable.Shutdown();
            return true;
        }

        private static void CheckRowType(Type dataRowType)
        {
            if (dataRowType == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataRowTypeInvalid);
            }
        }

        // The constraints of DataTable<T>: a concrete row class with a public parameterless constructor.
        private static bool IsRowClass(Type type) =>
            typeof(IDataRow).IsAssignableFrom(type) && type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) != null;
    }
}

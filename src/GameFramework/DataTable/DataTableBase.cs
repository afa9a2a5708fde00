using System;
using GameFramework.Resource;

namespace GameFramework.DataTable
{
    /// <summary>
    /// A table of rows keyed by integer id, of one row type and an optional name, filled from a table asset or from
    /// text or bytes. A parse stops at its first bad row and the rows added before it stay: treat a read failure of a
    /// table the game needs as fatal, or destroy the table and create it again, rather than use it half filled.
    /// </summary>
    public abstract class DataTableBase
    {
        private readonly string m_Name;
        private readonly DataProvider<DataTableBase> m_DataProvider;

        protected DataTableBase(string? name)
        {
            m_Name = name ?? string.Empty;
            m_DataProvider = new DataProvider<DataTableBase>(this);
        }

        public string Name => m_Name;

        /// <summary>The row type and the name, as "Type.FullName" or "Type.FullName.Name".</summary>
        public string FullName => new TypeNamePair(Type, m_Name).ToString();

        public abstract Type Type { get; }

        public abstract int Count { get; }

        public event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess
        {
            add => m_DataProvider.ReadDataSuccess += value;
            remove => m_DataProvider.ReadDataSuccess -= value;
        }

        /// <summary>With no subscriber, a failed read raises its error text instead.</summary>
        public event EventHandler<ReadDataFailureEventArgs> ReadDataFailure
        {
            add => m_DataProvider.ReadDataFailure += value;
            remove => m_DataProvider.ReadDataFailure -= value;
        }

        public event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate
        {
            add => m_DataProvider.ReadDataUpdate += value;
            remove => m_DataProvider.ReadDataUpdate -= value;
        }

        public event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset
        {
            add => m_DataProvider.ReadDataDependencyAsset += value;
            remove => m_DataProvider.ReadDataDependencyAsset -= value;
        }

        public void ReadData(string dataTableAssetName) => m_DataProvider.ReadData(dataTableAssetName);

        public void ReadData(string dataTableAssetName, int priority) => m_DataProvider.ReadData(dataTableAssetName, priority);

        public void ReadData(string dataTableAssetName, object? userData) => m_DataProvider.ReadData(dataTableAssetName, userData);

        public void ReadData(string dataTableAssetName, int priority, object? userData) => m_DataProvider.ReadData(dataTableAssetName, priority, userData);

        public bool ParseData(string dataTableString) => m_DataProvider.ParseData(dataTableString);

        public bool ParseData(string dataTableString, object? userData) => m_DataProvider.ParseData(dataTableString, userData);

        public bool ParseData(byte[] dataTableBytes) => m_DataProvider.ParseData(dataTableBytes);

        public bool ParseData(byte[] dataTableBytes, object? userData) => m_DataProvider.ParseData(dataTableBytes, userData);

        public bool ParseData(byte[] dataTableBytes, int startIndex, int length) => m_DataProvider.ParseData(dataTableBytes, startIndex, length);

        public bool ParseData(byte[] dataTableBytes, int startIndex, int length, object? userData) => m_DataProvider.ParseData(dataTableBytes, startIndex, length, userData);

        public abstract bool HasDataRow(int id);

        /// <summary>Parses one text line into a new row and stores it; false when the row refused the line.</summary>
        public abstract bool AddDataRow(string dataRowString, object? userData);

        /// <summary>Parses one record's unscrambled bytes into a new row and stores it; false when the row refused them.</summary>
        public abstract bool AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);

        public abstract bool RemoveDataRow(int id);

        public abstract void RemoveAllDataRows();

        internal void SetResourceManager(IResourceManager resourceManager) => m_DataProvider.SetResourceManager(resourceManager);

        internal void SetDataProviderHelper(IDataProviderHelper<DataTableBase> dataProviderHelper) => m_DataProvider.SetDataProviderHelper(dataProviderHelper);

        internal abstract void Shutdown();
    }
}

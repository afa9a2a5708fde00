/*
 * Puts the data-table module behind a scene component, so game code creates, finds and destroys
 * tables without touching the module itself. OnCreate fetches the module; OnFirstFrame then finds
 * the event component and hands the module a resource manager, a helper and an optional cache
 * size, in that order. Tables made through CreateDataTable get their handlers from SetEvents, and
 * those handlers turn a table's read events into scene events. The remaining public members
 * forward to the Manager property, which throws while the module is missing.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.DataTable;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of data tables. It creates the table helper on its first frame and forwards the module;
    /// each table it creates reports its reads as the scene events <see cref="LoadDataTableSuccessEventArgs"/> and
    /// <see cref="LoadDataTableFailureEventArgs"/> (update and dependency events only when enabled).
    /// </summary>
    public sealed class DataTableComponent : GameFrameworkComponent
    {

        private IDataTableManager? m_DataTableManager;
        /// <summary>
        /// Null until OnFirstFrame finds it. The read handlers allow for that: an event raised
        /// earlier is dropped without an error.
        /// </summary>
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Like the flag below, this is read by SetEvents when a table is created, so changing it
        /// later leaves existing tables as they are.
        /// </summary>
        private bool m_EnableLoadDataTableUpdateEvent = false;
        private bool m_EnableLoadDataTableDependencyAssetEvent = false;
        private string m_DataTableHelperTypeName = "NimboGameFramework.Runtime.DefaultDataTableHelper";
        private DataTableHelperBase? m_CustomDataTableHelper = null;
        /// <summary>
        /// Zero or less leaves the module's cache alone; only a positive size is passed on, at the
        /// end of OnFirstFrame.
        /// </summary>
        private int m_CachedBytesSize = 0;

        public int Count => Manager.Count;

        public int CachedBytesSize => Manager.CachedBytesSize;

        /// <summary>
        /// Throws instead of returning null, so a call made without the module fails with the
        /// framework's own error and not with a null reference.
        /// </summary>
        private IDataTableManager Manager => m_DataTableManager ?? ThrowHelper.ThrowDataTableManagerInvalid();

        public void EnsureCachedBytesSize(int ensureSize) => Manager.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => Manager.FreeCachedBytes();

        public bool HasDataTable<T>() where T : IDataRow => Manager.HasDataTable<T>();

        public bool HasDataTable(Type dataRowType) => Manager.HasDataTable(dataRowType);

        public bool HasDataTable<T>(string? name) where T : IDataRow => Manager.HasDataTable<T>(name);

        public bool HasDataTable(Type dataRowType, string? name) => Manager.HasDataTable(dataRowType, name);

        public DataTable<T>? GetDataTable<T>() where T : class, IDataRow, new() => Manager.GetDataTable<T>();

        public DataTableBase? GetDataTable(Type dataRowType) => Manager.GetDataTable(dataRowType);

        public DataTable<T>? GetDataTable<T>(string? name) where T : class, IDataRow, new() => Manager.GetDataTable<T>(name);

        public DataTableBase? GetDataTable(Type dataRowType, string? name) => Manager.GetDataTable(dataRowType, name);

        public DataTableBase[] GetAllDataTables() => Manager.GetAllDataTables();

        public void GetAllDataTables(List<DataTableBase> results) => Manager.GetAllDataTables(results);

        /// <summary>
        /// Goes through the named overload and not straight to the module, so that SetEvents runs
        /// for this table too.
        /// </summary>
        public DataTable<T> CreateDataTable<T>() where T : class, IDataRow, new() => CreateDataTable<T>(string.Empty);

        public DataTableBase CreateDataTable(Type dataRowType) => CreateDataTable(dataRowType, string.Empty);

        public DataTable<T> CreateDataTable<T>(string? name) where T : class, IDataRow, new()
        {
            DataTable<T> dataTable = Manager.CreateDataTable<T>(name);
            // The handlers are attached before the caller gets the table, so a read the caller
            // starts is reported from its beginning.
            SetEvents(dataTable);
            return dataTable;
        }

        public DataTableBase CreateDataTable(Type dataRowType, string? name)
        {
            DataTableBase dataTable = Manager.CreateDataTable(dataRowType, name);
            SetEvents(dataTable);
            return dataTable;
        }

        public bool DestroyDataTable<T>() where T : IDataRow => Manager.DestroyDataTable<T>();

        public bool DestroyDataTable(Type dataRowType) => Manager.DestroyDataTable(dataRowType);

        public bool DestroyDataTable<T>(string? name) where T : IDataRow => Manager.DestroyDataTable<T>(name);

        public bool DestroyDataTable(Type dataRowType, string? name) => Manager.DestroyDataTable(dataRowType, name);

        public bool DestroyDataTable(DataTableBase dataTable) => Manager.DestroyDataTable(dataTable);

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DataTableManager = GameFrameworkEntry.GetModule<IDataTableManager>();
            if (m_DataTableManager == null)
            {
                // Execution goes on after this log call if it returns; the field stays null and
                // the next use of Manager throws.
                Log.Fatal(ThrowHelper.DataTableManagerInvalid);
            }
        }

        protected override void OnFirstFrame()
        {
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                // Leaving here, or at the event component check below, means the module gets
                // neither a resource manager nor a helper from this component.
                Log.Fatal(ThrowHelper.BaseComponentInvalid);
                return;
            }

            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                return;
            }

            // In editor resource mode the base component's own helper takes the place of the
            // resource module. If the chosen source is null, the module is simply not given one
            // and the setup continues.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null)
            {
                Manager.SetResourceManager(resourceManager);
            }

            DataTableHelperBase? dataTableHelper = Helper.CreateHelper(m_DataTableHelperTypeName, m_CustomDataTableHelper, "Data Table Helper");
            if (dataTableHelper == null)
            {
                Log.Error(ThrowHelper.CanNotCreateDataTableHelper);
                return;
            }

            // The helper is a scene component as well, so it is placed under this one. The local
            // scale is set after the parent because it is relative to that parent.
            dataTableHelper.Transform.Parent = Transform;
            dataTableHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            // One object fills both roles: it reads and parses the data as the provider helper,
            // and it serves as the table helper.
            Manager.SetDataProviderHelper(dataTableHelper);
            Manager.SetDataTableHelper(dataTableHelper);
            if (m_CachedBytesSize > 0)
            {
                EnsureCachedBytesSize(m_CachedBytesSize);
            }
        }

        private void SetEvents(DataTableBase dataTable)
        {
            // Success and failure are reported for each table created here; the two noisier events
            // are subscribed only on request, which spares the handler calls when nobody wants
            // them.
            dataTable.ReadDataSuccess += OnReadDataSuccess;
            dataTable.ReadDataFailure += OnReadDataFailure;
            if (m_EnableLoadDataTableUpdateEvent)
            {
                dataTable.ReadDataUpdate += OnReadDataUpdate;
            }

            if (m_EnableLoadDataTableDependencyAssetEvent)
            {
                dataTable.ReadDataDependencyAsset += OnReadDataDependencyAsset;
            }
        }

        /// <summary>
        /// When the event component is null, the conditional call skips its argument too, so no
        /// pooled event is acquired that nothing would receive. The other handlers rely on the same
        /// rule.
        /// </summary>
        private void OnReadDataSuccess(object? sender, ReadDataSuccessEventArgs e) => m_EventComponent?.Fire(this, LoadDataTableSuccessEventArgs.Create(e));

        private void OnReadDataFailure(object? sender, ReadDataFailureEventArgs e)
        {
            // Logged ahead of the event, so a failure leaves a trace even when the event component
            // is missing or nobody listens.
            Log.Warning(ThrowHelper.LoadDataTableFailureFormat, e.DataAssetName, e.ErrorMessage);
            m_EventComponent?.Fire(this, LoadDataTableFailureEventArgs.Create(e));
        }

        private void OnReadDataUpdate(object? sender, ReadDataUpdateEventArgs e) => m_EventComponent?.Fire(this, LoadDataTableUpdateEventArgs.Create(e));

        private void OnReadDataDependencyAsset(object? sender, ReadDataDependencyAssetEventArgs e) => m_EventComponent?.Fire(this, LoadDataTableDependencyAssetEventArgs.Create(e));
    }
}

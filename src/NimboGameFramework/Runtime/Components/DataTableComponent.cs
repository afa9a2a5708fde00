using GameFramework;
using GameFramework.DataTable;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of data tables: it obtains its module when it is created.</summary>
    public sealed class DataTableComponent : GameFrameworkComponent
    {
        private IDataTableManager? m_DataTableManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DataTableManager = GameFrameworkEntry.GetModule<IDataTableManager>();
            if (m_DataTableManager == null)
            {
                Log.Fatal("Data table manager is invalid.");
            }
        }
    }
}

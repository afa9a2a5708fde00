using NimboGameFramework.Runtime;

namespace NGFHelper
{
    /// <summary>
    /// The second component facade: the same components plus the network component.
    /// Each property looks its component up in <see cref="GameEntry"/> on first use and caches it; a missing component
    /// is looked up again on the next read. The caches are dropped when the framework object is destroyed, so a
    /// restarted framework never hands out a destroyed component. Main thread only.
    /// </summary>
    public static class NGFIF
    {
        private static BaseComponent? s_Base;
        private static ConfigComponent? s_Config;
        private static DataTableComponent? s_DataTable;
        private static DebuggerComponent? s_Debugger;
        private static DownloadComponent? s_Download;
        private static EntityComponent? s_Entity;
        private static EventComponent? s_Event;
        private static FileSystemComponent? s_FileSystem;
        private static FsmComponent? s_Fsm;
        private static LocalizationComponent? s_Localization;
        private static NetworkComponent? s_Network;
        private static ObjectPoolComponent? s_ObjectPool;
        private static ProcedureComponent? s_Procedure;
        private static ResourceComponent? s_Resource;
        private static SceneComponent? s_Scene;
        private static SettingComponent? s_Setting;
        private static SoundComponent? s_Sound;
        private static UIComponent? s_UI;
        private static WebRequestComponent? s_WebRequest;
        private static HotfixComponent? s_Hotfix;
        private static Main.BuiltinDataComponent? s_BuiltinData;

        static NGFIF()
        {
            GameEntry.FrameworkDestroyed += ClearCache;
        }

        public static BaseComponent? Base => s_Base ??= GameEntry.GetComponent<BaseComponent>();

        public static ConfigComponent? Config => s_Config ??= GameEntry.GetComponent<ConfigComponent>();

        public static DataTableComponent? DataTable => s_DataTable ??= GameEntry.GetComponent<DataTableComponent>();

        public static DebuggerComponent? Debugger => s_Debugger ??= GameEntry.GetComponent<DebuggerComponent>();

        public static DownloadComponent? Download => s_Download ??= GameEntry.GetComponent<DownloadComponent>();

        public static EntityComponent? Entity => s_Entity ??= GameEntry.GetComponent<EntityComponent>();

        public static EventComponent? Event => s_Event ??= GameEntry.GetComponent<EventComponent>();

        public static FileSystemComponent? FileSystem => s_FileSystem ??= GameEntry.GetComponent<FileSystemComponent>();

        public static FsmComponent? Fsm => s_Fsm ??= GameEntry.GetComponent<FsmComponent>();

        public static LocalizationComponent? Localization => s_Localization ??= GameEntry.GetComponent<LocalizationComponent>();

        public static NetworkComponent? Network => s_Network ??= GameEntry.GetComponent<NetworkComponent>();

        public static ObjectPoolComponent? ObjectPool => s_ObjectPool ??= GameEntry.GetComponent<ObjectPoolComponent>();

        public static ProcedureComponent? Procedure => s_Procedure ??= GameEntry.GetComponent<ProcedureComponent>();

        public static ResourceComponent? Resource => s_Resource ??= GameEntry.GetComponent<ResourceComponent>();

        public static SceneComponent? Scene => s_Scene ??= GameEntry.GetComponent<SceneComponent>();

        public static SettingComponent? Setting => s_Setting ??= GameEntry.GetComponent<SettingComponent>();

        public static SoundComponent? Sound => s_Sound ??= GameEntry.GetComponent<SoundComponent>();

        public static UIComponent? UI => s_UI ??= GameEntry.GetComponent<UIComponent>();

        public static WebRequestComponent? WebRequest => s_WebRequest ??= GameEntry.GetComponent<WebRequestComponent>();

        public static HotfixComponent? Hotfix => s_Hotfix ??= GameEntry.GetComponent<HotfixComponent>();

        public static Main.BuiltinDataComponent? BuiltinData => s_BuiltinData ??= GameEntry.GetComponent<Main.BuiltinDataComponent>();

        /// <summary>Forgets every cached component.</summary>
        internal static void ClearCache()
        {
            s_Base = null;
            s_Config = null;
            s_DataTable = null;
            s_Debugger = null;
            s_Download = null;
            s_Entity = null;
            s_Event = null;
            s_FileSystem = null;
            s_Fsm = null;
            s_Localization = null;
            s_Network = null;
            s_ObjectPool = null;
            s_Procedure = null;
            s_Resource = null;
            s_Scene = null;
            s_Setting = null;
            s_Sound = null;
            s_UI = null;
            s_WebRequest = null;
            s_Hotfix = null;
            s_BuiltinData = null;
        }
    }
}

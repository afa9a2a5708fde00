using NimboGameFramework.Runtime;

namespace NGFHelper
{
    /// <summary>
    /// The second component facade: the same components plus the network component.
    /// Each property looks its component up in <see cref="GameEntry"/> on first use and caches it; a missing component
    /// is looked up again on the next read. The caches are dropped when the framework object is destroyed, so a
    /// restarted framework never hands out a destroyed component. Both facades share one cache per component type.
    /// Main thread only.
    /// </summary>
    public static class NGFIF
    {
        public static BaseComponent? Base => CachedComponent<BaseComponent>.Get();

        public static ConfigComponent? Config => CachedComponent<ConfigComponent>.Get();

        public static DataTableComponent? DataTable => CachedComponent<DataTableComponent>.Get();

        public static DebuggerComponent? Debugger => CachedComponent<DebuggerComponent>.Get();

        public static DownloadComponent? Download => CachedComponent<DownloadComponent>.Get();

        public static EntityComponent? Entity => CachedComponent<EntityComponent>.Get();

        public static EventComponent? Event => CachedComponent<EventComponent>.Get();

        public static FileSystemComponent? FileSystem => CachedComponent<FileSystemComponent>.Get();

        public static FsmComponent? Fsm => CachedComponent<FsmComponent>.Get();

        public static LocalizationComponent? Localization => CachedComponent<LocalizationComponent>.Get();

        public static NetworkComponent? Network => CachedComponent<NetworkComponent>.Get();

        public static ObjectPoolComponent? ObjectPool => CachedComponent<ObjectPoolComponent>.Get();

        public static ProcedureComponent? Procedure => CachedComponent<ProcedureComponent>.Get();

        public static ResourceComponent? Resource => CachedComponent<ResourceComponent>.Get();

        public static SceneComponent? Scene => CachedComponent<SceneComponent>.Get();

        public static SettingComponent? Setting => CachedComponent<SettingComponent>.Get();

        public static SoundComponent? Sound => CachedComponent<SoundComponent>.Get();

        public static UIComponent? UI => CachedComponent<UIComponent>.Get();

        public static WebRequestComponent? WebRequest => CachedComponent<WebRequestComponent>.Get();

        public static HotfixComponent? Hotfix => CachedComponent<HotfixComponent>.Get();

        public static Main.BuiltinDataComponent? BuiltinData => CachedComponent<Main.BuiltinDataComponent>.Get();
    }
}

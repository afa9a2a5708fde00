/*
 * Boots the framework and ties it to the engine's life cycle. OnCreate registers the component,
 * installs the helpers in an order that logging depends on, then pushes the stored settings to the
 * engine and subscribes to its low-memory signal. OnUpdate passes the frame times to the module
 * registry. OnDestroyed undoes the subscription, shuts the modules down and then tells GameEntry's
 * listeners. The settings live in fields, which OnCreate applies and the property setters later
 * keep in step with the engine.
 */
using System;
using System.Reflection;
using GameFramework;
using GameFramework.Localization;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The framework's base component, created first on the framework object. It installs the configured helpers
    /// (text, version, log, compression, JSON), applies the engine settings, drives the module registry once per frame,
    /// handles the engine's low-memory signal and shuts the modules down when the framework object is destroyed.
    /// </summary>
    public sealed class BaseComponent : GameFrameworkComponent
    {
        /// <summary>Dots per inch used when the screen reports none.</summary>
        public const int DefaultDpi = 96;

        /// <summary>
        /// Static, so an override outlives this component and still applies after a framework
        /// restart in the same process.
        /// </summary>
        private static Action? s_LowMemoryHandlerOverride;

        /// <summary>
        /// Starts at 1, so ResumeGame has a usable speed even if GameSpeed was set to 0 without
        /// PauseGame.
        /// </summary>
        private float m_GameSpeedBeforePause = 1f;
        private bool m_EditorResourceMode = true;
        private Language m_EditorLanguage = Language.Unspecified;
        /// <summary>
        /// For each of these five names, null or empty means that the helper is skipped without an
        /// error.
        /// </summary>
        private string? m_TextHelperTypeName = "NimboGameFramework.Runtime.DefaultTextHelper";
        private string? m_VersionHelperTypeName = "NimboGameFramework.Runtime.DefaultVersionHelper";
        private string? m_LogHelperTypeName = "NimboGameFramework.Runtime.DefaultLogHelper";
        private string? m_CompressionHelperTypeName = "NimboGameFramework.Runtime.DefaultCompressionHelper";
        private string? m_JsonHelperTypeName = "NimboGameFramework.Runtime.DefaultJsonHelper";
        private int m_FrameRate = 30;
        private float m_GameSpeed = 1f;
        private bool m_RunInBackground = true;
        private bool m_NeverSleep = true;
        private bool m_IsShuttingDown;
        /// <summary>
        /// Records whether the handler is attached, since both quitting and destruction ask for it
        /// to be removed.
        /// </summary>
        private bool m_LowMemorySubscribed;

        /// <summary>
        /// When set, replaces the default low-memory handling (releasing unused pooled objects and assets). An
        /// exception it throws is logged and swallowed.
        /// </summary>
        public static Action? LowMemoryHandlerOverride
        {
            get => s_LowMemoryHandlerOverride;
            set => s_LowMemoryHandlerOverride = value;
        }

        /// <summary>Use the editor's resource files; always false without an editor.</summary>
        public bool EditorResourceMode
        {
            get => m_EditorResourceMode;
            set => m_EditorResourceMode = value;
        }

        public Language EditorLanguage
        {
            get => m_EditorLanguage;
            set => m_EditorLanguage = value;
        }

        /// <summary>The resource manager used in editor resource mode.</summary>
        public IResourceManager? EditorResourceHelper { get; set; }

        /// <summary>The target frame rate; setting a new value applies it to the engine.</summary>
        public int FrameRate
        {
            get => m_FrameRate;
            set
            {
                // An unchanged value returns before reaching the engine, which is why OnCreate
                // writes the initial rate to FrameTime itself.
                if (m_FrameRate == value)
                {
                    return;
                }

                m_FrameRate = value;
                FrameTime.TargetFrameRate = value;
            }
        }

        /// <summary>The time scale; a negative value or NaN is stored as 0.</summary>
        public float GameSpeed
        {
            get => m_GameSpeed;
            set
            {
                // The comparison is false for NaN as well as for negatives, so both become 0;
                // Math.Max would let NaN through.
                float speed = value >= 0f ? value : 0f;
                FrameTime.TimeScale = speed;
                m_GameSpeed = speed;
            }
        }

        public bool IsGamePaused => m_GameSpeed <= 0f;

        /// <summary>
        /// An exact comparison: 1 set directly matches, while a computed 0.9999 does not.
        /// </summary>
        public bool IsNormalGameSpeed => m_GameSpeed == 1f;

        public bool RunInBackground
        {
            get => m_RunInBackground;
            set
            {
                m_RunInBackground = value;
                Application.RunInBackground = value;
            }
        }

        /// <summary>Keep the screen awake (sleep time-out never), else follow the system setting.</summary>
        public bool NeverSleep
        {
            get => m_NeverSleep;
            set
            {
                m_NeverSleep = value;
                Screen.SleepTimeout = value ? Screen.NeverSleep : Screen.SystemSetting;
            }
        }

        /// <summary>True once the framework object is being destroyed.</summary>
        public bool IsShuttingDown => m_IsShuttingDown;

        /// <summary>Saves the speed and stops game time; does nothing while already paused.</summary>
        public void PauseGame()
        {
            // Without this check a second pause would save 0 and lose the real speed. At speed 2,
            // pausing twice and resuming once gives 2 again.
            if (IsGamePaused)
            {
                return;
            }

            m_GameSpeedBeforePause = GameSpeed;
            GameSpeed = 0f;
        }

        /// <summary>Restores the speed saved by <see cref="PauseGame"/>; does nothing while not paused.</summary>
        public void ResumeGame()
        {
            if (!IsGamePaused)
            {
                return;
            }

            GameSpeed = m_GameSpeedBeforePause;
        }

        /// <summary>
        /// Also ends a pause, going from 0 straight to 1 and ignoring the saved speed; a ResumeGame
        /// after that does nothing.
        /// </summary>
        public void ResetNormalGameSpeed()
        {
            if (IsNormalGameSpeed)
            {
                return;
            }

            GameSpeed = 1f;
        }

        /// <summary>Destroys the framework object (at the end of the frame); its modules then shut down.</summary>
        public void Shutdown()
        {
            SceneObject.Destroy();
        }

        /// <summary>
        /// The order matters: registration comes first so GameEntry can find this component, and
        /// the log helper must be in place before anything that reports through Log. A version or
        /// log helper that cannot be found or created ends this method early, while text,
        /// compression and JSON failures are logged and startup goes on.
        /// </summary>
        protected override void OnCreate()
        {
            base.OnCreate();

            // Until the log helper is in place framework log lines are dropped, so a text-helper failure waits for it.
            string? textHelperError = InitTextHelper();
            InitVersionHelper();
            InitLogHelper();
            if (textHelperError != null)
            {
                Log.Error(textHelperError);
            }

            // Comes after the version and log helpers, since these lines need both.
            Log.Info("Game Framework Version: {0}", GameFramework.Version.GameFrameworkVersion);
            Log.Info("Game Version: {0} ({1})", GameFramework.Version.GameVersion, GameFramework.Version.InternalGameVersion);
            Log.Info("Nimbo Version: {0}", EngineVersion());

            InitCompressionHelper();
            InitJsonHelper();

            // The reported density is stored first and replaced by DefaultDpi if it is zero or
            // negative, so later conversions do not work with a zero density.
            Utility.Converter.ScreenDpi = Screen.Dpi;
            if (Utility.Converter.ScreenDpi <= 0f)
            {
                Utility.Converter.ScreenDpi = DefaultDpi;
            }

            // Can only turn the mode off: true outside the editor becomes false, and false in the
            // editor stays false. Components that read the mode on their first frame see this
            // settled value.
            m_EditorResourceMode &= Application.IsEditor;
            if (m_EditorResourceMode)
            {
                Log.Info("During this run, Game Framework will use editor resource files, which you should validate first.");
            }

            // Written to the engine directly because the FrameRate setter would see its own stored
            // value and return without applying it.
            FrameTime.TargetFrameRate = m_FrameRate;
            // Goes through the setter on purpose, so the stored speed gets the same clamping as
            // later ones.
            GameSpeed = m_GameSpeed;
            Application.RunInBackground = m_RunInBackground;
            Screen.SleepTimeout = m_NeverSleep ? Screen.NeverSleep : Screen.SystemSetting;

            // Subscribed last, so an exception from a helper step above leaves no handler attached
            // to the engine's event.
            Application.LowMemory += OnLowMemory;
            m_LowMemorySubscribed = true;
        }

        /// <summary>
        /// Drives the modules with both the scaled and the unscaled frame time; without this call
        /// the registry would not be advanced from here.
        /// </summary>
        protected override void OnUpdate()
        {
            GameFrameworkEntry.Update(FrameTime.DeltaTime, FrameTime.UnscaledDeltaTime);
        }

        /// <summary>
        /// Stops the low-memory handling and coroutines only; the modules are shut down in
        /// OnDestroyed.
        /// </summary>
        protected override void OnApplicationQuit()
        {
            UnsubscribeLowMemory();
            StopAllCoroutines();
        }

        protected override void OnDestroyed()
        {
            // Set before the shutdown below, so code that runs during it already reads
            // IsShuttingDown as true.
            m_IsShuttingDown = true;
            // A restart keeps the process: the old component must not answer the next low-memory signal.
            UnsubscribeLowMemory();
            GameFrameworkEntry.Shutdown();
            // Raised last, because listeners drop their cached components and are promised that
            // the modules have already shut down.
            GameEntry.RaiseFrameworkDestroyed();
        }

        /// <summary>The engine's low-memory signal.</summary>
        private void OnLowMemory()
        {
            Log.Info("Low memory reported...");
            // Read once into a local, so the null check and the call use the same delegate even if
            // the property changes in between.
            Action? handlerOverride = s_LowMemoryHandlerOverride;
            if (handlerOverride != null)
            {
                // An exception must not escape into the engine's event call. The default release
                // below is skipped whether or not the override succeeded.
                try
                {
                    handlerOverride();
                }
                catch (Exception exception)
                {
                    Log.Error("Low memory handler override threw '{0}': {1}", exception.GetType().Name, exception.Message);
                }

                return;
            }

            // Pooled objects are released before assets are unloaded, so assets freed by the first
            // step can be picked up by the second. Either component may be absent, and the other
            // step still runs.
            ObjectPoolComponent? objectPoolComponent = GameEntry.GetComponent<ObjectPoolComponent>();
            if (objectPoolComponent != null)
            {
                objectPoolComponent.ReleaseAllUnused();
            }

            ResourceComponent? resourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (resourceComponent != null)
            {
                resourceComponent.ForceUnloadUnusedAssets(true);
            }
        }

        /// <summary>
        /// Can be called repeatedly: the first call detaches the handler and clears the flag, so a
        /// quit followed by destruction detaches it once.
        /// </summary>
        private void UnsubscribeLowMemory()
        {
            if (!m_LowMemorySubscribed)
            {
                return;
            }

            Application.LowMemory -= OnLowMemory;
            m_LowMemorySubscribed = false;
        }

        /// <summary>
        /// Returns the error text instead of logging it, so OnCreate can report it once the log
        /// helper exists. Null means the helper was installed or none was configured.
        /// </summary>
        private string? InitTextHelper()
        {
            if (string.IsNullOrEmpty(m_TextHelperTypeName))
            {
                return null;
            }

            Type? textHelperType = Utility.Assembly.GetType(m_TextHelperTypeName);
            if (textHelperType == null)
            {
                return Utility.Text.Format("Can not find text helper type '{0}'.", m_TextHelperTypeName);
            }

            object? textHelper = CreateHelper(textHelperType);
            if (textHelper == null)
            {
                return Utility.Text.Format("Can not create text helper instance '{0}'.", m_TextHelperTypeName);
            }

            // The cast is outside CreateHelper's catch, so a type that can be created but lacks
            // the interface throws InvalidCastException out of OnCreate. The other four helpers
            // behave the same way.
            Utility.Text.SetTextHelper((Utility.Text.ITextHelper)textHelper);
            return null;
        }

        /// <summary>
        /// Runs before the log helper is installed, so a bad type name goes to ThrowHelper rather
        /// than to a log line that would be dropped.
        /// </summary>
        private void InitVersionHelper()
        {
            if (string.IsNullOrEmpty(m_VersionHelperTypeName))
            {
                return;
            }

            Type? versionHelperType = Utility.Assembly.GetType(m_VersionHelperTypeName);
            if (versionHelperType == null)
            {
                ThrowHelper.ThrowVersionHelperTypeNotFound(m_VersionHelperTypeName);
            }

            object? versionHelper = CreateHelper(versionHelperType);
            if (versionHelper == null)
            {
                ThrowHelper.ThrowVersionHelperNotCreated(m_VersionHelperTypeName);
            }

            GameFramework.Version.SetVersionHelper((GameFramework.Version.IVersionHelper)versionHelper);
        }

        /// <summary>
        /// A failure here cannot be reported through the log it was meant to set up, so it goes to
        /// ThrowHelper too.
        /// </summary>
        private void InitLogHelper()
        {
            if (string.IsNullOrEmpty(m_LogHelperTypeName))
            {
                return;
            }

            Type? logHelperType = Utility.Assembly.GetType(m_LogHelperTypeName);
            if (logHelperType == null)
            {
                ThrowHelper.ThrowLogHelperTypeNotFound(m_LogHelperTypeName);
            }

            object? logHelper = CreateHelper(logHelperType);
            if (logHelper == null)
            {
                ThrowHelper.ThrowLogHelperNotCreated(m_LogHelperTypeName);
            }

            GameFrameworkLog.SetLogHelper((GameFrameworkLog.ILogHelper)logHelper);
        }

        /// <summary>
        /// Runs with logging available, so a missing type or failed creation is logged and startup
        /// continues with no compression helper set by this component.
        /// </summary>
        private void InitCompressionHelper()
        {
            if (string.IsNullOrEmpty(m_CompressionHelperTypeName))
            {
                return;
            }

            Type? compressionHelperType = Utility.Assembly.GetType(m_CompressionHelperTypeName);
            if (compressionHelperType == null)
            {
                Log.Error("Can not find compression helper type '{0}'.", m_CompressionHelperTypeName);
                return;
            }

            object? compressionHelper = CreateHelper(compressionHelperType);
            if (compressionHelper == null)
            {
                Log.Error("Can not create compression helper instance '{0}'.", m_CompressionHelperTypeName);
                return;
            }

            Utility.Compression.SetCompressionHelper((Utility.Compression.ICompressionHelper)compressionHelper);
        }

        /// <summary>
        /// Follows the same pattern as the compression helper: failures are logged, and the
        /// remaining startup steps still run.
        /// </summary>
        private void InitJsonHelper()
        {
            if (string.IsNullOrEmpty(m_JsonHelperTypeName))
            {
                return;
            }

            Type? jsonHelperType = Utility.Assembly.GetType(m_JsonHelperTypeName);
            if (jsonHelperType == null)
            {
                Log.Error("Can not find JSON helper type '{0}'.", m_JsonHelperTypeName);
                return;
            }

            object? jsonHelper = CreateHelper(jsonHelperType);
            if (jsonHelper == null)
            {
                Log.Error("Can not create JSON helper instance '{0}'.", m_JsonHelperTypeName);
                return;
            }

            Utility.Json.SetJsonHelper((Utility.Json.IJsonHelper)jsonHelper);
        }

        /// <summary>A new instance by the parameterless constructor, or null when the type cannot be created that way.</summary>
        private static object? CreateHelper(Type helperType)
        {
            // An exception thrown inside the helper's own constructor arrives wrapped in
            // TargetInvocationException, so it also yields null. Exceptions outside the filter
            // still reach the caller.
            try
            {
                return Activator.CreateInstance(helperType);
            }
            catch (Exception exception) when (exception is MissingMethodException || exception is MemberAccessException || exception is ArgumentException
                || exception is NotSupportedException || exception is TargetInvocationException || exception is TypeLoadException)
            {
                return null;
            }
        }

        /// <summary>
        /// Prefers the informational version and cuts it at the first plus sign, so "1.2.3+abc"
        /// gives "1.2.3". If that attribute is missing or empty, the assembly version is used, and
        /// an empty string if there is none.
        /// </summary>
        private static string EngineVersion()
        {
            Assembly engine = typeof(Application).Assembly;
            string? informational = engine.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(informational))
            {
                int plus = informational.IndexOf('+');
                return plus >= 0 ? informational.Substring(0, plus) : informational;
            }

            return engine.GetName().Version?.ToString() ?? string.Empty;
        }
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using GameFramework.Resource;

namespace GameFramework.Hotfix
{
    /// <summary>
    /// Loads the downloadable game-logic module as a chain of asset loads on the main thread: the supplement list,
    /// every supplement it names, then each module together with its symbol file. Each step starts from the previous
    /// step's asset callback; the resource module delivers those from its frame update, after the request returned,
    /// so every request of a step is issued before the first of its callbacks runs. Priority 0, no frame update.
    /// </summary>
    public sealed partial class HotfixManager : GameFrameworkModule, IHotfixManager
    {
        private const string SymbolMark = ".pdb";

        private EAssemblyLoadState m_State;

        // The module stays loaded for the life of the process; only the reference is dropped on reset.
        private static Assembly? m_HotfixAssembly;

        private IResourceManager? m_ResourceManager;
        private int m_LoadinTextgCnt;
        private int m_FailureTextCnt;
        private int m_LoadingFullCnt;
        private int m_FailureFullCnt;
        private readonly LoadAssetCallbacks m_LoadAssemblyTextAssetCallbacks;
        private readonly LoadAssetCallbacks m_LoadMetadataSupplementCallbacks;
        private readonly LoadAssetCallbacks m_LoadAotStrippedCallbacks;
        private EventHandler<HotfixSuccessEventArgs>? m_HotfixSuccessEventHandler;
        private EventHandler<HotfixFailureEventArgs>? m_HotfixFailureEventHandler;

        /// <summary>
        /// The first-arrived half of each module pair, by module name, kept until its partner arrives. Pairing by
        /// name keeps the halves of two modules apart when both are in flight.
        /// </summary>
        internal readonly Dictionary<string, object> Abyte = new Dictionary<string, object>(StringComparer.Ordinal);

        private IHotfixHelper? m_HotfixHelper;

        internal HotfixManager()
        {
            m_State = EAssemblyLoadState.Invlaid;
            m_HotfixAssembly = null;
            m_LoadAssemblyTextAssetCallbacks = new LoadAssetCallbacks(LoadAssemblyTextAssetSuccess, LoadAssemblyTextAssetFailure);
            m_LoadMetadataSupplementCallbacks = new LoadAssetCallbacks(LoadMetadataSupplementSuccess, LoadMetadataSupplementFailure);
            m_LoadAotStrippedCallbacks = new LoadAssetCallbacks(LoadAotStrippedSuccess, LoadAotStrippedFailure);
        }

        internal override int Priority => 0;

        /// <summary>The load state, for diagnostics and tests.</summary>
        internal EAssemblyLoadState State => m_State;

        /// <summary>Forgets the loaded module, as a shutdown does, so a framework started again starts without one.</summary>
        public static void ResetStatics()
        {
            m_HotfixAssembly = null;
        }

        /// <summary>The runtime's "already supplemented" answer is the one benign non-zero code.</summary>
        public static bool IsBenignMetadataErrorCode(int code) => code == 5;

        internal override void Shutdown()
        {
            m_HotfixAssembly = null;
            m_ResourceManager = null;
            m_HotfixSuccessEventHandler = null;
            m_HotfixFailureEventHandler = null;
            m_LoadinTextgCnt = 0;
            m_FailureTextCnt = 0;
            m_LoadingFullCnt = 0;
            m_FailureFullCnt = 0;
        }

        public event EventHandler<HotfixSuccessEventArgs> HotfixSuccess
        {
            add => m_HotfixSuccessEventHandler += value;
            remove => m_HotfixSuccessEventHandler -= value;
        }

        public event EventHandler<HotfixFailureEventArgs> HotfixFailure
        {
            add => m_HotfixFailureEventHandler += value;
            remove => m_HotfixFailureEventHandler -= value;
        }

        public void SetResourceManager(IResourceManager resourceManager)
        {
            if (resourceManager == null)
            {
                throw new GameFrameworkException(ThrowHelper.ResourceManagerInvalid);
            }

            m_ResourceManager = resourceManager;
        }

        public void SetHotfixHelper(IHotfixHelper hotfixHelper)
        {
            if (hotfixHelper == null)
            {
                throw new GameFrameworkException(ThrowHelper.HotfixHelperInvalid);
            }

            m_HotfixHelper = hotfixHelper;
        }

        public void StartAssemblyHotfix()
        {
            string listAssetName = FullAssetName(HotfixDLLInfo.AotStrippedList);
            Resources.LoadAsset(listAssetName, m_LoadAotStrippedCallbacks, HotfixDLLInfo.AotStrippedList + "." + HotfixDLLInfo.AssemblyTextAssetExtension);
        }

        public Type? GetType(string typeName)
        {
            Assembly? assembly = m_HotfixAssembly;
            if (assembly == null || string.IsNullOrEmpty(typeName))
            {
                return null;
            }

            return assembly.GetType(typeName, throwOnError: false);
        }

        public Type[] GetTypes()
        {
            Assembly? assembly = m_HotfixAssembly;
            if (assembly == null)
            {
                return Type.EmptyTypes;
            }

            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                // Types whose dependencies are missing cannot be used anyway; the others still can.
                var loaded = new List<Type>();
                foreach (Type? type in exception.Types)
                {
                    if (type != null)
                    {
                        loaded.Add(type);
                    }
                }

                return loaded.ToArray();
            }
        }

        private IResourceManager Resources => m_ResourceManager ?? throw new GameFrameworkException(ThrowHelper.ResourceManagerInvalid);

        private IHotfixHelper Helper => m_HotfixHelper ?? throw new GameFrameworkException(ThrowHelper.HotfixHelperInvalid);

        /// <summary>A supplement or the supplement list: folder, name, point, extension, with '/' separators.</summary>
        private static string FullAssetName(string name) =>
            Utility.Path.GetRegularPath(Path.Combine(HotfixDLLInfo.AssemblyFullAssetResPath, name + "." + HotfixDLLInfo.AssemblyTextAssetExtension))!;

        /// <summary>A module or symbol half: folder, file name, point, extension, with '/' separators.</summary>
        private static string TextAssetName(string fileName) =>
            Utility.Path.GetRegularPath(Path.Combine(HotfixDLLInfo.AssemblyTextAssetResPath, fileName + "." + HotfixDLLInfo.AssemblyTextAssetExtension))!;

        private static string SymbolFileName(string moduleFileName) => moduleFileName.Replace(".dll", SymbolMark, StringComparison.Ordinal);

        /// <summary>The pairing key of a half: its user data without the module or symbol extension.</summary>
        private static string ModuleKey(object? userData)
        {
            string name = userData as string ?? string.Empty;
            if (name.EndsWith(".dll", StringComparison.Ordinal) || name.EndsWith(SymbolMark, StringComparison.Ordinal))
            {
                return name.Substring(0, name.Length - 4);
            }

            return name;
        }

        private void DestroyHeld(string moduleKey)
        {
            if (Abyte.Remove(moduleKey, out object? held))
            {
                Helper.DestroyTextAsset(held);
            }
        }

        private void DestroyAllHeld()
        {
            foreach (object held in Abyte.Values)
            {
                Helper.DestroyTextAsset(held);
            }

            Abyte.Clear();
        }

        private void FireHotfixSuccess()
        {
            HotfixSuccessEventArgs args = HotfixSuccessEventArgs.Create();
            try
            {
                m_HotfixSuccessEventHandler?.Invoke(this, args);
            }
            finally
            {
                ReferencePool.Release(args);
            }
        }

        private void NotifyFailureSubscribers()
        {
            HotfixFailureEventArgs args = HotfixFailureEventArgs.Create();
            try
            {
                m_HotfixFailureEventHandler?.Invoke(this, args);
            }
            finally
            {
                ReferencePool.Release(args);
            }
        }

        private void FireHotfixFailure(string reason)
        {
            m_State = EAssemblyLoadState.Invlaid;
            GameFrameworkLog.Error(ThrowHelper.Failure + reason);
            NotifyFailureSubscribers();
        }
    }
}

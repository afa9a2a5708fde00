using System;
using System.Collections.Generic;
using System.Reflection;
using GameFramework.Resource;
using Nimbo.Engine;

namespace GameFramework.Tests.Hotfix
{
    /// <summary>
    /// A resource module that only records asset requests and answers them when the test says so, in the order the
    /// test chooses; a request for an asset it does not hold fails as not existing. Every other member throws.
    /// </summary>
    public class ScriptedAssets : DispatchProxy
    {
        private readonly Dictionary<string, object> m_Assets = new Dictionary<string, object>(StringComparer.Ordinal);

        /// <summary>Requests not answered yet, in request order.</summary>
        public List<(string AssetName, LoadAssetCallbacks Callbacks, object? UserData)> Pending { get; } = new List<(string, LoadAssetCallbacks, object?)>();

        /// <summary>Every asset name ever requested, in order.</summary>
        public List<string> Requested { get; } = new List<string>();

        public static (IResourceManager Manager, ScriptedAssets Script) Create()
        {
            IResourceManager manager = Create<IResourceManager, ScriptedAssets>();
            return (manager, (ScriptedAssets)(object)manager);
        }

        public ScriptedAssets Text(string assetName, byte[] bytes)
        {
            m_Assets[assetName] = new TextAsset(assetName, bytes);
            return this;
        }

        public ScriptedAssets Text(string assetName, string text) => Text(assetName, System.Text.Encoding.UTF8.GetBytes(text));

        /// <summary>An asset that is not a text asset.</summary>
        public ScriptedAssets Other(string assetName)
        {
            m_Assets[assetName] = new object();
            return this;
        }

        public object? Held(string assetName) => m_Assets.TryGetValue(assetName, out object? asset) ? asset : null;

        /// <summary>Answers the pending request for <paramref name="assetName"/>.</summary>
        public void Deliver(string assetName)
        {
            int index = Pending.FindIndex(p => p.AssetName == assetName);
            if (index < 0) throw new InvalidOperationException("No pending request for '" + assetName + "'.");
            (string name, LoadAssetCallbacks callbacks, object? userData) = Pending[index];
            Pending.RemoveAt(index);
            if (m_Assets.TryGetValue(name, out object? asset)) callbacks.LoadAssetSuccessCallback(name, asset, 0f, userData);
            else callbacks.LoadAssetFailureCallback?.Invoke(name, LoadResourceStatus.NotExist, "Can not load asset '" + name + "'.", userData);
        }

        /// <summary>Answers pending requests in request order until none is left (answers may add requests).</summary>
        public void DeliverAll()
        {
            while (Pending.Count > 0) Deliver(Pending[0].AssetName);
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IResourceManager.LoadAsset) && args != null)
            {
                LoadAssetCallbacks callbacks = (LoadAssetCallbacks)Array.Find(args, a => a is LoadAssetCallbacks)!;
                object? userData = args[^1] is LoadAssetCallbacks ? null : args[^1];
                Pending.Add(((string)args[0]!, callbacks, userData));
                Requested.Add((string)args[0]!);
                return null;
            }

            throw new NotSupportedException(targetMethod?.Name);
        }
    }
}

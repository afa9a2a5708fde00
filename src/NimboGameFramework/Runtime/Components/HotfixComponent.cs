using System;
using GameFramework;
using GameFramework.Hotfix;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of the downloadable game-logic module. It hands its module the resource module on its
    /// first frame, forwards the load and the type lookups, and re-publishes each outcome of the load at once as
    /// its own <see cref="HotfixSuccessEventArgs"/> or <see cref="HotfixFailureEventArgs"/>.
    /// </summary>
    public sealed class HotfixComponent : GameFrameworkComponent
    {
        private IHotfixManager? m_HotFixManager;
        private EventComponent? m_EventComponent;

        /// <summary>Starts loading the module; the outcome arrives as an event.</summary>
        public void StartAssemblyHotfix() => m_HotFixManager!.StartAssemblyHotfix();

        /// <summary>A type of the loaded module by full name, or null.</summary>
        public Type? GetType(string typeName) => m_HotFixManager!.GetType(typeName);

        /// <summary>Every type of the loaded module, in the module's order.</summary>
        public Type[] GetTypes() => m_HotFixManager!.GetTypes();

        protected override void OnCreate()
        {
            base.OnCreate();
            m_HotFixManager = GameFrameworkEntry.GetModule<IHotfixManager>();
            if (m_HotFixManager == null)
            {
                Log.Fatal("Hofix manager is invalid.");
                return;
            }

            m_HotFixManager.SetHotfixHelper(new DefaultHotfixHelper());
            m_HotFixManager.HotfixSuccess += OnHotfixSuccess;
            m_HotFixManager.HotfixFailure += OnHotfixFailure;
        }

        protected override void OnFirstFrame()
        {
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal(ThrowHelper.BaseComponentInvalid);
                return;
            }

            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                return;
            }

            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager == null)
            {
                Log.Fatal(ThrowHelper.ResourceManagerInvalid);
                return;
            }

            m_HotFixManager?.SetResourceManager(resourceManager);
        }

        private void OnHotfixSuccess(object? sender, GameFramework.Hotfix.HotfixSuccessEventArgs e)
        {
            m_EventComponent?.FireNow(this, HotfixSuccessEventArgs.Create());
        }

        private void OnHotfixFailure(object? sender, GameFramework.Hotfix.HotfixFailureEventArgs e)
        {
            m_EventComponent?.FireNow(this, HotfixFailureEventArgs.Create());
        }
    }
}

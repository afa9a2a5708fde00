using GameFramework.UI;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>The base of form helpers: a scene component the UI component creates by type name.</summary>
    public abstract class UIFormHelperBase : Component, IUIFormHelper
    {
        public abstract object InstantiateUIForm(object uiFormAsset);

        public abstract IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData);

        public abstract IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, int fullScreenUIForm, object? userData);

        public abstract void ReleaseUIForm(object uiFormAsset, object? uiFormInstance);
    }

    /// <summary>The base of group helpers: the scene object a group's forms sit under.</summary>
    public abstract class UIGroupHelperBase : Component, IUIGroupHelper
    {
        public abstract void SetDepth(int depth);
    }

    /// <summary>
    /// Instantiates form templates, places instances under their group (or, for a full-screen value of 10 or more,
    /// under the component's 3D root) and releases them through the resource component.
    /// </summary>
    public sealed class DefaultUIFormHelper : UIFormHelperBase
    {
        private ResourceComponent? m_ResourceComponent;

        public override object InstantiateUIForm(object uiFormAsset) => uiFormAsset switch
        {
            SceneTemplate template => template.Instantiate(),
            SceneObject sceneObject => sceneObject.Clone(),
            _ => throw new GameFramework.GameFrameworkException(ThrowHelper.UIFormAssetInvalid),
        };

        public override IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData) => Place(uiFormInstance, uiGroup, null);

        public override IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, int fullScreenUIForm, object? userData)
        {
            Transform? parent = null;
            if (fullScreenUIForm >= 10) parent = GameEntry.GetComponent<UIComponent>()?.Instance3DRoot;
            return Place(uiFormInstance, uiGroup, parent);
        }

        public override void ReleaseUIForm(object uiFormAsset, object? uiFormInstance)
        {
            try
            {
                m_ResourceComponent?.UnloadAsset(uiFormAsset);
            }
            catch (GameFramework.GameFrameworkException exception)
            {
                // An asset the resource module no longer holds must not keep the instance alive.
                Log.Warning("Unload UI form asset failed: {0}", exception.Message);
            }
            (uiFormInstance as SceneObject)?.Destroy();
        }

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null) Log.Fatal("Resource component is invalid.");
        }

        /// <summary>Keeps the instance's local values, makes it the parent's last child (drawn on top) at scale 1.</summary>
        private static UIForm? Place(object uiFormInstance, IUIGroup uiGroup, Transform? parent)
        {
            if (uiFormInstance is not SceneObject sceneObject)
            {
                Log.Error("UI form instance is invalid.");
                return null;
            }
            parent ??= ((Component)uiGroup.Helper).Transform;
            sceneObject.Transform.SetParent(parent, false);
            sceneObject.Transform.LocalScale = System.Numerics.Vector3.One;
            return sceneObject.GetComponent<UIForm>() ?? sceneObject.AddComponent<UIForm>();
        }
    }

    /// <summary>The default group helper: depth changes do nothing, so draw order follows the hierarchy.</summary>
    public sealed class DefaultUIGroupHelper : UIGroupHelperBase
    {
        public override void SetDepth(int depth)
        {
        }
    }
}

using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The base of every form script. By default opening shows the form's object and closing hides it; the other
    /// callbacks do nothing. The UI module never updates forms per frame: scripts that need per-frame work use
    /// their own component update.
    /// </summary>
    public abstract class UIFormLogic : Component
    {
        private bool m_Available;
        private bool m_Visible;
        private UIForm? m_UIForm;
        private Transform? m_CachedTransform;
        private int m_OriginalLayer;

        public UIForm UIForm => m_UIForm!;

        public bool Available => m_Available;

        /// <summary>Whether the form's object is shown; only an available form changes it.</summary>
        public bool Visible
        {
            get => m_Available && m_Visible;
            set
            {
                if (!m_Available || m_Visible == value) return;
                m_Visible = value;
                InternalSetVisible(value);
            }
        }

        public Transform CachedTransform => m_CachedTransform!;

        /// <summary>The layer the form's object had when it was first initialised.</summary>
        protected int OriginalLayer => m_OriginalLayer;

        protected internal virtual void OnInit(object? userData)
        {
            m_CachedTransform ??= Transform;
            m_UIForm = GetComponent<UIForm>();
            m_OriginalLayer = SceneObject.Layer;
        }

        protected internal virtual void OnRecycle()
        {
        }

        protected internal virtual void OnOpen(object? userData)
        {
            m_Available = true;
            Visible = true;
        }

        protected internal virtual void OnClose(bool isShutdown, object? userData)
        {
            Visible = false;
            m_Available = false;
        }

        protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
        }

        protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
        {
        }

        protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
    }
}

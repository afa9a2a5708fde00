/*
 * Gives entity scripts their default life cycle, driven from outside through the protected
 * internal hooks. OnInit records the layer and parent found at that moment; OnShow and OnHide open
 * and close the available period and switch the object's active state through Visible; OnAttachTo
 * and OnDetachFrom move the transform. OnInit has to run before OnHide and OnDetachFrom, which put
 * back what it recorded.
 */
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The base of every entity script: one per shown instance, added by type at show time. The defaults keep the
    /// instance's layer and parent as it came and put them back on hide and detach.
    /// </summary>
    public abstract class EntityLogic : Component
    {
        private bool m_Available;
        private bool m_Visible;
        private Entity? m_Entity;
        private Transform? m_CachedTransform;
        private int m_OriginalLayer;
        private Transform? m_OriginalTransform;

        public Entity Entity => m_Entity!;

        public bool Available => m_Available;

        public bool Visible
        {
            get => m_Available && m_Visible;
            set
            {
                if (!m_Available)
                {
                    Log.Warning("Entity '{0}' is not available.", Name);
                    return;
                }
                // Setting the current value again stops here, so InternalSetVisible runs only on a
                // real change.
                if (m_Visible == value) return;
                m_Visible = value;
                InternalSetVisible(value);
            }
        }

        public Transform CachedTransform => m_CachedTransform ??= Transform;

        protected internal virtual void OnInit(object? userData)
        {
            m_CachedTransform ??= Transform;
            m_Entity = GetComponent<Entity>();
            m_OriginalLayer = SceneObject.Layer;
            // Null if the object has no parent at this point, in which case OnDetachFrom passes
            // null as the parent.
            m_OriginalTransform = CachedTransform.Parent;
        }

        protected internal virtual void OnRecycle()
        {
        }

        protected internal virtual void OnShow(object? userData)
        {
            // Must precede the Visible assignment, whose setter refuses any change while the
            // script is unavailable.
            m_Available = true;
            Visible = true;
        }

        protected internal virtual void OnHide(bool isShutdown, object? userData)
        {
            SceneObject.SetLayerRecursively(m_OriginalLayer);
            // Cleared while m_Available is still true; in the reverse order the setter would only
            // warn and the object would stay active.
            Visible = false;
            m_Available = false;
        }

        protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
        {
        }

        protected internal virtual void OnDetached(EntityLogic childEntity, object? userData)
        {
        }

        protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) => CachedTransform.SetParent(parentTransform, false);

        protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) => CachedTransform.SetParent(m_OriginalTransform, false);

        protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
        }

        protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
    }
}

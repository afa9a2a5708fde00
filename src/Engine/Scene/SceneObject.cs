using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// A named object of the running scene, with one <see cref="Transform"/> (its place in the hierarchy), an
    /// ordered list of components and a layer. Creating one adds it to the scene at once, at the top level;
    /// <see cref="Destroy"/> removes it and everything under it at the end of the frame. An object is active only
    /// when it and all its ancestors are. Loading a scene destroys every object. Main thread only.
    /// </summary>
    public sealed class SceneObject : EngineObject
    {
        private readonly List<Component> m_Components = new List<Component>();
        private bool m_ActiveSelf = true;
        private int m_Layer;
        internal bool m_Destroyed;
        internal bool m_DestroyQueued;
        internal Scene? m_Scene;

        // Set while a scene asset's objects are made, so that they go to that scene rather than the active one.
        [ThreadStatic]
        private static Scene? t_CreationScene;

        public SceneObject(string name)
        {
            m_Name = name ?? throw new ArgumentNullException(nameof(name));
            Transform = new Transform { SceneObject = this };
            m_Scene = t_CreationScene ?? Scenes.Active;
            SceneWorld.Register(this);
        }

        /// <summary>The scene the object belongs to: that of its top-level ancestor; null when none was loaded at its creation.</summary>
        public Scene? Scene => Transform.Root.SceneObject?.m_Scene ?? m_Scene;

        internal static Scene? SwapCreationScene(Scene? scene)
        {
            Scene? previous = t_CreationScene;
            t_CreationScene = scene;
            return previous;
        }

        private string m_Name;

        public override string Name
        {
            get => m_Name;
            set => m_Name = value ?? throw new ArgumentNullException(nameof(value));
        }

        public Transform Transform { get; }

        /// <summary>How the object is treated in views and saving (run-time objects made in code are left unsaved).</summary>
        public HideFlags HideFlags { get; set; }

        /// <summary>Whether the object runs its components' hooks: it and every ancestor are active, and it is not destroyed.</summary>
        public bool IsActive
        {
            get
            {
                if (m_Destroyed) return false;
                for (Transform? t = Transform; t != null; t = t.Parent)
                {
                    if (t.SceneObject is { } o && !o.m_ActiveSelf) return false;
                }
                return true;
            }
        }

        /// <summary>The object's own active flag, whatever its ancestors are.</summary>
        public bool ActiveSelf => m_ActiveSelf;

        /// <summary>The layer (see <see cref="Layers"/>); 0, "Default", for a new object.</summary>
        public int Layer
        {
            get => m_Layer;
            set
            {
                if ((uint)value >= Layers.Count) ThrowHelper.ThrowLayerOutOfRange(nameof(value), value, Layers.Count);
                m_Layer = value;
            }
        }

        /// <summary>Sets <paramref name="layer"/> on this object and every object under it.</summary>
        public void SetLayerRecursively(int layer)
        {
            Layer = layer;
            List<Transform> children = Transform.ChildList;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject?.SetLayerRecursively(layer);
        }

        /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
        public override bool IsDestroyed => m_Destroyed;

        /// <summary>The components in the order they were added (a snapshot).</summary>
        public Component[] Components => m_Components.ToArray();

        internal List<Component> ComponentList => m_Components;

        /// <summary>
        /// Activates or deactivates the object; enabled components here and under it whose activity changes get
        /// <c>OnEnabled</c> / <c>OnDisabled</c>, parents before children.
        /// </summary>
        public void SetActive(bool active)
        {
            if (m_ActiveSelf == active || m_Destroyed) return;
            m_ActiveSelf = active;
            RefreshHierarchy();
        }

        /// <summary>Brings the enable hooks of this subtree in line with its activity (after an activity or parent change).</summary>
        internal void RefreshHierarchy()
        {
            for (int i = 0; i < m_Components.Count; i++) SceneWorld.RefreshEnabled(m_Components[i]);
            List<Transform> children = Transform.ChildList;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject?.RefreshHierarchy();
        }

        internal void OnParentChanged() => RefreshHierarchy();

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

        /// <summary>Creates a component of <paramref name="type"/> (a non-abstract <see cref="Component"/> with a parameterless constructor).</summary>
        public Component AddComponent(Type type) => SceneWorld.AddComponent(this, type, null);

        /// <summary>Creates a component from its full (or assembly-qualified) type name, searched in every loaded assembly.</summary>
        public Component AddComponent(string typeName)
        {
            ArgumentNullException.ThrowIfNull(typeName);
            Type type = TypeResolver.Find(typeName) ?? throw ThrowHelper.NoSuchComponentTypeException(typeName, nameof(typeName));
            return AddComponent(type);
        }

        /// <summary>First component assignable to <typeparamref name="T"/> that is not destroyed, or null.</summary>
        public T? GetComponent<T>() where T : class
        {
            for (int i = 0; i < m_Components.Count; i++)
            {
                if (!m_Components[i].m_Destroyed && m_Components[i] is T match) return match;
            }
            return null;
        }

        /// <summary>First component assignable to <paramref name="type"/> that is not destroyed, or null.</summary>
        public Component? GetComponent(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            for (int i = 0; i < m_Components.Count; i++)
            {
                if (!m_Components[i].m_Destroyed && type.IsInstanceOfType(m_Components[i])) return m_Components[i];
            }
            return null;
        }

        /// <summary>First component whose type's full name or short name equals <paramref name="typeName"/>, or null.</summary>
        public Component? GetComponent(string typeName)
        {
            ArgumentNullException.ThrowIfNull(typeName);
            for (int i = 0; i < m_Components.Count; i++)
            {
                Component c = m_Components[i];
                if (c.m_Destroyed) continue;
                Type t = c.GetType();
                if (string.Equals(t.FullName, typeName, StringComparison.Ordinal) || string.Equals(t.Name, typeName, StringComparison.Ordinal)) return c;
            }
            return null;
        }

        /// <summary>The first live component of <typeparamref name="T"/> on this object or below it, depth-first in sibling order; inactive objects only with <paramref name="includeInactive"/>.</summary>
        public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            if (m_Destroyed || (!includeInactive && !IsActive)) return null;
            T? own = GetComponent<T>();
            if (own != null) return own;
            List<Transform> children = Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                T? found = children[i].SceneObject?.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>Every live component of <typeparamref name="T"/> on this object and below it, depth-first in sibling order.</summary>
        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var results = new List<T>();
            GetComponentsInChildren(includeInactive, results);
            return results.ToArray();
        }

        /// <summary>Adds every live component of <typeparamref name="T"/> on this object and below it to <paramref name="results"/> (not cleared first).</summary>
        public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
        {
            ArgumentNullException.ThrowIfNull(results);
            if (m_Destroyed || (!includeInactive && !IsActive)) return;
            for (int i = 0; i < m_Components.Count; i++)
            {
                if (!m_Components[i].m_Destroyed && m_Components[i] is T match) results.Add(match);
            }
            List<Transform> children = Transform.ChildList;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject?.GetComponentsInChildren(includeInactive, results);
        }

        /// <summary>The first live component of <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
        public T? GetComponentInParent<T>() where T : class
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                T? found = t.SceneObject?.GetComponent<T>();
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// A deep copy of this object and everything under it, placed under <paramref name="parent"/> (or at the top
        /// level): references inside the subtree point into the copy. The copy's creation hooks run now.
        /// </summary>
        public SceneObject Clone(Transform? parent = null) => SceneClone.Clone(this, parent);

        /// <summary>Destroys one component of this object at the end of the frame.</summary>
        public void RemoveComponent(Component component)
        {
            ArgumentNullException.ThrowIfNull(component);
            if (!ReferenceEquals(component.SceneObject, this)) ThrowHelper.ThrowArgument(ThrowHelper.ComponentOfAnotherObject, nameof(component));
            SceneWorld.QueueDestroy(component);
        }

        /// <summary>Destroys one component of this object now, its hooks included, instead of at the end of the frame.</summary>
        public void RemoveComponentImmediate(Component component)
        {
            ArgumentNullException.ThrowIfNull(component);
            if (!ReferenceEquals(component.SceneObject, this)) ThrowHelper.ThrowArgument(ThrowHelper.ComponentOfAnotherObject, nameof(component));
            SceneWorld.DestroyNow(component);
        }

        /// <summary>Destroys the object, its components and every object under it at the end of the frame.</summary>
        public void Destroy() => SceneWorld.QueueDestroy(this);

        /// <summary>
        /// Destroys the object and its subtree now, hooks included, instead of at the end of the frame: for owners
        /// that must be sure nothing of it runs again (a shutdown, swapping a logic object).
        /// </summary>
        public void DestroyImmediate() => SceneWorld.DestroyNow(this);

        /// <summary>
        /// The first live object with this name, in creation order, or null. A path "a/b/c" names a top-level object
        /// "a" and the descendants under it.
        /// </summary>
        public static SceneObject? Find(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            int slash = name.IndexOf('/');
            if (slash < 0) return SceneWorld.Find(name);
            var roots = new List<SceneObject>();
            SceneWorld.GetRootObjects(roots);
            string rootName = name.Substring(0, slash);
            string rest = name.Substring(slash + 1);
            foreach (SceneObject root in roots)
            {
                if (!string.Equals(root.Name, rootName, StringComparison.Ordinal)) continue;
                Transform? found = root.Transform.Find(rest);
                if (found?.SceneObject != null) return found.SceneObject;
            }
            return null;
        }

        /// <summary>The live objects without a parent, in creation order.</summary>
        public static SceneObject[] GetRootObjects()
        {
            var roots = new List<SceneObject>();
            SceneWorld.GetRootObjects(roots);
            return roots.ToArray();
        }

        public override string ToString() => Name;
    }
}

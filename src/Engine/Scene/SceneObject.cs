using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// A named object of the running scene, with one <see cref="Transform"/> and an ordered list of components.
    /// Creating one adds it to the scene at once; <see cref="Destroy"/> removes it at the end of the frame.
    /// Loading a scene destroys every object. Main thread only.
    /// </summary>
    public sealed class SceneObject : EngineObject
    {
        private readonly List<Component> m_Components = new List<Component>();
        private bool m_ActiveSelf = true;
        internal bool m_Destroyed;
        internal bool m_DestroyQueued;

        public SceneObject(string name)
        {
            m_Name = name ?? throw new ArgumentNullException(nameof(name));
            Transform = new Transform { SceneObject = this };
            SceneWorld.Register(this);
        }

        private string m_Name;

        public override string Name
        {
            get => m_Name;
            set => m_Name = value ?? throw new ArgumentNullException(nameof(value));
        }

        public Transform Transform { get; }

        /// <summary>Whether the object runs its components' hooks.</summary>
        public bool IsActive => m_ActiveSelf && !m_Destroyed;

        /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
        public override bool IsDestroyed => m_Destroyed;

        /// <summary>The components in the order they were added (a snapshot).</summary>
        public Component[] Components => m_Components.ToArray();

        internal List<Component> ComponentList => m_Components;

        /// <summary>Activates or deactivates the object; enabled components get <c>OnEnabled</c> / <c>OnDisabled</c>.</summary>
        public void SetActive(bool active)
        {
            if (m_ActiveSelf == active || m_Destroyed) return;
            m_ActiveSelf = active;
            for (int i = 0; i < m_Components.Count; i++) SceneWorld.RefreshEnabled(m_Components[i]);
        }

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

        /// <summary>Creates a component of <paramref name="type"/> (a non-abstract <see cref="Component"/> with a parameterless constructor).</summary>
        public Component AddComponent(Type type) => SceneWorld.AddComponent(this, type, null);

        /// <summary>Creates a component from its full (or assembly-qualified) type name, searched in every loaded assembly.</summary>
        public Component AddComponent(string typeName)
        {
            ArgumentNullException.ThrowIfNull(typeName);
            Type type = TypeResolver.Find(typeName) ?? throw new ArgumentException("Can not find component type '" + typeName + "'.", nameof(typeName));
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

        /// <summary>Destroys one component of this object at the end of the frame.</summary>
        public void RemoveComponent(Component component)
        {
            ArgumentNullException.ThrowIfNull(component);
            if (!ReferenceEquals(component.SceneObject, this)) throw new ArgumentException("The component belongs to another object.", nameof(component));
            SceneWorld.QueueDestroy(component);
        }

        /// <summary>Destroys the object and its components at the end of the frame.</summary>
        public void Destroy() => SceneWorld.QueueDestroy(this);

        /// <summary>The first live object with this name, in creation order, or null.</summary>
        public static SceneObject? Find(string name) => SceneWorld.Find(name);

        public override string ToString() => Name;
    }
}

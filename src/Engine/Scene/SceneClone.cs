/*
 * Copies a live object and everything below it in passes that build on one another. Clone first
 * makes the new objects and transforms, then adds a detached component for each one the source
 * still has, then copies the field values, and only then runs the creation hooks. One map from
 * original to copy, filled by the first two passes, lets Remap turn references within the subtree
 * into references to the copy. FieldsOf decides which fields take part and keeps its answer per
 * type for later clones.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Nimbo.Engine
{
    /// <summary>
    /// Deep copies of a live subtree: every object, its transform's local values, layer and active flag, and every
    /// component with its field values. References to objects, transforms or components inside the subtree point into
    /// the copy; references outside it (and assets) are shared. Fields marked <see cref="RuntimeStateAttribute"/> keep
    /// the value the new component's constructor gives them, and event handlers are not copied.
    /// </summary>
    internal static class SceneClone
    {
        private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new Dictionary<Type, FieldInfo[]>();

        internal static SceneObject Clone(SceneObject source, Transform? parent)
        {
            if (source.m_Destroyed) ThrowHelper.ThrowCloneDestroyed(source.Name);
            // Keys compare by identity, so a type that overrides Equals cannot make two originals
            // share one copy.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var pairs = new List<KeyValuePair<Component, Component>>();
            SceneObject copy = CopyObjects(source, parent, map);
            CopyComponents(source, map, pairs);
            // The map has to be complete by now: a field may refer to a component further down the
            // tree, and a missing entry would leave it pointing at the original.
            foreach (KeyValuePair<Component, Component> pair in pairs)
            {
                foreach (FieldInfo field in FieldsOf(pair.Key.GetType())) field.SetValue(pair.Value, Remap(field.GetValue(pair.Key), map));
            }
            // Hooks wait until all pairs are filled, so a hook that reaches another copied
            // component finds its fields set.
            foreach (KeyValuePair<Component, Component> pair in pairs) SceneWorld.RunCreateHooks(pair.Value);
            return copy;
        }

        private static SceneObject CopyObjects(SceneObject source, Transform? parent, Dictionary<object, object> map)
        {
            var copy = new SceneObject(source.Name) { Layer = source.Layer };
            if (!source.ActiveSelf) copy.SetActive(false);
            Transform from = source.Transform;
            Transform to = copy.Transform;
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
            if (parent != null) to.SetParent(parent, false);
            map[source] = copy;
            map[from] = to;
            List<Transform> children = from.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                // A destroyed child gets no copy and no map entry, so a field that refers to it
                // keeps the original reference.
                if (children[i].SceneObject is { m_Destroyed: false } child) CopyObjects(child, to, map);
            }
            return copy;
        }

        private static void CopyComponents(SceneObject source, Dictionary<object, object> map, List<KeyValuePair<Component, Component>> pairs)
        {
            var copy = (SceneObject)map[source];
            foreach (Component component in source.ComponentList)
            {
                // Components already destroyed or waiting for it are left out, as a copy would
                // bring them back to life.
                if (component.m_Destroyed || component.m_DestroyQueued) continue;
                Component made = SceneWorld.CreateDetached(copy, component.GetType(), null);
                // Enabled is carried over by hand because FieldsOf leaves out what Component
                // itself declares.
                made.Enabled = component.Enabled;
                map[component] = made;
                pairs.Add(new KeyValuePair<Component, Component>(component, made));
            }
            List<Transform> children = source.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject is { m_Destroyed: false } child) CopyComponents(child, map, pairs);
            }
        }

        private static object? Remap(object? value, Dictionary<object, object> map)
        {
            switch (value)
            {
                case null:
                    return null;
                case SceneObject or Transform or Component:
                    return map.TryGetValue(value, out object? inside) ? inside : value;
                case Array array:
                    var arrayCopy = (Array)array.Clone();
                    // An array of numbers or structs is done after the shallow Clone. One of
                    // reference types is walked, so a SceneObject[] with one object inside the
                    // subtree and one outside ends up with the copy of the first and the second
                    // itself.
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (int i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                    }
                    return arrayCopy;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list) listCopy.Add(Remap(item, map));
                    return listCopy;
                default:
                    // Strings, boxed values and other classes pass unchanged, so a dictionary, for
                    // example, is shared by original and copy.
                    return value;
            }
        }

        /// <summary>The instance fields a copy takes, from the type down to (not including) <see cref="Component"/>.</summary>
        private static FieldInfo[] FieldsOf(Type type)
        {
            if (s_Fields.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var fields = new List<FieldInfo>();
            // GetFields does not report private fields of base classes, so the loop asks each
            // level for its own declarations.
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Event handlers belong to whoever subscribed to the original; a copy starts with none.
                    if (field.IsDefined(typeof(RuntimeStateAttribute), inherit: false) || field.IsInitOnly || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                    fields.Add(field);
                }
            }
            FieldInfo[] result = fields.ToArray();
            s_Fields[type] = result;
            return result;
        }
    }
}

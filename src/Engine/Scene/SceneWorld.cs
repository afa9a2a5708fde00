/*
 * Drives scene objects and components from registration to destruction through static lists that
 * every method shares. Objects enter through Register, components through CreateDetached, whose
 * hooks wait for RunCreateHooks; AddComponent does both. RunUpdate marks components as started,
 * and the later passes reach only started ones. Destruction is either immediate through DestroyNow
 * or queued until ProcessDestroyQueue, which ends in the same DestroyNow. The m_ flags on objects
 * and components are set before most hooks run, because a hook may call back into this class.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Nimbo.Engine
{
    /// <summary>
    /// The live objects and components, in creation order, and the lifecycle passes over them.
    /// Passes snapshot the count first: a component created during a pass waits for the next frame.
    /// </summary>
    internal static class SceneWorld
    {
        /// <summary>
        /// Appending on creation and List.Remove on destruction keep creation order, which Find,
        /// GetRootObjects and DestroyAll rely on.
        /// </summary>
        private static readonly List<SceneObject> s_Objects = new List<SceneObject>();
        private static readonly List<Component> s_Components = new List<Component>();
        /// <summary>
        /// Holds both SceneObject and Component entries, hence the object element type;
        /// ProcessDestroyQueue tells them apart by type.
        /// </summary>
        private static readonly List<object> s_DestroyQueue = new List<object>();

        internal static int ObjectCount => s_Objects.Count;

        internal static void Register(SceneObject sceneObject) => s_Objects.Add(sceneObject);

        internal static SceneObject? Find(string name)
        {
            for (int i = 0; i < s_Objects.Count; i++)
            {
                // When names repeat, the oldest object wins. An object that is only queued for
                // destruction is still found, since m_Destroyed is set in DestroyNow.
                SceneObject o = s_Objects[i];
                if (!o.m_Destroyed && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
            }
            return null;
        }

        /// <summary>Creates, configures (scene field values), registers, then runs the create and enable hooks.</summary>
        internal static Component AddComponent(SceneObject owner, Type type, Action<Component>? configure)
        {
            Component component = CreateDetached(owner, type, configure);
            RunCreateHooks(component);
            return component;
        }

        /// <summary>Creates and registers a component without running any hook yet.</summary>
        internal static Component CreateDetached(SceneObject owner, Type type, Action<Component>? configure)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (owner.m_Destroyed) ThrowHelper.ThrowAddToDestroyed(owner.Name);
            Component component = Instantiate(type);
            component.Attach(owner);
            // Runs after Attach, so the callback can reach the owner, and before both list
            // additions, so a callback that throws leaves the component unregistered.
            configure?.Invoke(component);
            owner.ComponentList.Add(component);
            s_Components.Add(component);
            return component;
        }

        internal static void RunCreateHooks(Component component)
        {
            if (component.m_Created || component.m_Destroyed) return;
            // Set before the hook so that a nested call returns at once, and because
            // RefreshEnabled ignores components that are not yet created.
            component.m_Created = true;
            component.Invoke(LifecycleHook.Create);
            RefreshEnabled(component);
        }

        internal static Component Instantiate(Type type)
        {
            // ContainsGenericParameters rejects open generic types, which reflection cannot
            // construct.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            {
                ThrowHelper.ThrowNotComponentType(type, nameof(type));
            }
            ConstructorInfo? constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (constructor == null) ThrowHelper.ThrowNoParameterlessConstructor(type, nameof(type));
            try
            {
                return (Component)constructor.Invoke(null);
            }
            catch (TargetInvocationException exception) when (exception.InnerException != null)
            {
                // Reflection wraps a constructor's exception; this rethrows the inner one with its
                // stack trace intact. The throw after it is never reached, but the compiler needs
                // it to see that the path does not return.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
                throw;
            }
        }

        /// <summary>Brings OnEnabled / OnDisabled in line with the component's wanted state; calls stay paired.</summary>
        internal static void RefreshEnabled(Component component)
        {
            if (!component.m_Created) return;
            bool wanted = component.IsActiveAndEnabled;
            if (wanted == component.m_EnabledCalled) return;
            // Recorded before the hook because the hook may change the state again. If the enabled
            // hook calls SetActive(false), the nested call sees true against a wanted false and
            // runs the disabled hook, keeping the pair matched.
            component.m_EnabledCalled = wanted;
            component.Invoke(wanted ? LifecycleHook.Enabled : LifecycleHook.Disabled);
        }

        internal static void RunUpdate()
        {
            int count = s_Components.Count;
            // A separate loop, so every first-frame hook here runs before any Update hook. A
            // component that is inactive now gets its first-frame hook in a later RunUpdate that
            // finds it active.
            for (int i = 0; i < count; i++)
            {
                Component c = s_Components[i];
                if (!c.m_Started && c.IsActiveAndEnabled)
                {
                    c.m_Started = true;
                    c.Invoke(LifecycleHook.FirstFrame);
                }
            }
            RunPass(LifecycleHook.Update, count);
        }

        /// <summary>
        /// Although the count is taken afresh, a component created during Update is not yet
        /// started, so RunPass skips it.
        /// </summary>
        internal static void RunLateUpdate() => RunPass(LifecycleHook.LateUpdate, s_Components.Count);

        internal static void RunEndOfFrame() => RunPass(LifecycleHook.EndOfFrame, s_Components.Count);

        private static void RunPass(LifecycleHook hook, int count)
        {
            // The second condition covers hooks that destroy components immediately and so shorten
            // the list during the pass.
            for (int i = 0; i < count && i < s_Components.Count; i++)
            {
                Component c = s_Components[i];
                if (c.m_Started && c.IsActiveAndEnabled) c.Invoke(hook);
            }
        }

        internal static void QueueDestroy(SceneObject sceneObject)
        {
            if (sceneObject.m_Destroyed || sceneObject.m_DestroyQueued) return;
            sceneObject.m_DestroyQueued = true;
            s_DestroyQueue.Add(sceneObject);
        }

        internal static void QueueDestroy(Component component)
        {
            if (component.m_Destroyed || component.m_DestroyQueued) return;
            component.m_DestroyQueued = true;
            s_DestroyQueue.Add(component);
        }

        /// <summary>Destroys what was queued, including anything queued by the destroy hooks themselves.</summary>
        internal static void ProcessDestroyQueue()
        {
            // Count is read again on each turn: if the queue holds A and A's hook queues B, Count
            // becomes 2 and B is handled at index 1. Clearing waits until the end.
            for (int i = 0; i < s_DestroyQueue.Count; i++)
            {
                switch (s_DestroyQueue[i])
                {
                    case SceneObject o: DestroyNow(o); break;
                    case Component c: DestroyNow(c); break;
                }
            }
            s_DestroyQueue.Clear();
        }

        /// <summary>Live objects without a parent, in creation order.</summary>
        internal static void GetRootObjects(List<SceneObject> results)
        {
            for (int i = 0; i < s_Objects.Count; i++)
            {
                if (!s_Objects[i].m_Destroyed && s_Objects[i].Transform.Parent == null) results.Add(s_Objects[i]);
            }
        }

        /// <summary>Destroys every object, in creation order (scene load, quit).</summary>
        internal static void DestroyAll()
        {
            // Children are queued as well as their parents; whichever is reached second finds
            // m_Destroyed set and returns.
            for (int i = 0; i < s_Objects.Count; i++) QueueDestroy(s_Objects[i]);
            ProcessDestroyQueue();
            // Objects created by destroy hooks would outlive the scene; destroy them too, bounded.
            for (int round = 0; round < 8 && s_Objects.Count > 0; round++)
            {
                for (int i = 0; i < s_Objects.Count; i++) QueueDestroy(s_Objects[i]);
                ProcessDestroyQueue();
            }
        }

        /// <summary>Application quit: every live component's quit hook, once, in creation order.</summary>
        internal static void RunApplicationQuit()
        {
            int count = s_Components.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = s_Components[i];
                // No check for active or started, so inactive components get this hook too.
                if (!c.m_Destroyed) c.Invoke(LifecycleHook.ApplicationQuit);
            }
        }

        /// <summary>The object's components, then its children (last first, so that sibling indices stay put), then the object leaves its parent.</summary>
        internal static void DestroyNow(SceneObject sceneObject)
        {
            if (sceneObject.m_Destroyed) return;
            // Copied because destroying a component removes it from the owner's list.
            Component[] components = sceneObject.ComponentList.ToArray();
            for (int i = 0; i < components.Length; i++) DestroyNow(components[i]);
            // Set before the children are destroyed, so a child's hook that destroys this object
            // again returns immediately.
            sceneObject.m_Destroyed = true;
            List<Transform> children = sceneObject.Transform.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                // The index is checked again because a child's hooks may have removed siblings as
                // well.
                if (i < children.Count && children[i].SceneObject is { } child) DestroyNow(child);
            }
            sceneObject.Transform.DetachForDestroy();
            s_Objects.Remove(sceneObject);
        }

        internal static void DestroyNow(Component component)
        {
            if (component.m_Destroyed) return;
            if (component.m_EnabledCalled)
            {
                // Cleared before the hook, so a nested refresh or destroy does not run the
                // disabled hook a second time.
                component.m_EnabledCalled = false;
                component.Invoke(LifecycleHook.Disabled);
            }
            component.Invoke(LifecycleHook.Destroyed);
            // Set after both hooks, so during them GetComponent on the owner still returns this
            // component.
            component.m_Destroyed = true;
            CoroutineScheduler.StopAll(component);
            s_Components.Remove(component);
            component.SceneObject.ComponentList.Remove(component);
        }

        internal static void ResetForTests()
        {
            // Only the lists are emptied: no hooks run and no m_Destroyed flags are set.
            s_Objects.Clear();
            s_Components.Clear();
            s_DestroyQueue.Clear();
        }
    }
}

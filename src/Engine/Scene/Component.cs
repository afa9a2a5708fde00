using System;
using System.Collections;

namespace Nimbo.Engine
{
    /// <summary>
    /// Behaviour attached to a <see cref="SceneObject"/>. Derive from it and override the hooks you need; the engine
    /// calls them on the main thread in this fixed order:
    /// <list type="number">
    /// <item><see cref="OnCreate"/> once, when the component is added (for scene data: after its field values are set);</item>
    /// <item><see cref="OnEnabled"/> whenever it becomes enabled on an active object (right after <see cref="OnCreate"/> at first);</item>
    /// <item><see cref="OnFirstFrame"/> once, at the start of the next update phase, before its first <see cref="OnUpdate"/>;</item>
    /// <item>every frame while enabled: <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>, <see cref="OnEndOfFrame"/>;</item>
    /// <item><see cref="OnApplicationQuit"/> once when the application quits, before everything is destroyed;</item>
    /// <item><see cref="OnDisabled"/> when it stops being enabled, and <see cref="OnDestroyed"/> at the end of the frame
    /// in which it (or its object) was destroyed.</item>
    /// </list>
    /// An exception thrown by a hook is logged with its stack trace and the other components go on.
    /// Field values of a scene file reach public fields and non-public fields named with the "m_" prefix.
    /// </summary>
    public abstract class Component : EngineObject
    {
        private SceneObject? m_SceneObject;
        private bool m_Enabled = true;
        internal bool m_Created;
        internal bool m_EnabledCalled;
        internal bool m_Started;
        internal bool m_Destroyed;
        internal bool m_DestroyQueued;

        /// <summary>The object carrying this component.</summary>
        public SceneObject SceneObject => m_SceneObject ?? throw ThrowHelper.ComponentNotAttachedException();

        public Transform Transform => SceneObject.Transform;

        /// <summary>Whether the component wants its hooks; the object must also be active.</summary>
        public bool Enabled
        {
            get => m_Enabled;
            set
            {
                if (m_Enabled == value) return;
                m_Enabled = value;
                SceneWorld.RefreshEnabled(this);
            }
        }

        /// <summary>Enabled, on an active object, and not destroyed.</summary>
        public bool IsActiveAndEnabled => m_Enabled && !m_Destroyed && m_SceneObject != null && m_SceneObject.IsActive;

        /// <summary>True once the component has been destroyed (at the end of the frame it was destroyed in).</summary>
        public override bool IsDestroyed => m_Destroyed;

        /// <summary>The name of the object carrying this component.</summary>
        public override string Name
        {
            get => m_SceneObject?.Name ?? string.Empty;
            set => SceneObject.Name = value;
        }

        /// <summary>Starts a resumable routine owned by this component; it runs at once up to its first yield.</summary>
        /// <remarks>
        /// Yield <c>null</c> to wait one frame, or a <see cref="Wait"/> instruction, or another <see cref="Coroutine"/>
        /// to wait for it to finish. Routines run until they end, are stopped, or the component is destroyed.
        /// An exception inside a routine is logged and ends that routine.
        /// </remarks>
        public Coroutine StartCoroutine(IEnumerator routine)
        {
            ArgumentNullException.ThrowIfNull(routine);
            if (m_Destroyed) ThrowHelper.ThrowInvalidOperation(ThrowHelper.RoutineOnDestroyedComponent);
            return CoroutineScheduler.Start(this, routine);
        }

        /// <summary>Stops one routine of this component; it is never resumed again.</summary>
        public void StopCoroutine(Coroutine coroutine)
        {
            ArgumentNullException.ThrowIfNull(coroutine);
            if (ReferenceEquals(coroutine.Owner, this)) coroutine.Stop();
        }

        /// <summary>Stops every routine started on this component.</summary>
        public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);

        /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="time"/> scaled seconds.</summary>
        public void Invoke(string methodName, float time)
        {
            ArgumentNullException.ThrowIfNull(methodName);
            DelayedCalls.Add(this, methodName, time);
        }

        /// <summary>Cancels this component's pending delayed calls (of <paramref name="methodName"/> only, when given).</summary>
        public void CancelInvoke(string? methodName = null) => DelayedCalls.Cancel(this, methodName);

        /// <summary>Whether a delayed call (of <paramref name="methodName"/>, when given) is pending.</summary>
        public bool IsInvoking(string? methodName = null) => DelayedCalls.IsPending(this, methodName);

        /// <summary>First component of the same object assignable to <typeparamref name="T"/>, or null.</summary>
        public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

        public override string ToString() => GetType().FullName + " on '" + (m_SceneObject?.Name ?? "(none)") + "'";

        internal void Attach(SceneObject owner) => m_SceneObject = owner;

        /// <summary>The component was added; for scene data its field values are already set.</summary>
        protected virtual void OnCreate() { }

        /// <summary>The component became enabled on an active object.</summary>
        protected virtual void OnEnabled() { }

        /// <summary>Once, before the first <see cref="OnUpdate"/>, in the update phase after the component was created.</summary>
        protected virtual void OnFirstFrame() { }

        /// <summary>Every frame, in the update phase.</summary>
        protected virtual void OnUpdate() { }

        /// <summary>Every frame, after every component's update.</summary>
        protected virtual void OnLateUpdate() { }

        /// <summary>Every frame, at the end of the frame, after drawing.</summary>
        protected virtual void OnEndOfFrame() { }

        /// <summary>The component stopped being enabled (disabled, object deactivated, or about to be destroyed).</summary>
        protected virtual void OnDisabled() { }

        /// <summary>The component is destroyed; called at the end of the frame in which it was destroyed.</summary>
        protected virtual void OnDestroyed() { }

        /// <summary>Once, when the application quits, before the objects are destroyed.</summary>
        protected virtual void OnApplicationQuit() { }

        internal void Invoke(LifecycleHook hook)
        {
            try
            {
                switch (hook)
                {
                    case LifecycleHook.Create: OnCreate(); break;
                    case LifecycleHook.Enabled: OnEnabled(); break;
                    case LifecycleHook.FirstFrame: OnFirstFrame(); break;
                    case LifecycleHook.Update: OnUpdate(); break;
                    case LifecycleHook.LateUpdate: OnLateUpdate(); break;
                    case LifecycleHook.EndOfFrame: OnEndOfFrame(); break;
                    case LifecycleHook.Disabled: OnDisabled(); break;
                    case LifecycleHook.Destroyed: OnDestroyed(); break;
                    case LifecycleHook.ApplicationQuit: OnApplicationQuit(); break;
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception("On" + hook + " of " + ToString() + " failed:", exception);
            }
        }
    }

    internal enum LifecycleHook
    {
        Create,
        Enabled,
        FirstFrame,
        Update,
        LateUpdate,
        EndOfFrame,
        Disabled,
        Destroyed,
        ApplicationQuit,
    }
}

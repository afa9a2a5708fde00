/*
 * Exposes the state-machine module to scene code, keeping no machines or bookkeeping of its own.
 * OnCreate stores the one reference on which the whole class depends, and each query, creation or
 * destruction goes straight through it, so results, duplicate handling and errors are the
 * module's. OnCreate must therefore have run before any other member is used.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Fsm;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of the state-machine module; every operation forwards to it.</summary>
    public sealed class FsmComponent : GameFrameworkComponent
    {
        /// <summary>
        /// Null until OnCreate succeeds. The forwards use the null-forgiving operator, which only
        /// silences the compiler, so a call made too early ends in a NullReferenceException.
        /// </summary>
        private IFsmManager? m_FsmManager;

        public int Count => m_FsmManager!.Count;

        public bool HasFsm<T>() where T : class => m_FsmManager!.HasFsm<T>();

        public bool HasFsm(Type ownerType) => m_FsmManager!.HasFsm(ownerType);

        public bool HasFsm<T>(string name) where T : class => m_FsmManager!.HasFsm<T>(name);

        public bool HasFsm(Type ownerType, string name) => m_FsmManager!.HasFsm(ownerType, name);

        public IFsm<T>? GetFsm<T>() where T : class => m_FsmManager!.GetFsm<T>();

        /// <summary>
        /// The owner type is known only at run time here, so the result is the untyped base; the
        /// generic overloads return IFsm&lt;T&gt; instead.
        /// </summary>
        public FsmBase? GetFsm(Type ownerType) => m_FsmManager!.GetFsm(ownerType);

        public IFsm<T>? GetFsm<T>(string name) where T : class => m_FsmManager!.GetFsm<T>(name);

        public FsmBase? GetFsm(Type ownerType, string name) => m_FsmManager!.GetFsm(ownerType, name);

        public FsmBase[] GetAllFsms() => m_FsmManager!.GetAllFsms();

        public void GetAllFsms(List<FsmBase> results) => m_FsmManager!.GetAllFsms(results);

        public IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => m_FsmManager!.CreateFsm(owner, states);

        public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class => m_FsmManager!.CreateFsm(name, owner, states);

        public IFsm<T> CreateFsm<T>(T owner, List<FsmState<T>> states) where T : class => m_FsmManager!.CreateFsm(owner, states);

        public IFsm<T> CreateFsm<T>(string name, T owner, List<FsmState<T>> states) where T : class => m_FsmManager!.CreateFsm(name, owner, states);

        public bool DestroyFsm<T>() where T : class => m_FsmManager!.DestroyFsm<T>();

        public bool DestroyFsm(Type ownerType) => m_FsmManager!.DestroyFsm(ownerType);

        public bool DestroyFsm<T>(string name) where T : class => m_FsmManager!.DestroyFsm<T>(name);

        public bool DestroyFsm(Type ownerType, string name) => m_FsmManager!.DestroyFsm(ownerType, name);

        public bool DestroyFsm<T>(IFsm<T> fsm) where T : class => m_FsmManager!.DestroyFsm(fsm);

        /// <summary>
        /// Takes the untyped base, so an element of GetAllFsms can be passed without knowing its
        /// owner type.
        /// </summary>
        public bool DestroyFsm(FsmBase fsm) => m_FsmManager!.DestroyFsm(fsm);

        protected override void OnCreate()
        {
            base.OnCreate();
            m_FsmManager = GameFrameworkEntry.GetModule<IFsmManager>();
            // A failed lookup is only logged here; the field stays null.
            if (m_FsmManager == null)
            {
                Log.Fatal("FSM manager is invalid.");
            }
        }
    }
}

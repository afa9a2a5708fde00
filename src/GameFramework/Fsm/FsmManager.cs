/*
 * Keeps the live state machines, at most one for each pair of owner type and name, and drives them
 * each frame. Creation checks the key, builds a pooled machine and then registers it; the lookup
 * and destroy overloads all reduce their arguments to the same kind of key. The update works on a
 * copy of the registry, because state callbacks may call back into this module. Destroying a
 * machine shuts it down, which returns it to the pool, and then drops its key.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Fsm
{
    /// <summary>The state-machine module (priority 1). The procedure machine is updated here, once per frame.</summary>
    internal sealed class FsmManager : GameFrameworkModule, IFsmManager, IGameFrameworkModuleUpdate
    {
        private readonly Dictionary<TypeNamePair, FsmBase> m_Fsms;
        private readonly List<FsmBase> m_TempFsms;
        /// <summary>
        /// Runs parallel to m_TempFsms: entry i is the generation that machine i had when it was
        /// copied. Both lists are reused between frames to avoid allocating.
        /// </summary>
        private readonly List<int> m_TempGenerations;

        public FsmManager()
        {
            m_Fsms = new Dictionary<TypeNamePair, FsmBase>();
            m_TempFsms = new List<FsmBase>();
            m_TempGenerations = new List<int>();
        }

        internal override int Priority => 1;

        public int Count => m_Fsms.Count;

        public bool HasFsm<T>() where T : class => m_Fsms.ContainsKey(new TypeNamePair(typeof(T)));

        public bool HasFsm(Type ownerType) => m_Fsms.ContainsKey(new TypeNamePair(CheckOwnerType(ownerType)));

        public bool HasFsm<T>(string name) where T : class => m_Fsms.ContainsKey(new TypeNamePair(typeof(T), name));

        public bool HasFsm(Type ownerType, string name) => m_Fsms.ContainsKey(new TypeNamePair(CheckOwnerType(ownerType), name));

        /// <summary>
        /// The cast holds because CreateFsm stores only an Fsm&lt;T&gt; under typeof(T). T is the
        /// declared owner type, so a machine made for a base type is not found under the derived
        /// type of its owner object.
        /// </summary>
        public IFsm<T>? GetFsm<T>() where T : class => (IFsm<T>?)Find(new TypeNamePair(typeof(T)));

        public FsmBase? GetFsm(Type ownerType) => Find(new TypeNamePair(CheckOwnerType(ownerType)));

        public IFsm<T>? GetFsm<T>(string name) where T : class => (IFsm<T>?)Find(new TypeNamePair(typeof(T), name));

        public FsmBase? GetFsm(Type ownerType, string name) => Find(new TypeNamePair(CheckOwnerType(ownerType), name));

        public FsmBase[] GetAllFsms()
        {
            var results = new FsmBase[m_Fsms.Count];
            m_Fsms.Values.CopyTo(results, 0);
            return results;
        }

        public void GetAllFsms(List<FsmBase> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            results.AddRange(m_Fsms.Values);
        }

        public IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => CreateFsm(string.Empty, owner, states);

        public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
        {
            // Checked before Create, so a taken name fails before any state's OnInit runs.
            TypeNamePair key = CheckNew<T>(name);
            Fsm<T> fsm = Fsm<T>.Create(name, owner, states);
            // Registered only once it is fully built, so a state's OnInit cannot yet find its own
            // machine through this module.
            m_Fsms.Add(key, fsm);
            return fsm;
        }

        public IFsm<T> CreateFsm<T>(T owner, List<FsmState<T>> states) where T : class => CreateFsm(string.Empty, owner, states);

        public IFsm<T> CreateFsm<T>(string name, T owner, List<FsmState<T>> states) where T : class
        {
            TypeNamePair key = CheckNew<T>(name);
            Fsm<T> fsm = Fsm<T>.Create(name, owner, states);
            m_Fsms.Add(key, fsm);
            return fsm;
        }

        public bool DestroyFsm<T>() where T : class => Destroy(new TypeNamePair(typeof(T)));

        public bool DestroyFsm(Type ownerType) => Destroy(new TypeNamePair(CheckOwnerType(ownerType)));

        public bool DestroyFsm<T>(string name) where T : class => Destroy(new TypeNamePair(typeof(T), name));

        public bool DestroyFsm(Type ownerType, string name) => Destroy(new TypeNamePair(CheckOwnerType(ownerType), name));

        public bool DestroyFsm<T>(IFsm<T> fsm) where T : class
        {
            if (fsm == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmInvalid);
            }

            // The reference only supplies the key; the registry decides which machine is
            // destroyed.
            return Destroy(new TypeNamePair(typeof(T), fsm.Name));
        }

        public bool DestroyFsm(FsmBase fsm)
        {
            if (fsm == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmInvalid);
            }

            return Destroy(new TypeNamePair(fsm.OwnerType, fsm.Name));
        }

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            // Emptied before the early return, so the lists do not hold on to old machines once
            // the registry is empty.
            m_TempFsms.Clear();
            m_TempGenerations.Clear();
            if (m_Fsms.Count <= 0)
            {
                return;
            }

            // A copy: states may create or destroy machines while the pass runs.
            foreach (KeyValuePair<TypeNamePair, FsmBase> fsm in m_Fsms)
            {
                m_TempFsms.Add(fsm.Value);
                m_TempGenerations.Add(fsm.Value.Generation);
            }

            // Suppose a machine is copied at generation 3, then an earlier state destroys it and a
            // new machine reuses the instance. IsDestroyed is false again, but the generation is
            // now 4, so it is skipped. Machines created during the pass are not in the copy and
            // get their first update in the next one.
            for (int i = 0; i < m_TempFsms.Count; i++)
            {
                FsmBase fsm = m_TempFsms[i];
                // A machine destroyed in this pass may already be back from the pool as a new machine: skip it as well.
                if (fsm.IsDestroyed || fsm.Generation != m_TempGenerations[i])
                {
                    continue;
                }

                fsm.Update(elapseSeconds, realElapseSeconds);
            }
        }

        internal override void Shutdown()
        {
            foreach (KeyValuePair<TypeNamePair, FsmBase> fsm in m_Fsms)
            {
                fsm.Value.Shutdown();
            }

            m_Fsms.Clear();
            m_TempFsms.Clear();
            m_TempGenerations.Clear();
        }

        private FsmBase? Find(TypeNamePair key) => m_Fsms.TryGetValue(key, out FsmBase? fsm) ? fsm : null;

        /// <summary>
        /// Hands back the key so that the check and the later Add use the same one.
        /// </summary>
        private TypeNamePair CheckNew<T>(string name)
        {
            var key = new TypeNamePair(typeof(T), name);
            if (m_Fsms.ContainsKey(key))
            {
                ThrowHelper.ThrowFsmAlreadyExist(key);
            }

            return key;
        }

        private bool Destroy(TypeNamePair key)
        {
            if (!m_Fsms.TryGetValue(key, out FsmBase? fsm))
            {
                return false;
            }

            // The machine is still registered while its OnLeave and OnDestroy callbacks run, so a
            // lookup from them finds it, and creating another with the same key throws. Shutdown
            // also empties the machine's name, so the removal has to use the key built beforehand.
            fsm.Shutdown();
            return m_Fsms.Remove(key);
        }

        /// <summary>
        /// Returns its argument so the check can sit inside the expression that builds the key.
        /// </summary>
        private static Type CheckOwnerType(Type ownerType)
        {
            if (ownerType == null)
            {
                ThrowHelper.Throw(ThrowHelper.OwnerTypeInvalid);
            }

            return ownerType;
        }
    }
}

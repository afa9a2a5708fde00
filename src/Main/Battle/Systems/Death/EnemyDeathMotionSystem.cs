using System.Collections.Generic;
using System.Numerics;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>
    /// Plays the knock-back slide of dying enemies on the main thread: the velocity the logic writes into
    /// <c>AnimComponent.data</c> z (along x) and w (along z) moves the corpse for at most 0.4 s, less when it comes near a
    /// living player, and then the corpse goes back to clip 0. Add it before the job systems that read or write the
    /// corpses' transform and animation records.
    /// </summary>
    public sealed unsafe class EnemyDeathMotionSystem : GameSystemBase, IUpdate
    {
        private const float SlideDuration = 0.4f;
        private const float PlayerRadiusSquared = 400f;
        private const int StaleSlack = 16;

        private readonly Dictionary<EID, float> _deathMoveElapsed = new Dictionary<EID, float>(256);
        private readonly List<EID> _staleDeathMoveEids = new List<EID>(64);

        /// <summary>Slides whose timers are kept.</summary>
        internal int TimerCount => _deathMoveElapsed.Count;

        public void Update() => Update(time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal void Update(float deltaTime)
        {
            QueryEnemyDeath query = QV.EnemyDeath;
            int count = query.Count;
            if (!FWorld.InBattle || count == 0)
            {
                _deathMoveElapsed.Clear();
                return;
            }
            EID* ids = query.EIDs;
            int sliding = 0;
            for (int i = 0; i < count; i++)
            {
                ref AnimComponent anim = ref query.Anim[i];
                EID id = ids[i];
                if (anim.data.Z == 0f && anim.data.W == 0f)
                {
                    _deathMoveElapsed.Remove(id);
                    continue;
                }
                sliding++;
                _deathMoveElapsed.TryGetValue(id, out float elapsed);
                float remaining = SlideDuration - elapsed;
                ref TransComponent trans = ref query.Trans[i];
                if (remaining <= 0f || IsNearPlayerView(trans.position))
                {
                    StopDeathMotion(id, ref anim);
                    continue;
                }
                float step = deltaTime < remaining ? deltaTime : remaining;
                trans.position.X += anim.data.Z * step;
                trans.position.Z += anim.data.W * step;
                elapsed += step;
                if (elapsed >= SlideDuration) StopDeathMotion(id, ref anim);
                else _deathMoveElapsed[id] = elapsed;
            }
            if (sliding == 0) _deathMoveElapsed.Clear();
            else if (_deathMoveElapsed.Count > sliding + StaleSlack) RemoveStaleDeathMotionTimers(query);
        }

        /// <summary>Ends the slide of <paramref name="eid"/>: no velocity, no timer, and back to clip 0 with a blend.</summary>
        public void StopDeathMotion(EID eid, ref AnimComponent anim)
        {
            anim.data.Z = 0f;
            anim.data.W = 0f;
            _deathMoveElapsed.Remove(eid);
            if (anim.animIndex != AnimIndex.Idle) anim.SetAnimIndex(AnimIndex.Idle, false, 1f, 0f, false);
        }

        /// <summary>Whether a living player stands closer than 20 units in the ground plane.</summary>
        public bool IsNearPlayerView(Vector3 position)
        {
            QueryVPlayerAlive players = QV.VPlayerAlive;
            int count = players.Count;
            TransComponent* trans = players.Trans;
            for (int i = 0; i < count; i++)
            {
                float dx = trans[i].position.X - position.X;
                float dz = trans[i].position.Z - position.Z;
                if (dx * dx + dz * dz < PlayerRadiusSquared) return true;
            }
            return false;
        }

        /// <summary>Drops the timers of entities that are no longer in the dying group.</summary>
        public void RemoveStaleDeathMotionTimers(QueryEnemyDeath query)
        {
            _staleDeathMoveEids.Clear();
            EntitySet set = query.set;
            foreach (EID id in _deathMoveElapsed.Keys)
            {
                if (id.GroupID != set.GroupID || !set.Contains(id)) _staleDeathMoveEids.Add(id);
            }
            foreach (EID id in _staleDeathMoveEids) _deathMoveElapsed.Remove(id);
            _staleDeathMoveEids.Clear();
        }
    }
}

using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Flies every attacking sword (state 1) towards its aim point in one of four attack modes and writes the end
    /// marker (clock −2) when it arrives or times out. The state itself belongs to the game logic.
    /// </summary>
    public sealed unsafe class SwordAttackSystem : GameSystemBase, IUpdateJob
    {
        /// <summary>Base of the turn-phase speed of <c>Attack1</c>.</summary>
        public const float INITIAL_SPEED = 15f;

        /// <summary>Dash start speed of <c>Attack1</c>.</summary>
        public const float DASH_INITIAL_SPEED = 80f;

        /// <summary>Dash acceleration of every dashing mode.</summary>
        public const float DASH_ACCELERATION = 200f;

        /// <summary>Speed cap of every mode.</summary>
        public const float MAX_ATTACK_SPEED = 300f;

        /// <summary>Start speed of <c>Attack2</c> and <c>AttackFast</c>.</summary>
        public const float DASH_INITIAL_SPEED2 = 50f;

        /// <summary>Squared arrival distance; a sword stops √6 short of its aim point.</summary>
        public const float ARRIVAL_DISTANCE_SQR = 6f;

        public const float TURN_PHASE_DURATION = 0.3f;

        /// <summary>How long <c>AttackFast</c> blends its pitch from the flat wind-up to the aim.</summary>
        public const float TURN_TO_TARGET_DURATION = 0.2f;

        /// <summary>Time-out of the modes 0, 1 and 2.</summary>
        public const float MaxTime = 3f;

        public const float SCATTER_INITIAL_SPEED = 200f;

        public const float SCATTER_ACCELERATION = 300f;

        /// <summary>Duration of <c>AttackScatter</c>.</summary>
        public const float SCATTER_MAX_TIME = 0.3f;

        private const int BatchSize = 16;

        public static float PoXiaoNoiseAmp1;
        public static float PoXiaoNoiseAmp2;
        public static float PoXiaoNoiseFreq1;
        public static float PoXiaoNoiseFreq2;
        public static float PoXiaoNoiseFadeDistance;
        public static float XuanTianNoiseAmp1;
        public static float XuanTianNoiseAmp2;
        public static float XuanTianNoiseFreq1;
        public static float XuanTianNoiseFreq2;
        public static float XuanTianNoiseFadeDistance;

        static SwordAttackSystem() => ResetNoiseDefaults();

        /// <summary>Puts the ten noise tuning values back to their defaults.</summary>
        public static void ResetNoiseDefaults()
        {
            PoXiaoNoiseAmp1 = 10.3f;
            PoXiaoNoiseAmp2 = 20f;
            PoXiaoNoiseFreq1 = 5.1f;
            PoXiaoNoiseFreq2 = 13.9f;
            PoXiaoNoiseFadeDistance = 11.1f;
            XuanTianNoiseAmp1 = 0f;
            XuanTianNoiseAmp2 = 8f;
            XuanTianNoiseFreq1 = 0f;
            XuanTianNoiseFreq2 = 6f;
            XuanTianNoiseFadeDistance = 12.2f;
        }

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QuerySword query = QV.Sword;
            int count = query.Count;
            if (count == 0) return inputDeps;
            var job = new SwordAttackSystemJob
            {
                _dt = deltaTime,
                _pxNoiseAmp1 = PoXiaoNoiseAmp1,
                _pxNoiseAmp2 = PoXiaoNoiseAmp2,
                _pxNoiseFreq1 = PoXiaoNoiseFreq1,
                _pxNoiseFreq2 = PoXiaoNoiseFreq2,
                _pxNoiseFadeDistance = PoXiaoNoiseFadeDistance,
                _xtNoiseAmp1 = XuanTianNoiseAmp1,
                _xtNoiseAmp2 = XuanTianNoiseAmp2,
                _xtNoiseFreq1 = XuanTianNoiseFreq1,
                _xtNoiseFreq2 = XuanTianNoiseFreq2,
                _xtNoiseFadeDistance = XuanTianNoiseFadeDistance,
                _trans = query.Trans,
                _meshs = query.Mesh,
                _swords = query.Sword,
            };
            return JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps);
        }
    }
}

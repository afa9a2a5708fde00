using System.Globalization;
using System.Numerics;
using System.Text;
using Nimbo.Engine;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Sparks where lightning strikes: a small pool of particle-system effects, the next one bursting at each struck
    /// enemy. The particle systems fly and fade their sparks themselves; the logic only says where and when.
    /// </summary>
    public sealed class Sparks : BattleFeature
    {
        private const int Pool = 12;
        private const int PerBurst = 24;

        private readonly ParticleSystem[] m_Systems = new ParticleSystem[Pool];
        private int m_Next;
        private int m_Bursts;

        public override void CreateScenery(BattleDemo demo)
        {
            for (int i = 0; i < Pool; i++)
            {
                var effect = new SceneObject("Spark Burst " + i);
                effect.Transform.SetParent(demo.Root.Transform, false);
                ParticleSystem ps = effect.AddComponent<ParticleSystem>();
                ps.emissionRate = 0f;
                ps.maxParticles = PerBurst * 2;
                ps.startLifetime = 0.45f;
                ps.startSpeed = 5f;
                ps.startSize = 0.3f;
                ps.startColor = new Color(0.75f, 0.9f, 1f, 1f);
                ps.randomSeed = 0x5A4Bu + (uint)i;
                m_Systems[i] = ps;
            }
        }

        /// <summary>A burst of sparks at <paramref name="at"/>.</summary>
        public void Burst(Vector3 at)
        {
            ParticleSystem ps = m_Systems[m_Next];
            m_Next = (m_Next + 1) % Pool;
            ps.Clear();
            ps.Transform.Position = at;
            ps.Emit(PerBurst);
            m_Bursts++;
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" sparks={m_Bursts}");
    }
}

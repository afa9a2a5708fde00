namespace Nimbo.Engine
{
    /// <summary>
    /// A particle system as data: its simulation speed and whether it plays. We simulate no particles; the first
    /// one made logs that it is a stand-in.
    /// </summary>
    public sealed class ParticleSystem : Component
    {
        /// <summary>Factor on the system's playback speed (scene field "m_SimulationSpeed").</summary>
        public float m_SimulationSpeed = 1f;

        public float simulationSpeed
        {
            get => m_SimulationSpeed;
            set => m_SimulationSpeed = value;
        }

        public bool isPlaying { get; private set; } = true;

        public void Play() => isPlaying = true;

        public void Stop() => isPlaying = false;

        protected override void OnCreate() => StandInNotice.Once("ParticleSystem");
    }
}

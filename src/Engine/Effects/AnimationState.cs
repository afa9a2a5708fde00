namespace Nimbo.Engine
{
    /// <summary>One named state of a <see cref="LegacyAnimation"/>: its clip name and playback speed.</summary>
    public sealed class AnimationState
    {
        internal AnimationState(string name) => this.name = name;

        public string name { get; }

        public float speed { get; set; } = 1f;
    }
}

namespace GameFramework.Sound
{
    /// <summary>How one sound is played. <see cref="Create"/> gives a pooled one with the defaults; the sound module releases those it made itself.</summary>
    public sealed class PlaySoundParams : IReference
    {
        public const float DefaultFadeOutSeconds = 0f;

        public PlaySoundParams()
        {
            Clear();
        }

        /// <summary>Set by <see cref="Create"/>: the sound module returns such params to the pool once used.</summary>
        internal bool Referenced { get; private set; }

        public float Time { get; set; }

        public bool MuteInSoundGroup { get; set; }

        public bool Loop { get; set; }

        public int Priority { get; set; }

        public float VolumeInSoundGroup { get; set; }

        public float FadeInSeconds { get; set; }

        public float Pitch { get; set; }

        public float PanStereo { get; set; }

        public float SpatialBlend { get; set; }

        public float MaxDistance { get; set; }

        public float DopplerLevel { get; set; }

        public static PlaySoundParams Create()
        {
            PlaySoundParams playSoundParams = ReferencePool.Acquire<PlaySoundParams>();
            playSoundParams.Referenced = true;
            return playSoundParams;
        }

        public void Clear()
        {
            Referenced = false;
            Time = 0f;
            MuteInSoundGroup = false;
            Loop = false;
            Priority = 0;
            VolumeInSoundGroup = 1f;
            FadeInSeconds = 0f;
            Pitch = 1f;
            PanStereo = 0f;
            SpatialBlend = 0f;
            MaxDistance = 100f;
            DopplerLevel = 1f;
        }
    }
}

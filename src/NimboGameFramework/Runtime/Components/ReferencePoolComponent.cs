using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of the reference pool: on its first frame it applies its strict-check setting.</summary>
    public sealed class ReferencePoolComponent : GameFrameworkComponent
    {
#if DEBUG
        private const bool IsDevelopmentBuild = true;
#else
        private const bool IsDevelopmentBuild = false;
#endif

        private ReferenceStrictCheckType m_EnableStrictCheck = ReferenceStrictCheckType.OnlyEnableWhenDevelopment;

        /// <summary>Whether the reference pool checks types and double releases.</summary>
        public bool EnableStrictCheck
        {
            get => ReferencePool.EnableStrictCheck;
            set
            {
                ReferencePool.EnableStrictCheck = value;
                if (value)
                {
                    Log.Info("Strict checking is enabled for the Reference Pool. It will drastically affect the performance.");
                }
            }
        }

        protected override void OnFirstFrame()
        {
            switch (m_EnableStrictCheck)
            {
                case ReferenceStrictCheckType.AlwaysEnable:
                    EnableStrictCheck = true;
                    break;

                case ReferenceStrictCheckType.OnlyEnableWhenDevelopment:
                    EnableStrictCheck = IsDevelopmentBuild;
                    break;

                case ReferenceStrictCheckType.OnlyEnableInEditor:
                    EnableStrictCheck = Nimbo.Engine.Application.IsEditor;
                    break;

                default:
                    EnableStrictCheck = false;
                    break;
            }
        }
    }
}

/*
 * Ages one shadow clone per index, poses its transform from the configuration and then follows one
 * of two ways to its end. A play-animation clone waits for its clip to finish, idles and leaves;
 * any other clone lives for a fixed total time. The clone's elapsedTime drives the pose, the idle
 * wait and the fade, so it advances before them. Both ways write the dissolve amount, 0 to 1, into
 * anim.data.X and finish by raising shouldRemove.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>One shadow clone per index: only its own row and the configuration it reads are touched.</summary>
    internal unsafe struct ShadowUpdateJob : IParallelForJob
    {
        // Fades this short end at once.
        private const float MinFadeOutDuration = 0.01f;

        public ShadowComponent* _shadow;
        public TransComponent* _trans;
        public AnimComponent* _anim;
        public float _deltaTime;

        public void Execute(int index)
        {
            ref ShadowComponent shadow = ref _shadow[index];
            // Returning before the clock moves leaves a persistent clone's age, pose and dissolve
            // as they are.
            if (shadow.persistent) return;
            shadow.elapsedTime += _deltaTime;
            ProcessTransformAnimation(ref shadow, ref _trans[index]);
            if (shadow.isPlayingAnimation) ProcessPlayAnimationShadow(ref shadow, ref _anim[index]);
            else ProcessContinuousShadow(ref shadow, ref _anim[index]);
        }

        /// <summary>Moves the clone from its original transform to the configured offset, at once or over the animation time.</summary>
        public static void ProcessTransformAnimation(ref ShadowComponent shadow, ref TransComponent trans)
        {
            var config = (ShadowConfigData*)shadow.configPtr;
            // Without a configuration the pose stays put, and neither ending asks for removal.
            if (config == null) return;
            Vector3 position = shadow.originalPosition + config->positionOffset;
            // The offset is the right-hand factor, so it turns about the clone's own axes;
            // swapping the factors would turn it about the outer ones.
            Quaternion rotation = shadow.originalRotation * config->rotationOffset;
            Vector3 scale = shadow.originalScale * config->scaleMultiplier;
            if (!config->useTransformAnimation)
            {
                trans.position = position;
                trans.rotation = rotation;
                trans.scale = scale;
                return;
            }
            float duration = config->transformAnimationDuration;
            // A duration of 0.5 at elapsed 0.2 gives 0.4. A zero or negative duration jumps to the
            // end pose, and the clamp keeps the unclamped slerp from overshooting.
            float w = duration > 0f ? Math.Clamp(shadow.elapsedTime / duration, 0f, 1f) : 1f;
            trans.position = Vector3.Lerp(shadow.originalPosition, position, w);
            trans.rotation = MathHelpers.SlerpUnclamped(shadow.originalRotation, rotation, w);
            trans.scale = Vector3.Lerp(shadow.originalScale, scale, w);
        }

        /// <summary>Plays the clip to its last frame, returns to idle, then after the idle time dissolves or goes at once.</summary>
        public static void ProcessPlayAnimationShadow(ref ShadowComponent shadow, ref AnimComponent anim)
        {
            var config = (ShadowConfigData*)shadow.configPtr;
            AnimationTickerClip* clips = anim.animData;
            int current = (int)anim.animIndex;
            if (config == null || clips == null || current < 0 || current >= anim.clipCount) return;
            if (!shadow.hasReturnedToIdle)
            {
                AnimationTickerClip clip = clips[current];
                // With frameBegin 40 and frameCount 30 the clip counts as finished from frame 69
                // on.
                if (anim.frame.X < clip.frameBegin + clip.frameCount - 1) return;
                shadow.hasReturnedToIdle = true;
                // Taken once, behind the flag, so the idle time counts from the end of the clip
                // and not from the clone's birth.
                shadow.idleStartTime = shadow.elapsedTime;
                anim.inChangeAnim = 1;
                anim.animIndex = (AnimIndex)anim.idleIndex;
                if (anim.idleIndex < anim.clipCount) anim.frame.Y = clips[anim.idleIndex].frameBegin;
                return;
            }
            float idle = shadow.elapsedTime - shadow.idleStartTime;
            if (idle < config->idleDuration) return;
            if (config->disappearMode == ShadowDisappearMode.Dissolve && config->fadeOutDuration > MinFadeOutDuration)
            {
                // With idleDuration 1 and fadeOutDuration 0.5, an idle of 1.2 gives 0.4, and 1.5
                // asks for removal.
                anim.data.X = Math.Clamp((idle - config->idleDuration) / config->fadeOutDuration, 0f, 1f);
                if (anim.data.X >= 1f) shadow.shouldRemove = true;
            }
            else
            {
                shadow.shouldRemove = true;
            }
        }

        /// <summary>Shows the clone for its total time, dissolving over the last fade-out time.</summary>
        public static void ProcessContinuousShadow(ref ShadowComponent shadow, ref AnimComponent anim)
        {
            var config = (ShadowConfigData*)shadow.configPtr;
            if (config == null) return;
            if (shadow.elapsedTime >= config->totalDuration)
            {
                shadow.shouldRemove = true;
                return;
            }
            float remaining = config->totalDuration - shadow.elapsedTime;
            float fade = config->fadeOutDuration;
            // With totalDuration 2 and a fade of 0.5, elapsed 1.8 leaves 0.2 and gives 0.6. Before
            // the fade window 0 is written on every update.
            anim.data.X = fade > MinFadeOutDuration && remaining <= fade ? Math.Clamp(1f - remaining / fade, 0f, 1f) : 0f;
        }
    }
}

using System;
using System.Numerics;
using BRG;
using Main;
using Nimbo.Engine;
using Nimbo.Engine.Animation;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    // What the game logic does with a unit's animation record: set it up, start clips and hits, and drive the
    // skeletal body of models that have no baked clips.
    public unsafe partial struct AnimComponent
    {
        /// <summary>Remaining time a hit flash or boss-hit outline starts with, in seconds.</summary>
        public const float HitTime = 0.05f;

        /// <summary>
        /// Sets the record up for model <paramref name="_modelIndex"/> (-1 for none): its clip table, a start on the
        /// idle clip (at a random row of it when <paramref name="randomIdle"/>), the colours and the points.
        /// </summary>
        public void CreateComponent(int _modelIndex, Vector4 _points, Vector4 _color, bool randomIdle, float deathPointRight)
        {
            modelIndex = _modelIndex;
            animData = null;
            clipCount = 0;
            if (modelIndex != -1)
            {
                BRG_Anim_Render? family = BRG_Anim_Render.Instance;
                if (family != null) animData = family.GetAnimClipsPtr(modelIndex, out clipCount);
            }
            if (animData != null && clipCount >= 1)
            {
                int r = randomIdle ? EngineRandom.Range(0, animData[0].frameCount) : 0;
                frame = new Vector4(r, r + 1, 0f, 1f);
            }
            else
            {
                clipCount = 0;
                animData = null;
                frame = Vector4.Zero;
            }
            animIndex = AnimIndex.Idle;
            color = _color;
            colorInit = _color;
            points = _points;
            data = new Vector4(0f, deathPointRight, 0f, 0f);
            state.X = 0f;
            idleIndex = 0;
            inChangeAnim = 0;
            stateByte = 0;
            renderOffset = Vector3.Zero;
            _dataHandle = default;
        }

        /// <summary>The model's clips, or null without a model or without the animated-unit family.</summary>
        public readonly AnimationTickerClip[]? AnimClips =>
            modelIndex < 0 ? null : BRG_Anim_Render.Instance?.GetAnimClips(modelIndex, out _);

        /// <summary>
        /// Switches to clip <paramref name="index"/>, blending from the current row (at a fifth of the rate unless
        /// <paramref name="changeNow"/>). The clip that already plays and loops is not restarted unless
        /// <paramref name="force"/>. <paramref name="startTime"/> seconds into the clip skips that many rows.
        /// </summary>
        public void SetAnimIndex(AnimIndex index, bool force = false, float speed = 1f, float startTime = 0f, bool changeNow = false)
        {
            AnimationTickerClip[]? clips = AnimClips;
            if (clips == null || clips.Length == 0)
            {
                if (_dataHandle.IsValid && body != null) SetSpineAnimationByIndex(index, 0);
                return;
            }
            AnimationTickerClip clip = ClipOf(clips, index);
            if (index == animIndex && clip.loop && !force) return;
            animIndex = index;
            switch (inChangeAnim)
            {
                case 1:
                case 2:
                    frame.X = frame.Y;
                    break;
                case 255:
                    frame.X = frame.Y;
                    inChangeAnim = changeNow ? (byte)2 : (byte)1;
                    break;
                default:
                    inChangeAnim = changeNow ? (byte)2 : (byte)1;
                    break;
            }
            frame.Y = clip.frameBegin;
            frame.Z = 0f;
            frame.W = speed;
            if (startTime > 0f) frame.Y += MathF.Truncate(clip.frameRate * startTime);
        }

        /// <summary>The player form of <see cref="SetAnimIndex(AnimIndex, bool, float, float, bool)"/>.</summary>
        public void SetAnimIndex(PlayerAnimIndex index, bool force = false, float speed = 1f, float startTime = 0f, bool changeNow = false) =>
            SetAnimIndex((AnimIndex)index, force, speed, startTime, changeNow);

        /// <summary>Switches to clip <paramref name="index"/> at once, at its first row, without a blend.</summary>
        public void SetAnimIndexNow(AnimIndex index, float speed = 1f)
        {
            AnimationTickerClip[]? clips = AnimClips;
            if (clips == null || clips.Length == 0)
            {
                SetSpineAnimationByIndex(index, 0);
                return;
            }
            int begin = ClipOf(clips, index).frameBegin;
            animIndex = index;
            frame = new Vector4(begin, begin + 1, 0f, speed);
        }

        /// <summary>The player form of <see cref="SetAnimIndexNow(AnimIndex, float)"/>.</summary>
        public void SetAnimIndexNow(PlayerAnimIndex index, float speed = 1f) => SetAnimIndexNow((AnimIndex)index, speed);

        /// <summary>Starts a hit flash; the unit writer tints the unit until it runs out.</summary>
        public void Hit() => state = new Vector2(1f, HitTime);

        /// <summary>Starts a boss hit: the outline brightens and the colour is kept until it runs out.</summary>
        public void HitBossOutline() => state = new Vector2(2f, HitTime);

        /// <summary>
        /// Tweens the dissolve amount (data.x) of the alive enemy at position <paramref name="index"/> of
        /// <paramref name="query"/> to <paramref name="targetValue"/> over <paramref name="duration"/> seconds; with a
        /// <paramref name="tweenId"/>, first kills the tweens carrying it and tags the new one. The enemy is followed
        /// by its id, not its position: removals move positions, so every step finds it again and the tween stops
        /// once the enemy is gone.
        /// </summary>
        public static Tween DoDissolution(QueryVEnemyAlive query, int index, float targetValue, float duration, object? tweenId = null)
        {
            ArgumentNullException.ThrowIfNull(query);
            if ((uint)index >= (uint)query.Count)
                ThrowHelper.ThrowNoAliveEnemyAt(index, query.Count);
            if (tweenId != null) Tween.Kill(tweenId);
            EID enemy = query.EIDs[index];
            Tween? tween = null;
            tween = Tween.To(query.Anim[index].data.X, targetValue, duration, value =>
            {
                int row = query.GetEntityIndex(enemy);
                if (row < 0)
                {
                    tween?.Kill();
                    return;
                }
                query.Anim[row].data.X = value;
            });
            if (tweenId != null) tween.SetId(tweenId);
            return tween;
        }

        /// <summary>Where the unit is drawn: the transform's position plus the render offset.</summary>
        public readonly Vector3 VisualOrigin(ref Vector3 transPosition) => transPosition + renderOffset;

        /// <summary>A point <paramref name="pointY"/> above the drawn origin.</summary>
        public readonly Vector3 VisualPoint(ref Vector3 transPosition, float pointY) => transPosition + renderOffset + new Vector3(0f, pointY, 0f);

        /// <summary>Attaches a skeletal body (for models without baked clips).</summary>
        public void SetHandle(ManagedHandle handle) => _dataHandle = handle;

        /// <summary>The skeletal body of the record, or null without one.</summary>
        public readonly SkeletalBody2D? body =>
            _dataHandle.IsValid ? ManagedObjects.Instance?.GetSkeleton<SkeletalBody2D>(_dataHandle) : null;

        /// <summary>Plays animation <paramref name="index"/> of the skeletal body on <paramref name="trackIndex"/>, looping the first two.</summary>
        public void SetSpineAnimationByIndex(AnimIndex index, int trackIndex)
        {
            animIndex = index;
            SkeletalBody2D? skeleton = body;
            if (skeleton != null && index >= 0 && (int)index < skeleton.AnimationCount) skeleton.Play(trackIndex, (int)index, (int)index < 2);
        }

        private static AnimationTickerClip ClipOf(AnimationTickerClip[] clips, AnimIndex index)
        {
            if ((uint)index >= (uint)clips.Length)
                ThrowHelper.ThrowNoClip(index, clips.Length);
            return clips[(int)index];
        }
    }
}

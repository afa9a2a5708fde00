/*
 * Allocates zeroed native blocks for motion clips and clip sequences and fills them field by field
 * for code that reads them by address. Both clip paths start with Begin for the clip-wide fields
 * and call SetPlan per plan; Bake then adds easing, mapping, life window and typed parameters, and
 * stores counts and flags last. Sequence stores addresses of existing clips, so clips come first
 * and must stay alive while the sequence is read. Blocks from Alloc are recorded in m_Blocks and
 * freed together by Dispose, while WriteClip fills a block that its caller owns.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Main;

namespace FECS.Game
{
    /// <summary>
    /// Writes the unmanaged clip and sequence blocks the movement system reads, either from raw plans (a node type and
    /// its parameters, plan i on node i) or from <see cref="MotionNode"/> lists (one plan per enabled node, at most
    /// four, life windows through <see cref="MotionNodeLife.BakeWindow"/>). Each node's parameters start at 16 floats
    /// per node. The blocks this builder allocates live until <see cref="Dispose"/>; the movement system never frees them.
    /// </summary>
    public sealed unsafe class MotionConfigBuilder : IDisposable
    {
        /// <summary>Flag bits of a clip.</summary>
        public const byte Loop = 1, UpdateRotation = 2, ExecuteOnce = 4, CircularNodes = 16;

        /// <summary>
        /// Four nodes of 16 floats fill the 64 entries of nodeParams exactly, so this value cannot
        /// change without changing the fixed layout of MotionConfig.
        /// </summary>
        private const int ParamsPerNode = 16;

        /// <summary>
        /// Addresses handed out by Alloc and still owned by this builder; Dispose frees exactly
        /// these.
        /// </summary>
        private readonly List<IntPtr> m_Blocks = new List<IntPtr>();

        /// <summary>
        /// Writes raw plans into a zeroed clip block the caller owns: plan i on node i, its parameters copied as given,
        /// every other plan byte left 0 and every index byte -1.
        /// </summary>
        public static void WriteClip(MotionConfig* clip, float duration, ReadOnlySpan<(MotionNodeType Type, float[] Params)> plans)
        {
            // Begin sets only the duration fields and the index bytes. Nothing here clears the
            // rest, which is why the block must arrive zeroed; flags also stays 0, so a raw clip
            // neither loops nor turns until the caller sets the bits.
            Begin(clip, duration);
            for (int i = 0; i < plans.Length; i++)
            {
                SetPlan(clip, i, plans[i].Type);
                float[] p = plans[i].Params;
                // Plan i owns indices 16i to 16i + 15, so the third value of plan 1 lands at 16 +
                // 2 = 18. An array shorter than 16 leaves its remaining slots at 0; a longer one
                // would run into the next node's slots, so callers keep to 16 values and four
                // plans.
                for (int k = 0; k < p.Length; k++) clip->nodeParams[ParamsPerNode * i + k] = p[k];
            }

            clip->nodeCount = (byte)plans.Length;
            clip->planCount = (byte)plans.Length;
        }

        /// <summary>A clip of raw plans; see <see cref="WriteClip"/>.</summary>
        public MotionConfig* Clip(float duration, params (MotionNodeType Type, float[] Params)[] plans)
        {
            // WriteClip relies on zeroed memory, which Alloc supplies; the clip belongs to the
            // builder and dies with Dispose.
            var clip = (MotionConfig*)Alloc(sizeof(MotionConfig));
            WriteClip(clip, duration, plans);
            return clip;
        }

        /// <summary>A one-plan clip moving straight to <paramref name="end"/>.</summary>
        public MotionConfig* Linear(float duration, Vector3 end) => Clip(duration, (MotionNodeType.Linear, new[] { end.X, end.Y, end.Z }));

        /// <summary>
        /// A clip of <paramref name="duration"/> seconds over the enabled <paramref name="nodes"/> (their life ranges
        /// clamped); planar plans turn with the emitter when <paramref name="useEmitterRotation"/>.
        /// </summary>
        public MotionConfig* Bake(float duration, byte flags, bool useEmitterRotation, params MotionNode[] nodes)
        {
            var clip = (MotionConfig*)Alloc(sizeof(MotionConfig));
            Begin(clip, duration);
            clip->useEmitterRotation = useEmitterRotation ? (byte)1 : (byte)0;
            // Counts enabled nodes only, so plans stay contiguous: with the second of three nodes
            // disabled, the first and third become plans 0 and 1.
            int n = 0;
            foreach (MotionNode node in nodes)
            {
                if (!node.enabled) continue;
                // Checked before any write for this node, because the per-plan buffers have four
                // entries. Disabled nodes do not count towards the limit. The block allocated
                // above stays in m_Blocks, so Dispose still frees it after this exception.
                if (n == 4) throw new ArgumentException(TooManyNodes, nameof(nodes));
                // Changes the caller's node in place, and must run before BakeWindow so that it
                // receives an ordered range inside 0 to 1.
                node.ClampLifeRange();
                SetPlan(clip, n, node.type);
                clip->planParamIndex[n] = (byte)n;
                clip->planEase[n] = (byte)node.easingType;
                clip->planEaseMin[n] = node.easingMin;
                clip->planMapCode[n] = (byte)node.yAxisMapping;
                clip->planNeedsMapping[n] = node.yAxisMapping == YAxisMapping.None ? (byte)0 : (byte)1;
                // X is bit 0 and Z is bit 1, so suppressing both gives 3. The mask is stored
                // whatever the mapping is.
                clip->planSuppressMask[n] = (byte)((node.suppressX ? 1 : 0) | (node.suppressZ ? 2 : 0));
                // Needs both the clip-wide switch and a planar type: a Linear node gets 1 when
                // useEmitterRotation is set, a Circle node gets 0 either way.
                clip->planApplyRot[n] = useEmitterRotation && IsPlanar(node.type) ? (byte)1 : (byte)0;
                MotionNodeLife.BakeWindow(node.lifeRange.X, node.lifeRange.Y, duration, out float start, out float end, out byte windowed);
                clip->planLifeStart[n] = start;
                clip->planLifeEnd[n] = end;
                clip->planLifeWindowed[n] = windowed;
                // Clip-wide summary bytes: one windowed or eased node is enough to set them, and
                // later nodes do not reset them.
                if (windowed == 1) clip->hasWindowedLife = 1;
                if (node.easingType != 0) clip->hasNonLinearEase = 1;
                // The test against the -1 from Begin keeps the first circle; a second Circle node
                // leaves the index alone.
                if (node.type == MotionNodeType.Circle && clip->idxCircle < 0) clip->idxCircle = (sbyte)n;
                // Collected in the flags parameter, which reaches the clip only after the loop. A
                // caller passing Loop (1) with a Circle node gets 1 | 16 = 17.
                if (node.type == MotionNodeType.Circle) flags |= CircularNodes;
                WriteParams(clip, node, ParamsPerNode * n);
                n++;
            }

            // Written after the loop because n is known only then; with no enabled node both
            // counts are 0, which the clip format treats as no motion.
            clip->nodeCount = (byte)n;
            clip->planCount = (byte)n;
            clip->flags = flags;
            return clip;
        }

        /// <summary>
        /// A sequence of clips played in order, with a cross-fade of <paramref name="blends"/>[i] seconds into clip i;
        /// each clip's duration and rotation bytes are taken from the clip.
        /// </summary>
        public MotionSequenceConfig* Sequence(bool loop, MotionConfig*[] clips, float[] blends)
        {
            if (clips.Length > MotionSequenceConfig.MaxClips) throw new ArgumentException(TooManyClips, nameof(clips));
            var sequence = (MotionSequenceConfig*)Alloc(sizeof(MotionSequenceConfig));
            sequence->clipCount = (byte)clips.Length;
            sequence->loop = loop ? (byte)1 : (byte)0;
            for (int i = 0; i < clips.Length; i++)
            {
                // Only the address is stored, so the clip has to outlive the sequence. The values
                // below are copies taken now: changing a clip's duration or rotation bytes
                // afterwards does not reach this sequence. Each entry is dereferenced, so none may
                // be null in this overload.
                sequence->clipConfigPointers[i] = (long)clips[i];
                sequence->clipDurations[i] = clips[i]->duration;
                // A blends array shorter than clips is allowed; the clips beyond its end get no
                // cross-fade. With three clips and one blend, clips 1 and 2 get 0.
                sequence->blendDurations[i] = i < blends.Length ? blends[i] : 0f;
                sequence->clipUpdateRotation[i] = clips[i]->UpdateRotation ? (byte)1 : (byte)0;
                sequence->clipUseEmitterRotation[i] = clips[i]->useEmitterRotation;
                sequence->clipFollowMovement[i] = clips[i]->followMovement;
            }

            return sequence;
        }

        /// <summary>A sequence as the logic may hand it over: clip addresses (0 for a missing clip) and durations only.</summary>
        public MotionSequenceConfig* Sequence(bool loop, params (IntPtr Clip, float Duration)[] clips)
        {
            if (clips.Length > MotionSequenceConfig.MaxClips) throw new ArgumentException(TooManyClips, nameof(clips));
            var sequence = (MotionSequenceConfig*)Alloc(sizeof(MotionSequenceConfig));
            sequence->clipCount = (byte)clips.Length;
            sequence->loop = loop ? (byte)1 : (byte)0;
            for (int i = 0; i < clips.Length; i++)
            {
                // The address is stored without being dereferenced, which is what lets 0 stand for
                // a missing clip. The blend, rotation and follow entries keep the zeros from
                // Alloc.
                sequence->clipConfigPointers[i] = (long)clips[i].Clip;
                sequence->clipDurations[i] = clips[i].Duration;
            }

            return sequence;
        }

        /// <summary>
        /// Frees the clips and sequences of this builder, so nothing may still read their
        /// addresses. Clearing the list makes a second call free nothing.
        /// </summary>
        public void Dispose()
        {
            foreach (IntPtr block in m_Blocks) NativeMemory.Free((void*)block);
            m_Blocks.Clear();
        }

        private const string TooManyNodes = "A clip holds at most four nodes.";
        private const string TooManyClips = "Too many clips for one sequence.";

        private static void Begin(MotionConfig* clip, float duration)
        {
            clip->duration = duration;
            // A duration of 0 or less stores 0 instead of dividing by zero; 2 seconds stores 0.5.
            clip->invDuration = duration > 0f ? 1f / duration : 0f;
            // Zero is a valid node index, so "no such node" has to be -1, which zeroed memory does
            // not provide.
            clip->idxSpiral = clip->idxCircle = clip->idxAngular = clip->idxDirJitter = clip->idxPosJitter = -1;
        }

        private static void SetPlan(MotionConfig* clip, int index, MotionNodeType type)
        {
            clip->nodeTypes[index] = (byte)type;
            clip->planTypes[index] = (byte)type;
            // Offsets are 0, 16, 32 and 48 for the four plans, so they fit in a byte.
            clip->planParamOffset[index] = (byte)(ParamsPerNode * index);
        }

        /// <summary>
        /// Decides which plans turn with the emitter. It is a separate list from
        /// MotionNode.IsNaturally3D, and Linear and the Bezier types are in both.
        /// </summary>
        private static bool IsPlanar(MotionNodeType type) => type switch
        {
            MotionNodeType.Linear or MotionNodeType.Bezier2 or MotionNodeType.Bezier3 or MotionNodeType.Wave => true,
            _ => false,
        };

        /// <summary>
        /// Writes the parameters of the node's current type from index at onwards. The slot order
        /// is part of the block's format, so a slot can move only together with the code that reads
        /// it. Slots a type does not use stay 0.
        /// </summary>
        private static void WriteParams(MotionConfig* clip, MotionNode node, int at)
        {
            float* p = clip->nodeParams + at;
            switch (node.type)
            {
                case MotionNodeType.Linear:
                    Put(p, 0, node.param_EndPoint);
                    break;
                case MotionNodeType.Circle:
                    Put(p, 0, node.param_Center);
                    p[3] = node.param_Radius;
                    p[4] = node.param_Circle_AngularSpeed;
                    p[5] = node.param_StartAngle;
                    // The parameter block holds only floats, so switches are stored as 1 or 0 and
                    // channel numbers as whole floats.
                    p[6] = node.param_CenterBind_Enable ? 1f : 0f;
                    // The floor keeps the stored value above zero: an authored 0 or negative value
                    // becomes 0.00001.
                    p[7] = MathF.Max(node.param_CenterBind_Tau, 0.00001f);
                    p[8] = node.param_Center_UseFollower_Circle ? 1f : 0f;
                    p[9] = node.param_Circle_RadiusChannel;
                    p[10] = node.param_Circle_AngularChannel;
                    // The Range attribute on the field does not restrict assignments, so the limit
                    // is applied here; 8 is stored as 5.
                    p[11] = Math.Clamp(node.param_Circle_AngularSlope, -5f, 5f);
                    p[12] = node.param_Circle_HeightRatio;
                    p[13] = node.param_Circle_StartAngleChannel;
                    break;
                case MotionNodeType.HeightParabola:
                    p[0] = node.param_Parabola_StartHeight;
                    p[1] = node.param_Parabola_PeakHeight;
                    p[2] = node.param_Parabola_EndHeight;
                    break;
                case MotionNodeType.HeightWave:
                    p[0] = node.param_HeightWave_BaseHeight;
                    p[1] = node.param_HeightWave_Amplitude;
                    p[2] = node.param_HeightWave_Frequency;
                    break;
                case MotionNodeType.FlyToTarget:
                    p[0] = node.param_FlyToTarget_Speed;
                    p[1] = node.param_FlyToTarget_TurnResponse;
                    p[2] = node.param_FlyToTarget_ArriveRadius;
                    p[3] = node.param_FlyToTarget_Acceleration;
                    p[4] = node.param_FlyToTarget_AccelerationDelay;
                    p[5] = node.param_FlyToTarget_TurnCloseResponse;
                    p[6] = node.param_FlyToTarget_TurnRampTime;
                    p[7] = node.param_FlyToTarget_AlignSnapDistance;
                    p[8] = node.param_FlyToTarget_FaceTauFar;
                    // A clip-wide byte: one FlyToTarget or SeekSteer node marks the whole clip as
                    // needing the tracker position.
                    clip->requiresTrackerPos = 1;
                    break;
                case MotionNodeType.SeekSteer:
                    p[0] = node.param_Steer_BrakeDuration;
                    p[1] = node.param_Steer_BrakeEndSpeed;
                    p[2] = node.param_Steer_HoldDuration;
                    p[3] = node.param_Steer_HoldChannel;
                    p[4] = node.param_Steer_DashSpeed;
                    p[5] = node.param_Steer_DashAccel;
                    p[6] = node.param_Steer_MaxSpeed;
                    p[7] = node.param_Steer_BrakeTurnGain;
                    p[8] = node.param_Steer_DashTurnResponse;
                    p[9] = node.param_Steer_ArriveRadius;
                    p[10] = node.param_Steer_NoiseAmp.X;
                    p[11] = node.param_Steer_NoiseAmp.Y;
                    p[12] = node.param_Steer_NoiseFreq.X;
                    p[13] = node.param_Steer_NoiseFreq.Y;
                    p[14] = node.param_Steer_NoiseFade;
                    p[15] = node.param_Steer_BrakeStartSpeed;
                    // The 16 slots above are all taken, so these four values live in fields of the
                    // clip itself. There is one set per clip, written by the last SeekSteer node
                    // baked, whereas FlyToTarget keeps its counterparts in its own slots 5 to 8.
                    clip->steerTurnCloseResponse = node.param_Steer_TurnCloseResponse;
                    clip->steerTurnRampTime = node.param_Steer_TurnRampTime;
                    clip->steerAlignSnapDistance = node.param_Steer_AlignSnapDistance;
                    clip->steerFaceTauFar = node.param_Steer_FaceTauFar;
                    clip->requiresTrackerPos = 1;
                    break;
                default:
                    // Types without a slot layout above end here rather than being baked with
                    // all-zero parameters.
                    ThrowHelper.ThrowNoParameterLayout(node.type);
                    break;
            }
        }

        /// <summary>
        /// Stores a vector in three consecutive slots starting at at.
        /// </summary>
        private static void Put(float* p, int at, Vector3 v)
        {
            p[at] = v.X;
            p[at + 1] = v.Y;
            p[at + 2] = v.Z;
        }

        /// <summary>
        /// Zeroed memory is part of the contract: WriteClip, Bake and both Sequence overloads leave
        /// fields unwritten and count on them being 0.
        /// </summary>
        private void* Alloc(int bytes)
        {
            void* block = NativeMemory.AllocZeroed((nuint)bytes);
            m_Blocks.Add((IntPtr)block);
            return block;
        }
    }
}

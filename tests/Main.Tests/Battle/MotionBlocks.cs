/*
 * Builds motion clips and clip sequences as raw unmanaged structs for tests. Clip and Sequence
 * both take zeroed memory from Alloc, which records each block so that Dispose can free them
 * together. The returned pointers are valid only until then.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using FECS.Game;

namespace Main.Tests.Battle
{
    /// <summary>Clip and sequence blocks in unmanaged memory, as the logic hands them over; freed with the owner.</summary>
    internal sealed unsafe class MotionBlocks : IDisposable
    {
        private readonly List<IntPtr> _blocks = new List<IntPtr>();

        /// <summary>A clip of one plan per node, plan i on node i; every index byte -1.</summary>
        public MotionConfig* Clip(float duration, params (MotionNodeType Type, float[] Params)[] nodes)
        {
            var clip = (MotionConfig*)Alloc(sizeof(MotionConfig));
            clip->duration = duration;
            // A duration of zero or less gets an inverse of 0 instead of infinity.
            clip->invDuration = duration > 0 ? 1f / duration : 0f;
            clip->nodeCount = (byte)nodes.Length;
            clip->planCount = (byte)nodes.Length;
            // The zeroed block would otherwise hold 0 here, which is the index of the first node.
            clip->idxSpiral = clip->idxCircle = clip->idxAngular = clip->idxDirJitter = clip->idxPosJitter = -1;
            for (int i = 0; i < nodes.Length; i++)
            {
                clip->planTypes[i] = (byte)nodes[i].Type;
                clip->nodeTypes[i] = (byte)nodes[i].Type;
                // Each node owns 16 parameter slots, so node 2 starts at 32. The offset is a byte:
                // node 15 gives 240, and node 16 would wrap to 0. More than 16 parameters would
                // run into the next node's slots.
                clip->planParamOffset[i] = (byte)(16 * i);
                float[] p = nodes[i].Params;
                for (int k = 0; k < p.Length; k++) clip->nodeParams[16 * i + k] = p[k];
            }
            return clip;
        }

        public MotionConfig* Linear(float duration, Vector3 end) => Clip(duration, (MotionNodeType.Linear, new[] { end.X, end.Y, end.Z }));

        public MotionSequenceConfig* Sequence(bool loop, params (IntPtr Clip, float Duration)[] clips)
        {
            var sequence = (MotionSequenceConfig*)Alloc(sizeof(MotionSequenceConfig));
            sequence->clipCount = (byte)clips.Length;
            sequence->loop = loop ? (byte)1 : (byte)0;
            for (int i = 0; i < clips.Length; i++)
            {
                // Only the address is stored, so the clips must stay allocated as long as the
                // sequence is used.
                sequence->clipConfigPointers[i] = (long)clips[i].Clip;
                sequence->clipDurations[i] = clips[i].Duration;
            }
            return sequence;
        }

        public void Dispose()
        {
            foreach (IntPtr block in _blocks) NativeMemory.Free((void*)block);
            // Clearing the list keeps a second Dispose from freeing the same blocks again.
            _blocks.Clear();
        }

        private void* Alloc(int bytes)
        {
            void* block = NativeMemory.AllocZeroed((nuint)bytes);
            _blocks.Add((IntPtr)block);
            return block;
        }
    }
}

/*
 * Packs mesh arrays into one little-endian buffer: a 20-byte header, the vertex streams one after
 * another, the indices padded to four bytes, then the submesh table. Write computes the full size
 * first and then moves a single offset through the buffer, with Put writing the floats and
 * returning the next offset.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Numerics;
using Runtime.Optimize.GPUAnimation;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Writes the bake mesh format the bake loader reads: version 1, or version 2 with bone streams.</summary>
    public static class BakeMeshWriter
    {
        /// <summary>
        /// The length of positions sets the vertex count, so the other vertex arrays must have as
        /// many entries or the later streams shift.
        /// </summary>
        public static byte[] Write(Vector3[] positions, Vector3[] normals, Vector2[] uv, Vector2[] uv2, ushort[] indices, List<(int Start, int Count)> subMeshes,
            Vector4[]? boneIndices = null, Vector4[]? boneWeights = null)
        {
            int n = positions.Length;
            // Both bone arrays are needed; with only one given, the mesh is written without bone
            // data.
            bool skinned = boneIndices != null && boneWeights != null;
            // Bytes per vertex over all streams: 12 + 12 + 8 + 8 = 40, plus 4 index bytes and 16
            // weight bytes when skinned.
            int stride = skinned ? 60 : 40;
            // Rounds up to a multiple of 4: 3 indices take 6 bytes and reserve 8, while 6 indices
            // fill 12 exactly.
            int indexBytes = (indices.Length * 2 + 3) / 4 * 4;
            var bytes = new byte[20 + n * stride + indexBytes + subMeshes.Count * 8];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, GPUAnimationBake.MeshMagic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), skinned ? GPUAnimationBake.SkinnedMeshVersion : GPUAnimationBake.MeshVersion);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), n);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), indices.Length);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), subMeshes.Count);
            int at = 20;
            foreach (Vector3 v in positions) at = Put(bytes, at, v.X, v.Y, v.Z);
            foreach (Vector3 v in normals) at = Put(bytes, at, v.X, v.Y, v.Z);
            foreach (Vector2 v in uv) at = Put(bytes, at, v.X, v.Y);
            foreach (Vector2 v in uv2) at = Put(bytes, at, v.X, v.Y);
            for (int i = 0; skinned && i < n; i++)
            {
                Vector4 b = boneIndices![i];
                // Bone indices arrive as floats and are stored as single bytes, so they must be
                // whole numbers from 0 to 255.
                bytes[at] = (byte)b.X;
                bytes[at + 1] = (byte)b.Y;
                bytes[at + 2] = (byte)b.Z;
                bytes[at + 3] = (byte)b.W;
                at = Put(bytes, at + 4, boneWeights![i].X, boneWeights[i].Y, boneWeights[i].Z, boneWeights[i].W);
            }
            foreach (ushort i in indices)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), i);
                at += 2;
            }
            // Jumps over the index padding, which stays zero from the array's allocation.
            at = 20 + n * stride + indexBytes;
            foreach ((int start, int count) in subMeshes)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), start);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), count);
                at += 8;
            }
            return bytes;
        }

        private static int Put(byte[] bytes, int at, params float[] values)
        {
            foreach (float v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v);
                at += 4;
            }
            return at;
        }
    }
}

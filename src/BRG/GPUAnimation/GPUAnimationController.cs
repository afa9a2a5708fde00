/*
 * Drives one baked model from the component's frame callbacks. OnCreate runs Init, which gives the
 * ticker its clip table and builds the bone children; OnFirstFrame picks a clip; OnUpdate calls
 * Tick, which turns the clock into two texture rows and a blend, hands them to the renderer and
 * poses the bone children from the same rows. If m_Data or the renderer's material is missing when
 * Init runs, it stops early and must be called again once they are set; until the ticker has
 * clips, Tick does nothing.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>
    /// Plays one baked model on the ordinary renderer of its scene object: ticks a clip every frame, passes the rows to
    /// the renderer's overrides and moves one child transform per exposed bone, so objects can be held by a bone.
    /// </summary>
    public sealed class GPUAnimationController : Component
    {
        public GPUAnimationData? m_Data;
        /// <summary>
        /// A filter or renderer assigned beforehand is kept; Init looks one up only when the field
        /// is null.
        /// </summary>
        public MeshFilter? m_MeshFilter;
        public MeshRenderer? m_MeshRenderer;

        /// <summary>Never raised: baked events are not played.</summary>
        public Action<string>? OnAnimEvent;

        public readonly AnimationTicker m_Ticker = new AnimationTicker();
        /// <summary>
        /// Made on the first successful tick and reused afterwards, so that a frame allocates no
        /// new block.
        /// </summary>
        private MaterialOverrides? m_PropertyBlock;
        public Transform? m_ExposeBoneParent;
        /// <summary>
        /// Parallel to m_ExposeTransforms of the data: child i follows exposed bone i.
        /// </summary>
        public Transform[] m_ExposeBones = Array.Empty<Transform>();

        /// <summary>The rows of the last tick.</summary>
        public AnimationTickerOutput LastOutput { get; private set; }

        protected override void OnCreate() => Init();

        /// <summary>Takes the filter and renderer, shows the baked mesh and makes the exposed-bone children.</summary>
        public void Init()
        {
            m_MeshFilter ??= SceneObject.GetComponent<MeshFilter>();
            m_MeshRenderer ??= SceneObject.GetComponent<MeshRenderer>();
            if (m_Data == null || m_MeshRenderer == null || m_MeshRenderer.sharedMaterial == null) return;
            m_Ticker.Setup(m_Data.m_AnimationClips);
            if (m_MeshFilter != null) m_MeshFilter.sharedMesh = m_Data.m_BakedMesh;
            UGPUAnimation.ApplyMaterial(m_Data, m_MeshRenderer.sharedMaterial);
            // The parent doubles as the "already built" mark, so a repeated Init refreshes clips
            // and mesh without adding a second set of children.
            if (m_Data.m_ExposeTransforms.Length == 0 || m_ExposeBoneParent != null) return;
            var parent = new SceneObject("Bones") { HideFlags = HideFlags.DontSave };
            parent.Transform.SetParent(Transform, false);
            // The identity pose keeps the children's local space equal to the model's space, in
            // which the baked matrices are applied.
            parent.Transform.LocalPosition = Vector3.Zero;
            parent.Transform.LocalRotation = Quaternion.Identity;
            parent.Transform.LocalScale = Vector3.One;
            m_ExposeBoneParent = parent.Transform;
            m_ExposeBones = new Transform[m_Data.m_ExposeTransforms.Length];
            for (int i = 0; i < m_ExposeBones.Length; i++)
            {
                var bone = new SceneObject(m_Data.m_ExposeTransforms[i].name ?? "Bone") { HideFlags = HideFlags.DontSave };
                bone.Transform.SetParent(m_ExposeBoneParent, false);
                m_ExposeBones[i] = bone.Transform;
            }
        }

        /// <summary>
        /// Slot 2 replaces whatever slot was chosen before the first frame. With fewer than three
        /// clips the ticker reports an error and keeps its slot.
        /// </summary>
        protected override void OnFirstFrame() => SetAnimation(2);

        protected override void OnUpdate() => Tick(FrameTime.DeltaTime);

        /// <summary>
        /// Restarts the clock even when the index is refused; returns this for chaining.
        /// </summary>
        public GPUAnimationController SetAnimation(int animIndex)
        {
            m_Ticker.SetAnimation(animIndex);
            return this;
        }

        public void SetTime(float time) => m_Ticker.SetTime(time);

        /// <summary>Sets the normalized time of the clip.</summary>
        public void SetTimeScale(float scale) => m_Ticker.SetNormalizedTime(scale);

        /// <summary>
        /// The clock is not wrapped for looping clips, so this can exceed 1: 3 s into a 2 s clip
        /// gives 1.5.
        /// </summary>
        public float GetScale() => m_Ticker.GetNormalizedTime();

        /// <summary>
        /// Without a valid clip it returns at once, leaving LastOutput, the overrides and the
        /// children as they were.
        /// </summary>
        public void Tick(float deltaTime)
        {
            if (!m_Ticker.Tick(deltaTime, out AnimationTickerOutput output)) return;
            LastOutput = output;
            if (m_MeshRenderer != null)
            {
                m_PropertyBlock ??= new MaterialOverrides();
                UGPUAnimation.ApplyPropertyBlock(output, m_PropertyBlock);
                m_MeshRenderer.SetPropertyBlock(m_PropertyBlock);
            }
            if (m_Data == null || m_ExposeBones.Length == 0) return;
            float t = Math.Clamp(output.interpolate, 0f, 1f);
            // Both lengths are tested because m_Data may have been swapped for one with a
            // different number of bones since the children were made.
            for (int i = 0; i < m_ExposeBones.Length && i < m_Data.m_ExposeTransforms.Length; i++)
            {
                ref GPUAnimationExposeBone bone = ref m_Data.m_ExposeTransforms[i];
                // The matrix is blended row by row between the two frames, as
                // GPUAnimationData.GetBoneMatrix does, but read straight from the texture.
                Vector4 r0 = Vector4.Lerp(ReadAnimationTexture(bone.index, 0, output.cur), ReadAnimationTexture(bone.index, 0, output.next), t);
                Vector4 r1 = Vector4.Lerp(ReadAnimationTexture(bone.index, 1, output.cur), ReadAnimationTexture(bone.index, 1, output.next), t);
                Vector4 r2 = Vector4.Lerp(ReadAnimationTexture(bone.index, 2, output.cur), ReadAnimationTexture(bone.index, 2, output.next), t);
                Matrix4x4 m = GPUAnimationData.FromRows(r0, r1, r2);
                // Each row gives one coordinate: with r0 = (1, 0, 0, 5), x becomes x + 5.
                m_ExposeBones[i].LocalPosition = Vector3.Transform(bone.position, m);
                // TransformNormal leaves out the translation, as a direction needs. Only the
                // forward axis is passed on, so a twist of the bone around it does not reach the
                // child.
                Vector3 forward = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, bone.direction), m);
                m_ExposeBones[i].LocalRotation = MathHelpers.LookRotation(forward);
            }
        }

        /// <summary>Texel (3 × bone + row, frame) of the bake texture as floats; zero outside the texture or without CPU texels.</summary>
        public unsafe Vector4 ReadAnimationTexture(int boneIndex, int row, int frame)
        {
            Texture2D? texture = m_Data?.m_BakeTexture;
            if (texture == null || texture.Format != TextureFormat.RGBAHalf) return Vector4.Zero;
            (int x, int y) = UGPUAnimation.GetTransformPixel(boneIndex, row, frame);
            ReadOnlySpan<byte> raw = texture.GetRawTextureData();
            // Guards the raw pointer read below; the uint casts catch negative coordinates as
            // well.
            if ((uint)x >= (uint)texture.Width || (uint)y >= (uint)texture.Height || raw.Length != texture.Width * texture.Height * 8) return Vector4.Zero;
            // Four halves per texel: at width 96, texel (7, 10) starts at half (10 × 96 + 7) × 4 =
            // 3868. The pointer is valid only while pinned, and the result is returned by value.
            fixed (byte* bytes = raw) return GPUAnimationData.ConvertHalf4ToFloat4((Half*)bytes + ((long)y * texture.Width + x) * 4);
        }

        /// <summary>
        /// Drops references without releasing the data asset. The bone array becomes empty rather
        /// than null because Tick reads its length.
        /// </summary>
        public void ClearReferencesBeforeGC()
        {
            m_Data = null;
            m_ExposeBoneParent = null;
            m_ExposeBones = Array.Empty<Transform>();
        }

        protected override void OnDestroyed() => ClearReferencesBeforeGC();
    }
}

using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>What a camera is for: the game's view, an asset preview or an editing view of the scene.</summary>
    public enum CameraKind
    {
        Game,
        Preview,
        SceneView,
    }

    // The view side of a camera: left-handed matrices (camera looks along +Z, Y up, depth 0 at the near plane and 1
    // at the far plane), frustum planes and what it draws. The GL mapping of depth happens only at draw time.
    public sealed partial class Camera
    {
        /// <summary>Scene field "m_Kind".</summary>
        public CameraKind m_Kind;

        /// <summary>Scene field "m_Tag".</summary>
        public string m_Tag = "Untagged";

        /// <summary>Layers drawn: bit n for layer n (scene field "m_CullingMask").</summary>
        public int m_CullingMask = -1;

        /// <summary>The sky: the colour the target is cleared to (scene field "m_BackgroundColor").</summary>
        public Color m_BackgroundColor = new Color(0.19f, 0.30f, 0.47f, 1f);

        public CameraKind Kind
        {
            get => m_Kind;
            set => m_Kind = value;
        }

        public string Tag
        {
            get => m_Tag;
            set => m_Tag = value ?? throw new ArgumentNullException(nameof(value));
        }

        public int CullingMask
        {
            get => m_CullingMask;
            set => m_CullingMask = value;
        }

        public Color BackgroundColor
        {
            get => m_BackgroundColor;
            set => m_BackgroundColor = value;
        }

        /// <summary>A texture the camera renders into in place of the screen, or null (the passes only test for it).</summary>
        public RenderTarget? TargetTexture { get; set; }

        /// <summary>Whether the camera's output reaches the final target (false for cameras feeding another camera's stack).</summary>
        public bool RendersToFinalTarget { get; set; } = true;

        /// <summary>Whether the camera clears to the sky and a sky material is set (the sky is our background clear).</summary>
        public bool ClearsWithSky { get; set; }

        /// <summary>The camera's forward direction in the world.</summary>
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

        /// <summary>The camera's position in the world.</summary>
        public Vector3 Position => Transform.Position;

        /// <summary>World to camera space (the same as <see cref="ViewMatrix"/>; row vectors, <c>v * M</c>).</summary>
        public Matrix4x4 WorldToCameraMatrix => ViewMatrix;

        /// <summary>World to clip space, left-handed with depth 0 to 1.</summary>
        public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

        /// <summary>Recomputes <see cref="ViewMatrix"/>, <see cref="ProjectionMatrix"/> and <see cref="Aspect"/> from the transform and lens.</summary>
        public void UpdateMatrices(float aspect)
        {
            if (aspect > 0f && float.IsFinite(aspect)) Aspect = aspect;
            Transform transform = Transform;
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(transform.Rotation)) * Matrix4x4.CreateTranslation(transform.Position);
            ViewMatrix = Matrix4x4.Invert(world, out Matrix4x4 view) ? view : Matrix4x4.Identity;
            float near = MathF.Max(NearClipPlane, 1e-4f);
            float far = MathF.Max(FarClipPlane, near + 1e-3f);
            ProjectionMatrix = Orthographic
                ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * Aspect, 2f * OrthographicSize, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f, Aspect, near, far);
        }

        /// <summary>Left, right, bottom, top, near and far planes of the view, normals pointing inside.</summary>
        public void CalculateFrustumPlanes(Span<Plane> planes)
        {
            if (planes.Length < 6) ThrowHelper.ThrowArgument(ThrowHelper.SixPlanesNeeded, nameof(planes));
            FrustumPlanes(ViewProjectionMatrix, planes);
        }

        /// <summary>Frustum planes of a left-handed, depth 0 to 1 view-projection (row vectors).</summary>
        public static void FrustumPlanes(in Matrix4x4 m, Span<Plane> planes)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            planes[0] = Plane.Normalize(new Plane(c3 + c0));
            planes[1] = Plane.Normalize(new Plane(c3 - c0));
            planes[2] = Plane.Normalize(new Plane(c3 + c1));
            planes[3] = Plane.Normalize(new Plane(c3 - c1));
            planes[4] = Plane.Normalize(new Plane(c2));
            planes[5] = Plane.Normalize(new Plane(c3 - c2));
        }

        /// <summary>Maps depth 0 to 1 onto GL's -1 to 1: the clip z becomes 2z - w. X, Y and the winding are unchanged.</summary>
        public static Matrix4x4 ToGlClip(in Matrix4x4 viewProjection)
        {
            Matrix4x4 m = viewProjection;
            m.M13 = 2f * m.M13 - m.M14;
            m.M23 = 2f * m.M23 - m.M24;
            m.M33 = 2f * m.M33 - m.M34;
            m.M43 = 2f * m.M43 - m.M44;
            return m;
        }
    }
}

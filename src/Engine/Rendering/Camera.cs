using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A point of view on the scene: its lens (field of view or orthographic size, clip planes) and the view and
    /// projection matrices the render host fills in each frame. <see cref="Main"/> is the camera the game looks
    /// through: the first enabled camera, in the order they were enabled, that is marked <see cref="IsMain"/>.
    /// Main thread only.
    /// </summary>
    public sealed class Camera : Component
    {
        private static readonly List<Camera> s_Enabled = new List<Camera>();

        /// <summary>Marks the camera the game looks through (scene field "m_IsMain").</summary>
        public bool m_IsMain;

        /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
        public float m_FieldOfView = 60f;

        public float m_NearClipPlane = 0.3f;

        public float m_FarClipPlane = 1000f;

        public bool m_Orthographic;

        /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
        public float m_OrthographicSize = 5f;

        /// <summary>Draw order among cameras: lower first.</summary>
        public float m_Depth;

        /// <summary>The main camera, or null when no enabled camera is marked main.</summary>
        public static Camera? Main
        {
            get
            {
                for (int i = 0; i < s_Enabled.Count; i++)
                {
                    if (s_Enabled[i].m_IsMain) return s_Enabled[i];
                }
                return null;
            }
        }

        /// <summary>The enabled cameras, in the order they were enabled.</summary>
        public static IReadOnlyList<Camera> AllEnabled => s_Enabled;

        public bool IsMain
        {
            get => m_IsMain;
            set => m_IsMain = value;
        }

        public float FieldOfView
        {
            get => m_FieldOfView;
            set => m_FieldOfView = value;
        }

        public float NearClipPlane
        {
            get => m_NearClipPlane;
            set => m_NearClipPlane = value;
        }

        public float FarClipPlane
        {
            get => m_FarClipPlane;
            set => m_FarClipPlane = value;
        }

        public bool Orthographic
        {
            get => m_Orthographic;
            set => m_Orthographic = value;
        }

        public float OrthographicSize
        {
            get => m_OrthographicSize;
            set => m_OrthographicSize = value;
        }

        public float Depth
        {
            get => m_Depth;
            set => m_Depth = value;
        }

        /// <summary>Width over height of the view; the render host keeps it in line with its target.</summary>
        public float Aspect { get; set; } = 16f / 9f;

        /// <summary>World to view space; identity until the render host sets it.</summary>
        public Matrix4x4 ViewMatrix { get; set; } = Matrix4x4.Identity;

        /// <summary>View to clip space; identity until the render host sets it.</summary>
        public Matrix4x4 ProjectionMatrix { get; set; } = Matrix4x4.Identity;

        protected override void OnEnabled() => s_Enabled.Add(this);

        protected override void OnDisabled() => s_Enabled.Remove(this);

        internal static void ResetForTests() => s_Enabled.Clear();
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>The kinds of light, in the engine's numbering.</summary>
    public enum LightType
    {
        Spot = 0,
        Directional = 1,
        Point = 2,
        Area = 3,
    }

    /// <summary>
    /// A light in the scene: its kind, colour and intensity, reach and spot cone. It shines along its transform's
    /// forward axis (+Z). Cameras list the lights they see every frame (<see cref="Camera.VisibleLights"/>); a
    /// directional light with <see cref="Shadows"/> may become a camera's main light and cast its shadow map.
    /// Main thread only.
    /// </summary>
    public sealed class Light : Component
    {
        private static readonly List<Light> s_Enabled = new List<Light>();

        /// <summary>Scene field "m_Type".</summary>
        public LightType m_Type = LightType.Point;

        public Color m_Color = Color.White;

        public float m_Intensity = 1f;

        /// <summary>Reach of point and spot lights in world units.</summary>
        public float m_Range = 10f;

        /// <summary>Full cone angle of a spot light in degrees.</summary>
        public float m_SpotAngle = 30f;

        /// <summary>Whether a directional light draws a shadow map.</summary>
        public bool m_Shadows;

        public LightType Type
        {
            get => m_Type;
            set => m_Type = value;
        }

        public Color Color
        {
            get => m_Color;
            set => m_Color = value;
        }

        public float Intensity
        {
            get => m_Intensity;
            set => m_Intensity = value;
        }

        public float Range
        {
            get => m_Range;
            set => m_Range = value;
        }

        public float SpotAngle
        {
            get => m_SpotAngle;
            set => m_SpotAngle = value;
        }

        public bool Shadows
        {
            get => m_Shadows;
            set => m_Shadows = value;
        }

        /// <summary>The enabled lights, in the order they were enabled.</summary>
        public static IReadOnlyList<Light> AllEnabled => s_Enabled;

        protected override void OnEnabled() => s_Enabled.Add(this);

        protected override void OnDisabled() => s_Enabled.Remove(this);

        internal static void ResetForTests() => s_Enabled.Clear();
    }

    /// <summary>
    /// One light as a camera sees it this frame. <see cref="localToWorldMatrix"/> is in row-vector form: the
    /// position is its fourth row (M41..M43) and the forward axis its third row (M31..M33).
    /// </summary>
    public struct VisibleLight
    {
        public LightType lightType;

        /// <summary>Colour times intensity.</summary>
        public Vector4 finalColor;

        public float range;

        /// <summary>Full cone angle in degrees.</summary>
        public float spotAngle;

        public Matrix4x4 localToWorldMatrix;

        /// <summary>The light component, null for a light made by hand.</summary>
        public Light? light;

        public readonly Vector3 Position => new Vector3(localToWorldMatrix.M41, localToWorldMatrix.M42, localToWorldMatrix.M43);

        public readonly Vector3 Forward => new Vector3(localToWorldMatrix.M31, localToWorldMatrix.M32, localToWorldMatrix.M33);

        /// <summary>A visible light of <paramref name="light"/> as it stands now.</summary>
        public static VisibleLight From(Light light)
        {
            ArgumentNullException.ThrowIfNull(light);
            Transform t = light.Transform;
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.Rotation)) * Matrix4x4.CreateTranslation(t.Position);
            Color c = light.Color;
            float i = light.Intensity;
            return new VisibleLight
            {
                lightType = light.Type,
                finalColor = new Vector4(c.R * i, c.G * i, c.B * i, c.A),
                range = light.Range,
                spotAngle = light.SpotAngle,
                localToWorldMatrix = world,
                light = light,
            };
        }
    }
}

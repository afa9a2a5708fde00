using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    // The lights a camera sees, gathered by the render host at the start of each of its frames.
    public sealed partial class Camera
    {
        private readonly List<VisibleLight> m_VisibleLights = new List<VisibleLight>();

        /// <summary>The lights this camera saw in its last frame: every enabled directional light, and point and spot lights whose reach meets the view.</summary>
        public IReadOnlyList<VisibleLight> VisibleLights => m_VisibleLights;

        /// <summary>Index in <see cref="VisibleLights"/> of the main light (the brightest directional light, the first of equals), -1 when none.</summary>
        public int MainLightIndex { get; private set; } = -1;

        /// <summary>Refills <see cref="VisibleLights"/> and <see cref="MainLightIndex"/> from the enabled lights and the current view.</summary>
        public void CollectVisibleLights()
        {
            m_VisibleLights.Clear();
            MainLightIndex = -1;
            Span<Plane> planes = stackalloc Plane[6];
            CalculateFrustumPlanes(planes);
            float best = float.NegativeInfinity;
            IReadOnlyList<Light> lights = Light.AllEnabled;
            for (int i = 0; i < lights.Count; i++)
            {
                Light light = lights[i];
                if (!light.IsActiveAndEnabled) continue;
                VisibleLight visible = VisibleLight.From(light);
                if (light.Type != LightType.Directional && !SphereInside(planes, visible.Position, MathF.Max(light.Range, 0f))) continue;
                if (light.Type == LightType.Directional && light.Intensity > best)
                {
                    best = light.Intensity;
                    MainLightIndex = m_VisibleLights.Count;
                }
                m_VisibleLights.Add(visible);
            }
        }

        private static bool SphereInside(ReadOnlySpan<Plane> planes, Vector3 centre, float radius)
        {
            for (int i = 0; i < planes.Length; i++)
            {
                if (Vector3.Dot(planes[i].Normal, centre) + planes[i].D < -radius) return false;
            }
            return true;
        }
    }
}

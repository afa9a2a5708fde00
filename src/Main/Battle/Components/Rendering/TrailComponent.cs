using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A ribbon of 16 points of four floats each, drawn points and the anchors they chase.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct TrailComponent : IComponent
    {
        public Vector4 color;
        public fixed float offsetsData[64];
        public fixed float targetAnchorsData[64];

        /// <summary>x: fade speed, y: width.</summary>
        public Vector4 trailParam;

        /// <summary>Starts the ribbon collapsed on <paramref name="position"/>: every point and anchor there, follow rate and width as given.</summary>
        public void Create(Vector3 position, float fadeSpeed, float width, Vector4 color)
        {
            this.color = color;
            trailParam = new Vector4(fadeSpeed, width, 0.1f, 0f);
            var point = new Vector4(position, 1f);
            fixed (float* offsets = offsetsData)
            fixed (float* anchors = targetAnchorsData)
            {
                for (int i = 0; i < 16; i++)
                {
                    ((Vector4*)offsets)[i] = point;
                    ((Vector4*)anchors)[i] = point;
                }
            }
        }

        /// <summary>Point <paramref name="index"/> (0 to 15); not range-checked outside debug builds.</summary>
        public Vector4 GetOffset(int index)
        {
            Debug.Assert((uint)index < 16u, "trail point index out of range");
            fixed (float* offsets = offsetsData) return ((Vector4*)offsets)[index];
        }

        public void SetOffset(int index, Vector4 value)
        {
            Debug.Assert((uint)index < 16u, "trail point index out of range");
            fixed (float* offsets = offsetsData) ((Vector4*)offsets)[index] = value;
        }

        /// <summary>Anchor <paramref name="index"/> (0 to 15), kept for the game logic; not range-checked outside debug builds.</summary>
        public Vector4 GetTargetAnchor(int index)
        {
            Debug.Assert((uint)index < 16u, "trail anchor index out of range");
            fixed (float* anchors = targetAnchorsData) return ((Vector4*)anchors)[index];
        }

        public void SetTargetAnchor(int index, Vector4 value)
        {
            Debug.Assert((uint)index < 16u, "trail anchor index out of range");
            fixed (float* anchors = targetAnchorsData) ((Vector4*)anchors)[index] = value;
        }
    }
}

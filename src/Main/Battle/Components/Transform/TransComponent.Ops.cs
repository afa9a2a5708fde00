using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    public partial struct TransComponent
    {
        /// <summary>
        /// Turns the transform so its forward axis points at <paramref name="target"/> with world up as up. A target at
        /// the transform's own position, or straight above or below it, leaves the rotation as it is.
        /// </summary>
        public void LookAt(ref Vector3 target)
        {
            Vector3 d = target - position;
            Vector3 side = Vector3.Cross(Vector3.UnitY, d);
            // The plain construction divides by these lengths; a degenerate direction would write NaN into the rotation.
            if (!(d.LengthSquared() > 1e-12f) || !(side.LengthSquared() > 1e-12f * d.LengthSquared())) return;
            Vector3 f = Vector3.Normalize(d);
            Vector3 t = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            Vector3 u = Vector3.Cross(f, t);
            rotation = MathHelpers.FromColumns(t, u, f);
        }
    }
}

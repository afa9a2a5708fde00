using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>One bolt per index: writes only its own row and reads the unit transforms its references point at.</summary>
    public unsafe struct LightningUpdateJob : IParallelForJob
    {
        public LightningComponent* _lightning;
        public TransComponent* _trans;
        public MeshComponent* _mesh;
        public float _deltaTime;
        public Vector3 _cameraPos;

        public void Execute(int index)
        {
            ref LightningComponent bolt = ref _lightning[index];
            ref TransComponent trans = ref _trans[index];
            if (bolt.startTrans != null || bolt.endTrans != null) Span(ref bolt, ref trans);
            ref MeshComponent mesh = ref _mesh[index];
            float t = mesh.time + _deltaTime;
            mesh.time = t >= mesh.data.X ? -1f : t;
        }

        /// <summary>
        /// A free end keeps the mesh's own end where it was, so a bolt with one reference stays anchored there while
        /// the other end follows its unit.
        /// </summary>
        private void Span(ref LightningComponent bolt, ref TransComponent trans)
        {
            Vector3 axis = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, trans.rotation));
            Vector3 half = axis * (trans.scale.X * 0.5f);
            Vector3 a = bolt.startTrans != null ? bolt.startTrans->position + new Vector3(0f, bolt.startYOffset, 0f) : trans.position - half;
            Vector3 b = bolt.endTrans != null ? bolt.endTrans->position + new Vector3(0f, bolt.endYOffset, 0f) : trans.position + half;
            float length = (b - a).Length();
            if (length < 0.001f) return;
            trans.position = (a + b) * 0.5f;
            trans.scale.X = length;
            trans.rotation = ComputeAxialBillboardRotation((b - a) / length, trans.position, _cameraPos);
        }

        /// <summary>
        /// The rotation whose x axis is <paramref name="dirX"/> and whose y axis points as nearly at the camera as a
        /// turn about that axis allows. Looking straight along the axis, world up (or world x for a vertical axis)
        /// takes the camera's place.
        /// </summary>
        public static Quaternion ComputeAxialBillboardRotation(Vector3 dirX, Vector3 centerWS, Vector3 cameraWS)
        {
            Vector3 v = Vector3.Normalize(cameraWS - centerWS);
            Vector3 d = Vector3.Normalize(dirX);
            Vector3 p = v - d * Vector3.Dot(v, d);
            // The negated test also catches a camera at the very centre, whose direction is NaN.
            if (!(p.LengthSquared() >= 0.000001f))
            {
                p = Vector3.UnitY - d * d.Y;
                if (p.LengthSquared() < 0.000001f) p = Vector3.UnitX - d * d.X;
            }
            p = Vector3.Normalize(p);
            Vector3 z = Vector3.Normalize(Vector3.Cross(d, p));
            Vector3 y = Vector3.Normalize(Vector3.Cross(z, d));
            return MathHelpers.FromColumns(d, y, z);
        }
    }
}

/*
 * Projects a point above each NPC's head to the screen, maps it into the parent rectangle and
 * writes the marker's position, rotation and scale there. A head on screen gets its marker at that
 * point with the arrow down; otherwise the marker blends toward the spot where the ray from the
 * centre leaves the inset rectangle. Last, the state, red dot and visibility decide the scale, and
 * the bind record found through Bind is told which parts to carry over. The isInView flag,
 * position and scale written here are what NPCHudOverlapFixJob reads, so it must run afterwards.
 */
using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>One marker per index: writes its own record, its own transform and its marker object's bind record.</summary>
    public unsafe struct NPCHudJob : IParallelForJob
    {
        /// <summary>Rotation about z that points the arrow straight down (3π/2).</summary>
        public const float ARROW_DOWN_ROTATION = 4.712389f;

        /// <summary>
        /// Needed whenever the scale changes; a marker that was already showing gets by with the
        /// position alone.
        /// </summary>
        private const int BindAll = (int)(BindType.LocalPosition | BindType.Scale);
        private const int BindPositionOnly = (int)BindType.LocalPosition;

        public TransComponent* _parentTrans;
        public NPCHudComponent* _hud;
        public Matrix4x4 _viewProj;
        public float _screenW;
        public float _screenH;
        public float _camPosZ;
        public float _rectMinX;
        public float _rectMaxX;
        public float _rectMinY;
        public float _rectMaxY;
        public float _rectCenterX;
        public float _rectCenterY;
        public EntityDBJob _jdata;
        public int _groupCount;
        public int _bindCompIdx;

        public void Execute(int index)
        {
            ref NPCHudComponent c = ref _hud[index];
            ref TransComponent t = ref _parentTrans[index];

            // Distance counts along z only. Base 2, strength 0.05 and a z gap of 30 ask for 1.5
            // extra; with a cap of 1 the height is 3.
            float h = c.headHeightBase + MathF.Min(c.distanceOffsetStrength * MathF.Abs(c.npcWorldPos.Z - _camPosZ), c.maxDistanceExtraOffset);
            Vector3 p = c.npcWorldPos + c.npcUp * h;
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), _viewProj);
            float cw = clip.W;
            float divisor = cw == 0f ? 1e-6f : cw;
            var ndc = new Vector2(clip.X / divisor, clip.Y / divisor);
            // Dividing by a negative w mirrors the point. With clip x = 2 and w = -4 the quotient
            // is -0.5, and negating it gives 0.5, so a head behind the camera keeps its own side.
            if (cw <= 0f) ndc = -ndc;
            float sx = _screenW * (ndc.X * 0.5f + 0.5f);
            float sy = _screenH * (ndc.Y * 0.5f + 0.5f);
            Vector2 l = NPCHudLayoutUtility.MapScreenToParentLocal(sx, sy, _screenW, _screenH, _rectMinX, _rectMaxX, _rectMinY, _rectMaxY);

            // The margin widens the view sideways only; vertically the point must lie within the
            // screen itself.
            bool onScreen = cw > 0f && sx >= -c.viewMarginX && sx <= _screenW + c.viewMarginX && sy >= 0f && sy <= _screenH;
            c.isInView = onScreen ? (byte)1 : (byte)0;

            float e = c.edgeOffset;
            float rMinX = _rectMinX + e, rMaxX = _rectMaxX - e, rMinY = _rectMinY + e, rMaxY = _rectMaxY - e;
            var centre = new Vector2(_rectCenterX, _rectCenterY);
            Vector2 d = l - centre;
            // A point practically on the centre gives no direction, so the edge search and the
            // angle below both use straight up instead.
            bool degenerate = d.LengthSquared() < 1e-6f;

            if (onScreen)
            {
                t.position = new Vector3(l, 0f);
                t.rotation = new Quaternion(0f, 0f, 0.70710677f, -0.70710677f);
            }
            else
            {
                Vector2 edge = EdgePoint(centre, degenerate ? new Vector2(0f, 1f) : d, degenerate, rMinX, rMaxX, rMinY, rMaxY);
                // Clamp throws when its minimum exceeds its maximum, which an edge offset larger
                // than half the rectangle would cause; hence the ordered bounds.
                var k = new Vector2(Math.Clamp(l.X, MathF.Min(rMinX, rMaxX), MathF.Max(rMinX, rMaxX)), Math.Clamp(l.Y, MathF.Min(rMinY, rMaxY), MathF.Max(rMinY, rMaxY)));
                float outside = (k - l).Length();
                // The blend grows with the distance past the inset rectangle: 30 outside with a
                // range of 60 puts the marker halfway to its edge point. A range of 0 switches
                // over as soon as the point is outside.
                float b = c.edgeBlendRange > 0f ? Math.Clamp(outside / c.edgeBlendRange, 0f, 1f) : outside > 0f ? 1f : 0f;
                // Fully blended means exactly the edge point: for a head near the camera plane L is huge and
                // L + (E - L) would lose the edge point to rounding.
                t.position = new Vector3(b >= 1f ? edge : l + (edge - l) * b, 0f);
                // Uses the direction to the head itself, not to the blended position, so the arrow
                // keeps pointing at the NPC.
                double angle = degenerate ? Math.Atan2(1.0, 0.0) : Math.Atan2(d.Y, d.X);
                float half = (float)angle * 0.5f;
                t.rotation = new Quaternion(0f, 0f, MathF.Sin(half), MathF.Cos(half));
            }

            if (c.state != 0 || c.hasReddot != 0)
            {
                if (t.scale.X != 0f) return;
                BindComponent* bind = Bind(c.hudBindEid);
                // Leaving the scale at 0 here means the next run tries again once the bind record
                // exists.
                if (bind == null) return;
                t.scale = Vector3.One;
                bind->bindType = (BindType)BindAll;
            }
            else
            {
                BindComponent* bind = Bind(c.hudBindEid);
                if (bind == null) return;
                if (onScreen)
                {
                    // Must come before the scale is set, because the old scale tells whether the
                    // marker was hidden.
                    bind->bindType = (BindType)(t.scale.X == 0f ? BindAll : BindPositionOnly);
                    t.scale = Vector3.One;
                }
                else
                {
                    t.scale = Vector3.Zero;
                    bind->bindType = (BindType)BindAll;
                }
            }
        }

        /// <summary>Where the ray from <paramref name="centre"/> along <paramref name="d"/> leaves the edge rectangle; the centre when it hits no side.</summary>
        private static Vector2 EdgePoint(Vector2 centre, Vector2 d, bool upOnly, float minX, float maxX, float minY, float maxY)
        {
            // With the centre at 0, direction (200, 50), maxX 100 and maxY 60, the right side is
            // hit at t = 0.5, giving (100, 25); the top would need t = 1.2 and loses.
            Vector2 edge = centre;
            float best = 1e20f;
            if (!upOnly && MathF.Abs(d.X) > 1e-6f)
            {
                float x = d.X > 0f ? maxX : minX;
                float t = (x - centre.X) / d.X;
                float y = centre.Y + d.Y * t;
                // A t of 0 or less means the side is not ahead of the centre; the y test rejects
                // hits beyond the corners.
                if (t > 0f && t < best && y >= minY && y <= maxY)
                {
                    edge = new Vector2(centre.X + d.X * t, y);
                    best = t;
                }
            }
            if (MathF.Abs(d.Y) > 1e-6f)
            {
                float y = d.Y > 0f ? maxY : minY;
                float t = (y - centre.Y) / d.Y;
                float x = centre.X + d.X * t;
                if (t > 0f && t < best && x >= minX && x <= maxX) edge = new Vector2(x, centre.Y + d.Y * t);
            }
            return edge;
        }

        // The marker object's bind record, or null when its entity is gone or has none.
        private BindComponent* Bind(EID id)
        {
            // The group is checked against the count before it is used to fetch the set's pointers
            // further down.
            if (id.IsInvalid || id.GroupID >= _groupCount) return null;
            int row = _jdata.GetEntityIndex(id);
            if (row < 0) return null;
            EntitySet.SparseSetPointers* set = _jdata.GetSparseSetPointers(id.GroupID);
            // Maps the component's id to its column in this group; -1 means the group has no such
            // component.
            int column = set->ComponentIndexToEntityIndex[_bindCompIdx];
            if (column == -1) return null;
            // The long cast keeps the byte offset from overflowing int when the row is large.
            return (BindComponent*)(set->ComponentPtrs[column] + (long)row * sizeof(BindComponent));
        }
    }
}

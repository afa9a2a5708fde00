using System.Numerics;
using BRG;
using Nimbo.Engine.Rendering;

namespace FECS.Game
{
    /// <summary>
    /// Creation of trails and ropes for the game logic, on the main thread. A created row is written whole, because a
    /// reused slot still holds the records of the entity that lived there before.
    /// </summary>
    public static unsafe class TrailHelper
    {
        /// <summary>Ropes beyond this many are not created.</summary>
        public const int MaxRopes = 1024;

        /// <summary>A trail following <paramref name="eid"/> at <paramref name="localPosition"/>; none in power save (unless the owner's group is kept) or when the trail group is full.</summary>
        public static EID CreateTrail(FWorld world, EID eid, Vector3 position, Vector3 localPosition, float fadeSpeed, Vector4 color, float width, Material? material)
        {
            var game = (GameWorld)world;
            if (ECSConst.BattlePowerSaveActive && eid.GroupID != ECSConst.PowerSaveKeepTrailOwnerGroupId && eid.GroupID != ECSConst.PowerSaveKeepSwordTrailOwnerGroupId)
            {
                return EID.None;
            }
            QueryTrail q = game.QV.Trail;
            EntitySet set = q.set;
            if (set.Count >= set.MaxCapacity) return EID.None;
            EID id = set.CreateEntity(out int row);
            q.BRG[row] = Renderer(BRG_Trail_Render.ResolveSlot(material, true));
            q.Trans[row] = Transform(position);
            q.Link[row] = new LinkComponent { localPosition = localPosition, eid = eid, state = 0 };
            if (eid.GroupID == SwordGroup.ID) width *= ECSConst.SwordScale;
            q.Trail[row] = default;
            q.Trail[row].Create(position, fadeSpeed, width, color);
            return id;
        }

        /// <summary>A rope that shoots out from <paramref name="startEID"/> to the item <paramref name="targetEID"/> and reels it in.</summary>
        public static void CreateRopePickup(FWorld world, EID startEID, Vector3 startPosition, EID targetEID, Vector4 color, float width, int batchIndex)
        {
            var rope = new RopeComponent
            {
                type = RopeType.ItemPickup,
                time = -0.15f,
                startEID = startEID,
                startPoint = startPosition,
                target = targetEID,
                endPoint = new Vector4(startPosition, 0.7f),
            };
            NewRope(world, startPosition, Vector3.Zero, startEID, startPosition, color, width, ref rope);
        }

        /// <summary>The older form of <see cref="CreateRopePickup"/>; the local position and fade speed are not used.</summary>
        public static void CreateRope(FWorld world, EID eid, Vector3 position, Vector3 localPosition, EID target, float fadeSpeed, Vector4 color, float width, int batchIndex)
            => CreateRopePickup(world, eid, position, target, color, width, batchIndex);

        /// <summary>A rope hanging between two fixed points with sag depth <paramref name="sag"/>.</summary>
        public static EID CreateRopeStatic(FWorld world, Vector3 startPoint, Vector3 endPoint, Vector4 color, float width, float sag, int batchIndex)
        {
            var rope = new RopeComponent
            {
                type = RopeType.Static,
                startPoint = startPoint,
                endPoint = new Vector4(endPoint, 0f),
                sag = sag,
            };
            return NewRope(world, startPoint, Vector3.Zero, EID.None, startPoint, color, width, ref rope);
        }

        /// <summary>A rope hanging between two entities; it dies when the end entity is gone.</summary>
        public static EID CreateRopeBetweenEID(FWorld world, EID startEID, Vector3 startOffset, EID endEID, Vector3 endOffset, Vector4 color, float width, float sag, int batchIndex)
        {
            var rope = new RopeComponent
            {
                type = RopeType.Static,
                startEID = startEID,
                startOffset = startOffset,
                target = endEID,
                endOffset = endOffset,
                sag = sag,
            };
            return NewRope(world, Vector3.Zero, startOffset, startEID, Vector3.Zero, color, width, ref rope);
        }

        /// <summary>A rope that grows out to a gathered enemy, follows it and fades out over its last <paramref name="fadeOutTime"/> seconds.</summary>
        public static EID CreateRopeGatherEnemy(FWorld world, EID startEID, Vector3 startOffset, EID targetEID, Vector3 endOffset, float duration, float fadeOutTime, Vector4 color, float width, int batchIndex)
        {
            var rope = new RopeComponent
            {
                type = RopeType.GatherEnemy,
                time = -0.12f,
                startEID = startEID,
                startOffset = startOffset,
                target = targetEID,
                endOffset = endOffset,
                duration = duration,
                fadeOutTime = fadeOutTime,
            };
            return NewRope(world, Vector3.Zero, startOffset, startEID, Vector3.Zero, color, width, ref rope);
        }

        /// <summary>Queues the rope for destruction at the end of the world's update.</summary>
        public static void DestroyRope(FWorld world, EID eid) => ((GameWorld)world).QV.Rope.set.DestroyEntityInQueue(eid);

        private static EID NewRope(FWorld world, Vector3 position, Vector3 localPosition, EID owner, Vector3 trailAt, Vector4 color, float width, ref RopeComponent rope)
        {
            QueryRope q = ((GameWorld)world).QV.Rope;
            EntitySet set = q.set;
            if (set.Count >= MaxRopes || set.Count >= set.MaxCapacity) return EID.None;
            EID id = set.CreateEntity(out int row);
            q.BRG[row] = Renderer(BRG_Trail_Render.ResolveRopeSlot(true));
            q.Trans[row] = Transform(position);
            q.Link[row] = new LinkComponent { localPosition = localPosition, eid = owner, state = 0 };
            q.Trail[row] = default;
            q.Trail[row].Create(trailAt, 1f, width, color);
            rope.isInit = false;
            rope.baseColor = color;
            q.Rope[row] = rope;
            return id;
        }

        private static BRGComponent Renderer(int slot) => new BRGComponent
        {
            batchIndex = slot,
            baseBatchIndex = slot,
            hasLOD = false,
            altOffset = 1,
            skipCull = false,
            cullingRadius = 0f,
        };

        // The link update sets the rotation each frame; identity keeps the row a valid transform until then.
        private static TransComponent Transform(Vector3 position) => new TransComponent { position = position, scale = Vector3.One, rotation = Quaternion.Identity };
    }
}

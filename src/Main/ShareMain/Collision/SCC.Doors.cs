namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>
        /// Stores door <paramref name="doorIdx"/>'s new offset and, when the door is enabled, pushes the player out of
        /// that door (up to 4 passes); walls and other doors are not considered. An index outside the door set does
        /// nothing.
        /// </summary>
        /// <param name="playerPos">The player's centre; receives the pushed centre.</param>
        /// <param name="radius">The player's radius.</param>
        /// <param name="door">The door set (required).</param>
        /// <param name="state">The door state receiving the offset.</param>
        /// <param name="doorIdx">The door to slide.</param>
        /// <param name="newOffset">Its new slide along its normal.</param>
        public static void MoveDoor(ref FVector2 playerPos, in FP radius, Door door, ref DoorState state, int doorIdx, FP newOffset)
        {
            if (doorIdx < 0 || doorIdx >= door.Count) return;
            state.NormalOffset[doorIdx] = newOffset.RawValue;
            if (!state.IsEnabled(doorIdx)) return;
            long safeR = unchecked(radius.RawValue + MARGIN);
            long safeRSq = MulRaw(safeR, safeR);
            long px = playerPos.X.RawValue, py = playerPos.Y.RawValue;
            for (int pass = 0; pass < 4; pass++)
            {
                long depth = 0, pushX = 0, pushY = 0;
                DoorPenetration(door, doorIdx, newOffset.RawValue, px, py, safeR, safeRSq, ref depth, ref pushX, ref pushY);
                if (depth < EPS) break;
                unchecked
                {
                    px += MulRaw(pushX, depth);
                    py += MulRaw(pushY, depth);
                }
            }
            playerPos = new FVector2(FP.FromRaw(px), FP.FromRaw(py));
        }

        /// <summary>Pushes the player out of all enabled doors (up to 4 passes, deepest contact each); walls are not considered.</summary>
        /// <param name="playerPos">The player's centre; receives the pushed centre.</param>
        /// <param name="radius">The player's radius.</param>
        /// <param name="door">The door set; null does nothing.</param>
        /// <param name="state">Which doors are enabled and their offsets (only read).</param>
        public static void PushOutFromDoors(ref FVector2 playerPos, in FP radius, Door? door, in DoorState state)
        {
            if (door == null || state.EnabledMask == 0) return;
            long safeR = unchecked(radius.RawValue + MARGIN);
            long safeRSq = MulRaw(safeR, safeR);
            long px = playerPos.X.RawValue, py = playerPos.Y.RawValue;
            for (int pass = 0; pass < 4; pass++)
            {
                long depth = 0, pushX = 0, pushY = 0;
                ulong mask = state.EnabledMask;
                while (mask != 0)
                {
                    int i = TakeLowestSetBitIndex(ref mask);
                    if (i >= door.Count) break;
                    DoorPenetration(door, i, state.NormalOffset[i], px, py, safeR, safeRSq, ref depth, ref pushX, ref pushY);
                }
                if (depth < EPS) break;
                unchecked
                {
                    px += MulRaw(pushX, depth);
                    py += MulRaw(pushY, depth);
                }
            }
            playerPos = new FVector2(FP.FromRaw(px), FP.FromRaw(py));
        }
    }
}

/*
 * Separates markers that crowd the left or right edge, working on the positions and visibility
 * flags NPCHudJob has already written, so it must be scheduled after that job. Execute sorts the
 * visible off-screen markers into two stack lists by their distance from each inset edge.
 * FixOverlapMinimal then orders a list by height, opens the gaps, fits it into the allowed range
 * and writes only the heights back to the transforms.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>After the markers are placed: spreads the visible off-screen markers on the left and on the right edge so they keep their spacing.</summary>
    public unsafe struct NPCHudOverlapFixJob : ISingleJob
    {
        /// <summary>One marker on an edge.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct HudItem
        {
            /// <summary>
            /// Sorting reorders the items, so this is the way back to the marker's transform.
            /// </summary>
            public int index;
            public float localY;
            public float minSpacing;
        }

        public TransComponent* _parentTrans;
        public NPCHudComponent* _hud;
        public int _count;
        public float _screenW;
        public float _rectMinX;
        public float _rectMaxX;
        public float _rectMinY;
        public float _rectMaxY;

        public void Execute()
        {
            // A single marker can't overlap anything.
            if (_count < 2) return;
            // Each list has room for all the markers, since they may gather on one side; stack use
            // therefore grows with the count.
            HudItem* left = stackalloc HudItem[_count];
            HudItem* right = stackalloc HudItem[_count];
            new System.Span<HudItem>(left, _count).Clear();
            new System.Span<HudItem>(right, _count).Clear();
            int leftCount = 0, rightCount = 0;
            bool haveRange = false;
            float availableMinY = 0f, availableMaxY = 0f;
            for (int j = 0; j < _count; j++)
            {
                ref NPCHudComponent c = ref _hud[j];
                ref TransComponent t = ref _parentTrans[j];
                // A marker hidden off screen has scale 0 and state 0, so it takes up no room on
                // the edge.
                if (!((c.state != 0 || t.scale.X != 0f) && c.isInView != 1)) continue;
                // The first marker that qualifies sets the height range for both lists; later edge
                // offsets affect only the side tests.
                if (!haveRange)
                {
                    availableMinY = _rectMinY + c.edgeOffset;
                    availableMaxY = _rectMaxY - c.edgeOffset;
                    haveRange = true;
                }
                // Converts a width in screen units to rectangle units: 20 on a 2000 wide screen is
                // 10 in a rectangle 1000 wide.
                float threshold = (_rectMaxX - _rectMinX) * c.overlapEdgeThreshold / _screenW;
                var item = new HudItem { index = j, localY = t.position.Y, minSpacing = c.overlapMinSpacing };
                if (System.MathF.Abs(t.position.X - (_rectMinX + c.edgeOffset)) <= threshold) left[leftCount++] = item;
                else if (System.MathF.Abs(t.position.X - (_rectMaxX - c.edgeOffset)) <= threshold) right[rightCount++] = item;
            }
            if (leftCount >= 2) FixOverlapMinimal(left, leftCount, availableMinY, availableMaxY);
            if (rightCount >= 2) FixOverlapMinimal(right, rightCount, availableMinY, availableMaxY);
        }

        /// <summary>Sorts the items by height, pushes each at least the lowest item's spacing above the one below, then fits the list into [minY, maxY].</summary>
        public void FixOverlapMinimal(HudItem* items, int count, float availableMinY, float availableMaxY)
        {
            // The pass below compares each item only with the one beneath it, so it relies on
            // ascending order. The count must be at least 2, which Execute ensures.
            InsertionSort(items, count);
            float spacing = items[0].minSpacing > 0f ? items[0].minSpacing : 0f;
            // Heights 0, 5 and 50 with spacing 20 become 0, 20 and 50; a push carries upward
            // because each item sees its neighbour's new height.
            for (int i = 1; i < count; i++) items[i].localY = NPCHudLayoutUtility.ResolveMinimumLocalY(items[i - 1].localY, items[i].localY, spacing);
            float top = items[count - 1].localY;
            if (top > availableMaxY)
            {
                float excess = top - availableMaxY;
                // Moving the whole list keeps the gaps just made, where clamping the top alone
                // would close them.
                for (int i = 0; i < count; i++) items[i].localY -= excess;
            }
            if (items[0].localY < availableMinY)
            {
                // Three markers with spacing 20 need 40. If the range has that much, the list is
                // lifted whole; otherwise the spacing is given up.
                if (spacing * (count - 1) <= availableMaxY - availableMinY)
                {
                    float lift = availableMinY - items[0].localY;
                    for (int i = 0; i < count; i++) items[i].localY += lift;
                }
                else
                {
                    // Spreads the list evenly over the range: four markers in 0 to 30 land on 0,
                    // 10, 20 and 30.
                    float step = (availableMaxY - availableMinY) / (count - 1);
                    for (int i = 0; i < count; i++) items[i].localY = availableMinY + step * i;
                }
            }
            for (int i = 0; i < count; i++)
            {
                float y = items[i].localY;
                // Lifting can push the top out again when gaps exceed the spacing: -10 and 100 in
                // a range of 0 to 100 become 0 and 110, and this brings 110 back to 100.
                y = y < availableMinY ? availableMinY : y > availableMaxY ? availableMaxY : y;
                UpdateTransformPosition(items[i].index, y);
            }
        }

        /// <summary>Ascending height; equal heights keep their order.</summary>
        public static void InsertionSort(HudItem* items, int count)
        {
            for (int i = 1; i < count; i++)
            {
                HudItem item = items[i];
                int j = i - 1;
                // The strict comparison stops at equal heights, so such markers keep their index
                // order rather than swapping places.
                while (j >= 0 && items[j].localY > item.localY)
                {
                    items[j + 1] = items[j];
                    j--;
                }
                items[j + 1] = item;
            }
        }

        /// <summary>Sets the height of marker <paramref name="index"/>'s position.</summary>
        public void UpdateTransformPosition(int index, float newLocalY)
        {
            Vector3 p = _parentTrans[index].position;
            // X stays on the edge and the rotation is untouched, so the arrow keeps the angle
            // NPCHudJob gave it.
            _parentTrans[index].position = new Vector3(p.X, newLocalY, p.Z);
        }
    }
}

/*
 * Builds the profiler pages: memory totals, live engine assets, object pools and reference pools.
 * Every draw takes a new snapshot from the runtime, the engine or the framework and prints it as
 * rows, with no history kept between draws. The asset and object pool pages hand a list of their
 * own to the source to be filled, then walk it. Formatting goes through the component's shared
 * Text and Bytes helpers.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.ObjectPool;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        private sealed class ProfilerInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Profiler Information");
                // Passing false returns the current estimate without waiting for a collection, so
                // drawing this page does not disturb what it measures.
                DrawItem("Managed Heap", Bytes(GC.GetTotalMemory(false)));
                // Counts bytes allocated over the life of the process, so it keeps growing even
                // when collections bring the heap down.
                DrawItem("Allocated Total", Bytes(GC.GetTotalAllocatedBytes()));
                // A collection of an older generation also counts for the younger ones, so the
                // first number is at least as large as the second, and the second as the third.
                DrawItem("Collections (0 / 1 / 2)", Text(GC.CollectionCount(0)) + " / " + Text(GC.CollectionCount(1)) + " / " + Text(GC.CollectionCount(2)));
                DrawItem("Unmanaged Blocks", UnmanagedMemory.LiveBlocks.ToString(System.Globalization.CultureInfo.InvariantCulture));
                DrawItem("Unmanaged Memory", Bytes(UnmanagedMemory.LiveBytes));
                DrawItem("Process Memory", Bytes(Environment.WorkingSet));
            }
        }

        /// <summary>Live engine assets by kind, from the engine's own counts.</summary>
        private sealed class RuntimeMemorySummaryWindow : ScrollableDebuggerWindowBase
        {
            /// <summary>
            /// Kept as a field so that the page does not allocate a new list on each draw and
            /// distort the memory figures it reports.
            /// </summary>
            private readonly List<KeyValuePair<Type, int>> m_Counts = new List<KeyValuePair<Type, int>>();

            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Runtime Memory Summary");
                EngineAsset.GetLiveCounts(m_Counts);
                int total = 0;
                // Summed in a pass of its own because the total row is drawn above the rows for
                // each kind.
                foreach (KeyValuePair<Type, int> pair in m_Counts) total += pair.Value;
                DrawItem("Live Assets", Text(total));
                foreach (KeyValuePair<Type, int> pair in m_Counts)
                {
                    // Kinds with no live asset are left out here; the per-kind pages below do list
                    // them, with a count of 0.
                    if (pair.Value > 0) DrawItem(pair.Key.Name, Text(pair.Value));
                }
            }
        }

        /// <summary>Live engine assets whose kind's name holds <c>kindName</c> (all kinds when it is null).</summary>
        private sealed class RuntimeMemoryInformationWindow : ScrollableDebuggerWindowBase
        {
            private readonly string m_Title;
            /// <summary>
            /// Part of a type name to filter by, or null for every kind. It is separate from the
            /// title, since the two can differ: the page titled "SO" filters by "ScriptedData".
            /// </summary>
            private readonly string? m_KindName;
            private readonly List<KeyValuePair<Type, int>> m_Counts = new List<KeyValuePair<Type, int>>();

            public RuntimeMemoryInformationWindow(string title, string? kindName)
            {
                m_Title = title;
                m_KindName = kindName;
            }

            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Runtime Memory: " + m_Title);
                EngineAsset.GetLiveCounts(m_Counts);
                int total = 0;
                foreach (KeyValuePair<Type, int> pair in m_Counts)
                {
                    // Skipped before the sum, so the total covers only the rows shown.
                    if (!Matches(pair.Key)) continue;
                    total += pair.Value;
                    // The full name tells apart types of the same name in different namespaces.
                    // Type.FullName can be null for some generic types, hence the fallback.
                    DrawItem(pair.Key.FullName ?? pair.Key.Name, Text(pair.Value));
                }
                DrawItem("Total Count", Text(total));
                // Tests the filter, not the title. The figure is the overall unmanaged count, the
                // same one the profiler page shows, and is not narrowed to textures.
                if (m_KindName == "Texture") DrawItem("Unmanaged Memory", Bytes(UnmanagedMemory.LiveBytes));
                if (!GraphicsDevice.IsAvailable) DrawItem("Graphics Device", "None");
            }

            /// <summary>
            /// Looks for the filter anywhere in the short type name, with case respected and the
            /// namespace ignored: "Anim" matches a type named AnimClip but not one named animClip.
            /// One type can therefore appear on several pages.
            /// </summary>
            private bool Matches(Type type) => m_KindName == null || type.Name.Contains(m_KindName, StringComparison.Ordinal);
        }

        private sealed class ObjectPoolInformationWindow : ScrollableDebuggerWindowBase
        {
            /// <summary>
            /// Reused across draws to spare an allocation; it also holds references to the listed
            /// pools between draws.
            /// </summary>
            private readonly List<ObjectPoolBase> m_Pools = new List<ObjectPoolBase>();

            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Object Pool Information");
                IObjectPoolManager? manager = GameFrameworkEntry.GetModule<IObjectPoolManager>();
                if (manager == null)
                {
                    OverlayGui.Label("Object pool manager is invalid.");
                    // Returning here is fine for the layout, because OnDraw in the base class
                    // still closes the scroll view.
                    return;
                }
                DrawItem("Object Pool Count", Text(manager.Count));
                manager.GetAllObjectPools(true, m_Pools);
                foreach (ObjectPoolBase pool in m_Pools)
                {
                    DrawItem(pool.FullName, "Count " + Text(pool.Count) + ", can release " + Text(pool.CanReleaseCount) + ", capacity " + Text(pool.Capacity)
                        + ", expire " + Text(pool.ExpireTime) + " s, priority " + Text(pool.Priority));
                }
            }
        }

        private sealed class ReferencePoolInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Reference Pool Information");
                DrawItem("Enable Strict Check", Text(ReferencePool.EnableStrictCheck));
                DrawItem("Reference Pool Count", Text(ReferencePool.Count));
                foreach (ReferencePoolInfo info in ReferencePool.GetAllReferencePoolInfos())
                {
                    // Unused and using describe the present state, while acquire, release, add and
                    // remove are tallies of operations. A using count that keeps climbing hints at
                    // references that are acquired but not released.
                    DrawItem(info.Type.FullName ?? info.Type.Name, "Unused " + Text(info.UnusedReferenceCount) + ", using " + Text(info.UsingReferenceCount)
                        + ", acquire " + Text(info.AcquireReferenceCount) + ", release " + Text(info.ReleaseReferenceCount)
                        + ", add " + Text(info.AddReferenceCount) + ", remove " + Text(info.RemoveReferenceCount));
                }
            }
        }
    }
}

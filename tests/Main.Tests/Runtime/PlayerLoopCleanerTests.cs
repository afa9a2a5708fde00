/*
 * Checks how PlayerLoopCleaner removes nodes from a player-loop tree, prints such a tree and trims
 * the engine's current loop. The first two tests each build a fresh tree, so a removal in one
 * cannot reach the other. Removals are judged through Names, which flattens a tree into a list of
 * display names. The last test works on the engine's shared loop and first checks that the
 * cleaner's static removal lists are empty.
 */
using System.Linq;
using HotFix.Game;
using Nimbo.Engine;

namespace Main.Tests.Runtime
{
    public sealed class PlayerLoopCleanerTests : MainStaticsTest
    {
        private sealed class Phase
        {
        }

        private sealed class Group
        {
        }

        private sealed class Wanted
        {
        }

        private sealed class Other
        {
        }

        /// <summary>Root: Phase { Group { Wanted(first) }, Wanted(second) }, Wanted(third), a typeless node named like Other.</summary>
        private static PlayerLoopSystem Tree() => new PlayerLoopSystem(null, "root", null, new[]
        {
            new PlayerLoopSystem(typeof(Phase), null, null, new[]
            {
                new PlayerLoopSystem(typeof(Group), null, null, new[] { new PlayerLoopSystem(typeof(Wanted), "first", null) }),
                new PlayerLoopSystem(typeof(Wanted), "second", null),
            }),
            new PlayerLoopSystem(typeof(Wanted), "third", null),
            new PlayerLoopSystem(null, typeof(Other).FullName, null),
        });

        /// <summary>
        /// Walks parent before children, root included, so equal arrays mean the same names in the
        /// same order; nesting depth and callbacks are not compared.
        /// </summary>
        private static string[] Names(PlayerLoopSystem system)
        {
            var names = new System.Collections.Generic.List<string>();
            Walk(system);
            return names.ToArray();

            void Walk(PlayerLoopSystem node)
            {
                names.Add(node.DisplayName);
                // A node without children may carry a null SubSystems, which is walked as an empty
                // list.
                foreach (PlayerLoopSystem child in node.SubSystems ?? System.Array.Empty<PlayerLoopSystem>()) Walk(child);
            }
        }

        [Fact]
        public void Each_removal_takes_only_the_first_match_depth_first()
        {
            PlayerLoopSystem tree = Tree();
            Assert.True(PlayerLoopCleaner.TryRemoveTypeFrom(ref tree, typeof(Wanted)));
            Assert.DoesNotContain("first", Names(tree));
            Assert.Contains("second", Names(tree));
            // "first" is already gone, so the same depth-first search now meets "second" before
            // "third".
            Assert.True(PlayerLoopCleaner.TryRemoveTypeFrom(ref tree, typeof(Wanted).FullName!));
            Assert.DoesNotContain("second", Names(tree));
            Assert.Contains("third", Names(tree));

            // This snapshot lets the two failed removals prove that they left the tree as it was,
            // not merely that they returned false.
            string[] before = Names(tree);
            Assert.False(PlayerLoopCleaner.TryRemoveTypeFrom(ref tree, typeof(Other)));
            Assert.False(PlayerLoopCleaner.TryRemoveTypeFrom(ref tree, typeof(Other).FullName!)); // typeless nodes never match by name
            Assert.Equal(before, Names(tree));
        }

        [Fact]
        public void The_tree_is_written_level_by_level()
        {
            PlayerLoopSystem tree = Tree();
            PlayerLoopCleaner.DisplayRecursivly(0, tree);
            string phase = typeof(Phase).ToString();
            // A node writes its own line, then a child count if it has children, then the children
            // one level deeper. Typed nodes appear by type, so "first" to "third" do not show,
            // while typeless nodes fall back to their name.
            Assert.Equal(
                new[]
                {
                    "0 root", "0 subSystemList.Length: 3",
                    "1 " + phase, "1 subSystemList.Length: 2",
                    "2 " + typeof(Group), "2 subSystemList.Length: 1", "3 " + typeof(Wanted),
                    "2 " + typeof(Wanted),
                    "1 " + typeof(Wanted),
                    "1 " + typeof(Other).FullName,
                },
                EngineLines.Messages(LogKind.Info));
        }

        [Fact]
        public void Trimming_our_engines_loop_reinstalls_it_unchanged()
        {
            // With both lists empty the trim has nothing to take out, which is the premise for
            // comparing the names before and after.
            Assert.Empty(PlayerLoopCleaner.typesToRemove);
            Assert.Empty(PlayerLoopCleaner.typesToRemoveAsString);
            string[] before = Names(PlayerLoop.GetCurrent());
            PlayerLoopCleaner.RemoveUnusedPackageFromPlayerLoop();
            Assert.Equal(before, Names(PlayerLoop.GetCurrent()));
            Assert.Contains(PlayerLoop.ComponentUpdateName, Names(PlayerLoop.GetCurrent()).ToList());
        }
    }
}

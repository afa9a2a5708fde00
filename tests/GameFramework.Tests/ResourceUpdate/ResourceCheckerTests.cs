/*
 * Checks how the resource check compares the published list with the installed files and what it
 * then moves, removes, keeps or hands to the updater. A test usually installs resources, writes
 * the published list with Remote, and calls Check, whose callbacks fill m_Done or m_Error before
 * the assertions run. Damage to a list, container or pending record is made before the check. The
 * last test makes a stamp deletion fail to prove that the stamp goes before any file is changed.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class ResourceCheckerTests : UpdateSideFixture
    {
        private static readonly TestResource A = new TestResource("a", null, Bytes(3000, 1));
        private static readonly TestResource B = new TestResource("b", null, Bytes(2000, 2));

        /// <summary>
        /// Stays null until the check completes, so a null here together with a set m_Error means
        /// that the check failed. The tuple holds counts of moves, removals and updates, then the
        /// plain and compressed bytes to download.
        /// </summary>
        private (int Moved, int Removed, int Updates, long Length, long Compressed)? m_Done;
        private string? m_Error;

        private void Check(bool ignoreOtherVariant = false)
        {
            Manager.CheckResources(ignoreOtherVariant, (m, r, u, l, c) => m_Done = (m, r, u, l, c), e => m_Error = e);
        }

        /// <summary>
        /// Writes the published list straight to the place where a download would store it, so no
        /// server is needed.
        /// </summary>
        private void Remote(params TestResource[] resources) => File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), UpdatableList(resources));

        public static IEnumerable<object[]> Cases() => new[]
        {
            new object[] { "loose file moves into a container" },
            new object[] { "identical to the read-only list" },
            new object[] { "another variant" },
            new object[] { "another variant ignored" },
            new object[] { "matching pending record" },
            new object[] { "pending record of an unknown resource" },
            new object[] { "nothing to update" },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Each_installed_state_gets_its_status_and_counts(string name)
        {
            switch (name)
            {
                case "loose file moves into a container":
                {
                    Install(A, B);
                    WriteStamp();
                    // Only the container assignment of a differs from what is installed. The bytes
                    // are the same, so the check moves the file and asks for no download.
                    Remote(A with { FileSystem = "pack" }, B);
                    Check();
                    Assert.Equal((1, 0, 0, 0L, 0L), m_Done);
                    Assert.False(File.Exists(StampPath));
                    Assert.False(File.Exists(Rw(A.FullName)));
                    Assert.Equal(A.Content, Container("pack").ReadFile(A.FullName));
                    Assert.True(Manager.Updater!.ReadWriteVersionListDirty);
                    break;
                }

                case "identical to the read-only list":
                {
                    Install(A, B);
                    // The package now lists the same a as the published list, which makes the
                    // read-write copy redundant. It is deleted, and the catalogue entry switches
                    // to the package.
                    File.WriteAllBytes(Ro("GameFrameworkList.dat"), LocalList(true, A));
                    Remote(A, B);
                    Check();
                    Assert.Equal((0, 1, 0, 0L, 0L), m_Done);
                    Assert.False(File.Exists(Rw(A.FullName)));
                    Assert.True(Manager.GetResourceInfo(A.ResourceName)!.StorageInReadOnly);
                    break;
                }

                case "another variant":
                case "another variant ignored":
                {
                    var other = new TestResource("v", null, Bytes(500, 5), Variant: "en");
                    Install(A, other);
                    Remote(A, other);
                    Check(ignoreOtherVariant: name.EndsWith("ignored", StringComparison.Ordinal));
                    bool ignored = name.EndsWith("ignored", StringComparison.Ordinal);
                    // No variant is selected, so the "en" resource does not apply and has no
                    // catalogue entry either way. The flag only decides whether its file is
                    // deleted and counted as one removal, or left on disk.
                    Assert.Equal((0, ignored ? 0 : 1, 0, 0L, 0L), m_Done);
                    Assert.Equal(ignored, File.Exists(Rw(other.FullName)));
                    Assert.Null(Manager.GetResourceInfo(other.ResourceName));
                    break;
                }

                case "matching pending record":
                {
                    var newer = A with { Content = Bytes(3100, 9) };
                    Install(A, B);
                    // Sets up a finished download that the read-write list does not know yet: the
                    // file has the new bytes, the list still describes the old ones, and the
                    // pending record carries the new length and hash.
                    File.WriteAllBytes(Rw(A.FullName), newer.Content);
                    ResourceDownloadLedger.WritePending(Rw(A.FullName), 0, newer.Content.Length, newer.HashCode, string.Empty);
                    Remote(newer, B);
                    Check();
                    Assert.Equal((0, 0, 0, 0L, 0L), m_Done);
                    ResourceInfo info = Manager.GetResourceInfo(A.ResourceName)!;
                    Assert.True(info.Ready && !info.StorageInReadOnly);
                    // The check adopts the file from its pending record, so nothing is downloaded.
                    // The in-memory entry takes the new hash and the list is marked dirty, because
                    // the copy on disk is still the old one.
                    Assert.Equal(newer.HashCode, Manager.ReadWriteResourceInfos[A.ResourceName].HashCode);
                    Assert.True(Manager.Updater!.ReadWriteVersionListDirty);
                    break;
                }

                case "pending record of an unknown resource":
                {
                    Install(A);
                    ResourceDownloadLedger.WritePending(Rw("gone.dat"), 0, 10, 1234, string.Empty);
                    Remote(A);
                    Check();
                    Assert.Equal((0, 0, 0, 0L, 0L), m_Done);
                    // The published list has no gone.dat, so its record is reported as discarded
                    // without affecting the counts or failing the check.
                    Assert.Contains(Rw("gone.dat"), Manager.SidecarSnapshot!.DiscardedPendingResourcePaths);
                    break;
                }

                case "nothing to update":
                {
                    Install(A, B);
                    WriteStamp();
                    Remote(A, B);
                    Check();
                    Assert.Equal((0, 0, 0, 0L, 0L), m_Done);
                    // With no file changed, the stamp from verification stays valid and is kept.
                    // Completion is raised by the check itself, as there is no download to wait
                    // for.
                    Assert.True(File.Exists(StampPath));
                    Assert.True(Manager.Updater!.UpdateAllCompleteRaised);
                    Assert.False(Manager.Updater.ReadWriteVersionListDirty);
                    break;
                }
            }

            Assert.Null(m_Error);
        }

        /// <summary>What a kill or a bad disk can leave of a container the read-write list names.</summary>
        public static IEnumerable<object[]> DamagedContainers() => new[]
        {
            new object[] { "empty file" },
            new object[] { "header with no block in use" },
            new object[] { "random bytes" },
            new object[] { "missing" },
            new object[] { "entry missing" },
        };

        [Theory]
        [MemberData(nameof(DamagedContainers))]
        public void A_read_write_container_that_does_not_load_is_set_aside_and_its_resources_download_again(string damage)
        {
            TestResource packed = A with { FileSystem = "pack" };
            TestResource other = new TestResource("c", "pack", Bytes(900, 4));
            Install(packed, other, B);
            Restart();
            string path = Rw("pack.dat");
            switch (damage)
            {
                case "empty file":
                    File.WriteAllBytes(path, Array.Empty<byte>());
                    break;
                case "header with no block in use":
                    byte[] bytes = File.ReadAllBytes(path);
                    // Clears bytes 16 to 19 and leaves the rest, so the file keeps its length and
                    // most of its content but no longer loads as a container.
                    Array.Clear(bytes, 16, 4);
                    File.WriteAllBytes(path, bytes);
                    break;
                case "random bytes":
                    File.WriteAllBytes(path, Bytes(5000, 7));
                    break;
                case "missing":
                    File.Delete(path);
                    break;
                default:
                    // Here the container itself stays loadable and only c is gone from it, while
                    // the read-write list still names c. The restart makes the check run with a
                    // fresh manager.
                    Container("pack").DeleteFile(other.FullName);
                    Restart();
                    break;
            }

            Remote(packed, other, B);
            Check();
            Assert.Null(m_Error);
            bool containerLost = damage != "entry missing";
            // Losing the container costs both its resources, 3000 + 900 = 3900 bytes. Losing one
            // entry costs only c, 900 bytes. Loose b is unaffected in each case.
            Assert.Equal((0, 0, containerLost ? 2 : 1, containerLost ? 3900L : 900L, containerLost ? 3900L : 900L), m_Done);
            // A set-aside copy exists only where a file was present and unloadable: a missing
            // container leaves nothing to rename, and one lacking an entry remains in use.
            Assert.Equal(damage != "missing" && containerLost, File.Exists(path + ResourceManager.DamagedFileSystemSuffix));
            Assert.True(Manager.GetResourceInfo(B.ResourceName)!.Ready);
            Assert.False(Manager.GetResourceInfo(other.ResourceName)!.Ready);
        }

        [Fact]
        public void Changed_and_new_resources_go_to_the_updater_with_their_lengths()
        {
            var changed = B with { Content = Bytes(2500, 8) };
            var added = new TestResource("c", "pack", Bytes(700, 3), Groups: new[] { "base" });
            Install(A, B);
            Remote(A, changed, added);
            Check();
            // The changed b counts with its new length and c is new, so 2500 + 700 = 3200 bytes.
            // Both totals agree because this list gives equal plain and compressed lengths.
            Assert.Equal((0, 0, 2, 3200L, 3200L), m_Done);
            Assert.Equal(2, Manager.UpdateCandidateCount);
            Assert.Equal(Rw("c.dat"), Manager.Updater!.GetCandidate(added.ResourceName)!.ResourcePath);
            Assert.False(Manager.GetResourceInfo(added.ResourceName)!.Ready);
            // The default group covers the three published resources whether ready or not, while
            // "base" holds only c.
            Assert.Equal(3, Manager.GetResourceGroup()!.TotalCount);
            Assert.Equal(1, Manager.GetResourceGroup("base")!.TotalCount);
            Assert.Equal("You can not set read-write path at this time.", Assert.Throws<GameFrameworkException>(() => Manager.SetReadWritePath("/x")).Message);
        }

        [Fact]
        public void A_corrupt_updatable_list_is_deleted_with_its_identity()
        {
            Install(A);
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), new byte[] { 9, 9, 9 });
            // The identity has to go with the list. If it stayed behind, it would describe a file
            // that is no longer there.
            File.WriteAllText(Rw("webData.dat"), "1,3,5");
            Check();
            Assert.Null(m_Done);
            Assert.Contains("版本列表文件损坏，已自动清理。请重启游戏。", m_Error);
            Assert.False(File.Exists(Rw("GameFrameworkVersion.dat")));
            Assert.False(File.Exists(Rw("webData.dat")));
            Assert.True(Log.Has("[ResourceChecker] 已删除损坏的版本列表文件"));
            Assert.True(Log.Has("[ResourceChecker] 已删除 webData.dat"));
        }

        [Fact]
        public void An_unloadable_read_write_list_fails_the_check()
        {
            Remote(A);
            Install(A);
            // Makes the load of any path with this ending fail, so the file on disk can stay
            // intact. It is set after Install and before the check reads the list.
            Helper.FailEnding = "rw/GameFrameworkList.dat";
            Check();
            Assert.Null(m_Done);
            Assert.Contains("Load existing read-write version list failure: ", m_Error);
        }

        [Fact]
        public void A_second_check_is_refused()
        {
            Remote(A);
            Check();
            Assert.NotNull(m_Done);
            // The refusal is thrown at the caller and does not go through the failure callback. It
            // applies even though the first check has already completed.
            Assert.Equal("You can not use CheckResources at this time.", Assert.Throws<GameFrameworkException>(() => Check()).Message);
        }

        [Fact]
        public void A_stamp_that_cannot_be_deleted_changes_nothing()
        {
            Install(A, B);
            WriteStamp();
            Remote(A with { FileSystem = "pack" }, B);
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                // The hook runs before the file operation, so throwing keeps the stamp in place.
                // Other deletes and other kinds of operation pass through.
                if (kind == FileOperationKind.Delete && path.EndsWith(".verified", StringComparison.Ordinal)) throw new IOException("read-only medium");
            };
            Check();
            Assert.Null(m_Done);
            Assert.Contains("Unable to invalidate resource checkpoint before changing local files.", m_Error);
            // The move of a into "pack" was due, yet the file is still loose and no container was
            // created. Changing files under a surviving stamp would let it vouch for a state that
            // was never verified.
            Assert.True(File.Exists(Rw(A.FullName)));
            Assert.False(File.Exists(Rw("pack.dat")));
            Assert.True(File.Exists(StampPath));
        }
    }
}

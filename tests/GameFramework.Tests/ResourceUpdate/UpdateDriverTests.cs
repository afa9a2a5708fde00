using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>The update driver with the fake clock: admission, retry back-off, the reconnect hold, packs, the HTTP limit.</summary>
    public sealed class UpdateDriverTests : UpdateDriverFixture
    {
        private const int MiB = 1024 * 1024;

        private ResourceManager.ResourceUpdater Updater => Manager.Updater!;

        /// <summary>
        /// Length goes in as both plain and compressed size, which is why the admission cost of
        /// such an item is twice its length.
        /// </summary>
        private ResourceManager.ResourceUpdater.UpdateInfo Item(string name, int length) =>
            new ResourceManager.ResourceUpdater.UpdateInfo(new ResourceName(name, null, "dat"), null, LoadType.LoadFromFile, length, 1, length, 1, Rw(name + ".dat"));

        public static IEnumerable<object[]> Admissions()
        {
            // Sizes in MiB (plain and compressed alike, so an item costs twice that) and whether each is admitted.
            yield return new object[] { new[] { 40 }, new[] { true } };
            // The first item costs 80 MiB and is admitted while nothing else is in flight; 2 MiB
            // on top is refused. The next row shows that the same total of 82 MiB is refused in
            // the other order too.
            yield return new object[] { new[] { 40, 1 }, new[] { true, false } };
            yield return new object[] { new[] { 1, 40 }, new[] { true, false } };
            // Only 14 MiB in total, so bytes can't be the reason for the refusal: six slots are
            // taken and the seventh item finds none.
            yield return new object[] { new[] { 1, 1, 1, 1, 1, 1, 1 }, new[] { true, true, true, true, true, true, false } };
            // 20 + 20 + 20 + 2 = 62 MiB in four slots stays within both bounds.
            yield return new object[] { new[] { 10, 10, 10, 1 }, new[] { true, true, true, true } };
        }

        [Theory]
        [MemberData(nameof(Admissions))]
        public void Admission_bounds_background_work_by_slots_and_bytes(int[] sizes, bool[] admitted)
        {
            Directory.CreateDirectory(ReadWriteDir);
            Attach();
            // ToArray runs the calls now and in order. Nothing is pumped in between, so each
            // admitted item still holds its slot and bytes when the next one asks.
            bool[] actual = sizes.Select((size, i) => Updater.DownloadResource(Item("i" + i, size * MiB))).ToArray();
            Assert.Equal(admitted, actual);
            // A refused item must leave no trace: it takes no slot and issues no request.
            Assert.Equal(admitted.Count(a => a), Updater.BackgroundSlots);
            Assert.Equal(admitted.Count(a => a), Downloads.Requests.Count);
        }

        [Fact]
        public void A_failing_foreground_item_backs_off_one_two_four_eight_sixteen_then_thirty_seconds()
        {
            var r = new RemoteResource("x", null, Bytes(1000, 1), true);
            Serve(r);
            Downloads.Failing.Add(r.RemoteName);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Frame();
            Assert.Single(Downloads.Requests);
            // This is the updater's own object, so NextRetryRealtime read in the loop shows what
            // the latest failure has set.
            ResourceManager.ResourceUpdater.UpdateInfo info = Updater.GetCandidate(r.ResourceName)!;

            var delays = new List<float>();
            for (int failure = 0; failure < 7; failure++)
            {
                Downloads.Pump();
                float delay = info.NextRetryRealtime - Now;
                delays.Add(delay);
                // Stops just short of the due time, then steps just past it. With a delay of 1 s
                // the frames run at about 0.95 s, with no new request, and at 1.05 s, with one.
                Now += delay - 0.05f;
                Frame();
                Assert.Equal(failure + 1, Downloads.Requests.Count); // not before its time
                Now += 0.1f;
                Frame();
                Assert.Equal(failure + 2, Downloads.Requests.Count);
            }

            // Doubling would give 32 s after the sixth failure, so the sixth and seventh delays
            // show the cap of 30 s. Rounding absorbs the float error of the moving clock.
            Assert.Equal(new[] { 1f, 2f, 4f, 8f, 16f, 30f, 30f }, delays.Select(d => MathF.Round(d, 2)));
            Assert.Equal(Enumerable.Range(0, 7).Select(n => "fail x.dat " + n + " 404"), Events.Where(e => e.StartsWith("fail", StringComparison.Ordinal)));
            // However often it fails, the item stays counted as waiting and the group gets no
            // result, neither success nor failure.
            Assert.Equal(1, Updater.UpdateWaitingCount);
            Assert.Null(GroupResult);
        }

        [Fact]
        public void A_while_playing_item_retries_at_once_up_to_the_limit_then_waits_for_a_reconnect()
        {
            var r = new RemoteResource("w", null, Bytes(1000, 2), true);
            Serve(r);
            Downloads.Failing.Add(r.RemoteName);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            // A limit of 3 allows the first attempt plus three retries, hence four requests; the
            // fourth failure sets the hold.
            Manager.UpdateRetryCount = 3;
            Updater.RequestWhilePlayingUpdate(r.ResourceName, false);
            for (int i = 0; i < 4; i++) Downloads.Pump(); // each failure below the limit dispatches again at once

            Assert.Equal(4, Downloads.Requests.Count);
            ResourceManager.ResourceUpdater.UpdateInfo info = Updater.GetCandidate(r.ResourceName)!;
            Assert.True(info.AwaitingExplicitReconnect);
            Assert.Equal(0, Updater.UpdateWaitingWhilePlayingCount);
            // Twice the longest back-off, so a retry that only waited for time would show up in
            // the frames below.
            Now += 60f;
            for (int i = 0; i < 5; i++)
            {
                Frame();
                Downloads.Pump();
            }

            Assert.Equal(4, Downloads.Requests.Count); // held
            Updater.RequestWhilePlayingUpdate(r.ResourceName, false);
            Assert.Equal(4, Downloads.Requests.Count); // an unforced request leaves the hold alone

            Downloads.Failing.Clear();
            // The hold must be cleared before the request, because an unforced request does not
            // lift it. The fifth request then goes out within the call, without a frame.
            Updater.ClearReconnectHold();
            Updater.RequestWhilePlayingUpdate(r.ResourceName, false);
            Assert.Equal(5, Downloads.Requests.Count);
            Assert.True(RunUntil(() => Events.Contains("ok w.dat")));
        }

        [Fact]
        public void A_while_playing_item_of_the_updating_group_goes_back_to_waiting_with_the_hold()
        {
            var r = new RemoteResource("g", null, Bytes(1000, 3), true);
            Serve(r);
            Downloads.Failing.Add(r.RemoteName);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            Manager.UpdateRetryCount = 1;
            // The group update starts first, so the item belongs to it when the while-playing
            // request takes it up.
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Updater.RequestWhilePlayingUpdate(r.ResourceName, false);
            // With a limit of 1 the first failure retries at once and the second reaches the
            // limit.
            Downloads.Pump();
            Downloads.Pump();

            ResourceManager.ResourceUpdater.UpdateInfo info = Updater.GetCandidate(r.ResourceName)!;
            Assert.True(info.AwaitingExplicitReconnect);
            Assert.Equal(1, Updater.UpdateWaitingCount);
            // The retry count starts over and the ordinary back-off begins at its first step of 1
            // s.
            Assert.Equal((0, 1f), (info.RetryCount, MathF.Round(info.NextRetryRealtime - Now, 2)));
            Assert.Null(GroupResult);
        }

        [Fact]
        public void Growth_beyond_the_compressed_length_fails_and_a_late_success_is_ignored()
        {
            var r = new RemoteResource("l", null, Bytes(1000, 4), true);
            Serve(r);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            ResourceManager.ResourceUpdater.UpdateInfo info = Updater.GetCandidate(r.ResourceName)!;
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Frame();
            Assert.True(info.Downloading);

            // One byte more than the list promises is enough to fail the download, and the slot is
            // given back before the call returns.
            Downloads.RaiseUpdate(info.DownloadSerialId, info.ResourcePath, info.CompressedLength + 1, info);
            Assert.Contains(Events, e => e.EndsWith("When download update, downloaded length is larger than compressed length, need '" + info.CompressedLength + "', downloaded '" + (info.CompressedLength + 1) + "'.", StringComparison.Ordinal));
            Assert.False(info.Downloading);
            Assert.Equal(0, Updater.BackgroundSlots);

            // The full, correct bytes are put in place so that a late success wrongly accepted
            // would have something to commit and would show up as an "ok" event.
            File.WriteAllBytes(info.ResourcePath + ".download", r.Served);
            // The serial is written out because the failure has already reset
            // info.DownloadSerialId to -1.
            Downloads.RaiseSuccess(1, info.ResourcePath, info); // the removed request's late success
            Frame();
            // Any background work the first frame started must end before the second frame, which
            // could then report its result. Now has not been advanced, so the item's own retry is
            // not yet due.
            Updater.WaitForBackgroundIdle(2000);
            Frame();
            Assert.DoesNotContain(Events, e => e.StartsWith("ok ", StringComparison.Ordinal));
            Assert.Equal(-1, info.DownloadSerialId);
        }

        [Fact]
        public void A_complete_download_is_committed_without_http_one_per_walk()
        {
            RemoteResource[] resources = Enumerable.Range(0, 3).Select(i => new RemoteResource("c" + i, null, Bytes(1500, 10 + i), true)).ToArray();
            Serve(resources);
            Attach();
            Assert.Equal((3, null), VerifyAndCheck());
            foreach (RemoteResource r in resources) File.WriteAllBytes(Rw(r.ResourceName.FullName) + ".download", r.Served);
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Frame();
            // Three finished downloads are ready, yet one frame takes up a single one, although
            // the slot limit would allow more.
            Assert.Equal(1, Updater.BackgroundSlots);
            Assert.True(RunUntil(() => Events.Contains("all")));
            Assert.Empty(Downloads.Requests);
            Assert.True(GroupResult);
        }

        public static IEnumerable<object[]> PackLengths()
        {
            yield return new object[] { 0, null! };
            yield return new object[] { 1, "Resource pack length is invalid." };
            yield return new object[] { -1, "Resource pack length is invalid." };
        }

        [Theory]
        [MemberData(nameof(PackLengths))]
        public void A_pack_must_end_where_its_list_says(int extra, string? error)
        {
            Directory.CreateDirectory(ReadWriteDir);
            byte[] data = Bytes(500, 5);
            var entry = new ResourcePackVersionList.Resource("p", null, "dat", 0, 0, data.Length, Utility.Verifier.GetCrc32(data), data.Length, Utility.Verifier.GetCrc32(data));
            byte[] header = Serialize(new ResourcePackVersionList(0, data.Length, 0, new[] { entry }));
            // The list stores its own length as the offset of the data, so it is serialized once
            // to learn that length and again to record it. This relies on the offset taking the
            // same number of bytes both times.
            header = Serialize(new ResourcePackVersionList(header.Length, data.Length, 0, new[] { entry }));
            string path = Rw("pack.bin");
            // With extra = 1 a zero byte follows the data; with -1 Take cuts off the last data
            // byte. Math.Max is needed because a negative array size would throw.
            File.WriteAllBytes(path, header.Concat(data).Concat(new byte[Math.Max(0, extra)]).Take(header.Length + data.Length + extra).ToArray());
            Attach();

            if (error == null)
            {
                // On success the caller receives the open stream and has to dispose it.
                ResourcePackVersionList list = Updater.ReadResourcePack(path, out FileStream stream);
                stream.Dispose();
                Assert.Equal(header.Length, list.Offset);
                return;
            }

            Assert.Equal(error, Assert.Throws<GameFrameworkException>(() => Updater.ReadResourcePack(path, out _)).Message);
            // Bytes that are no version list fail while being read, with a different message from
            // the length check.
            File.WriteAllBytes(path, Bytes(64, 6));
            Assert.Equal("Deserialize resource pack version list failure.", Assert.Throws<GameFrameworkException>(() => Updater.ReadResourcePack(path, out _)).Message);
        }

        private byte[] Serialize(ResourcePackVersionList list)
        {
            using var stream = new MemoryStream();
            Assert.True(Manager.ResourcePackVersionListSerializer.Serialize(stream, list));
            return stream.ToArray();
        }

        /// <summary>
        /// Expected is the play count, capped at agents - 1 and never below 1: 9 with 4 agents
        /// gives 3, and 0 gives 1. With a single agent the floor wins, 0 becomes 1, and no agent is
        /// left free.
        /// </summary>
        [Theory]
        [InlineData(3, 4, 3)]
        [InlineData(4, 4, 3)]
        [InlineData(9, 4, 3)]
        [InlineData(0, 4, 1)]
        [InlineData(2, 2, 1)]
        [InlineData(5, 1, 1)]
        [InlineData(1, 8, 1)]
        public void The_play_http_limit_keeps_one_agent_free(int playCount, int agents, int limit)
        {
            // Must be read before Attach, which brings in the download manager whose two counts
            // decide the limit afterwards.
            Assert.Equal(2, Updater.GetPlayHttpDownloadLimit()); // no download manager yet
            Downloads.PlayHttpDownloadCount = playCount;
            Downloads.TotalAgentCount = agents;
            Attach();
            Assert.Equal(limit, Updater.GetPlayHttpDownloadLimit());
        }
    }
}

/*
 * Tests how a LocalizationManager reads data, using a scripted helper and a fake resource manager
 * in place of the real ones. ReadData asks the fake where an asset is and then starts a load,
 * which the fake only records; the test finishes it by calling the recorded callbacks. The manager
 * then passes the content to the helper, raises a success or failure event, and releases a loaded
 * asset through the helper. The tests compare the strings collected from the helper and the
 * events, so order, arguments and message text all count.
 */
using System;
using System.Collections.Generic;
using GameFramework.Localization;
using GameFramework.Resource;
using GameFramework.Tests.Kernel;

namespace GameFramework.Tests.DataProvider
{
    /// <summary>A localization helper whose answers the test sets; it records what it was given.</summary>
    internal sealed class ScriptedHelper : ILocalizationHelper
    {
        /// <summary>
        /// The answer of every read and parse call. False stands for a helper that refuses the data
        /// without an exception.
        /// </summary>
        public bool Result { get; set; } = true;

        /// <summary>
        /// When set, it takes precedence over Result, so a test can have the helper throw instead
        /// of refuse.
        /// </summary>
        public Exception? Throw { get; set; }

        /// <summary>
        /// One entry per call, with a prefix for the overload that was used: "asset:", "bytes:",
        /// "text:" or "range:". This lets a test tell which route the data took.
        /// </summary>
        public List<string> Reads { get; } = new List<string>();

        public List<object> Released { get; } = new List<object>();

        public Language SystemLanguage => Language.French;

        public bool ReadData(ILocalizationManager owner, string dataAssetName, object dataAsset, object? userData) => Answer("asset:" + dataAssetName);

        public bool ReadData(ILocalizationManager owner, string dataAssetName, byte[] dataBytes, int startIndex, int length, object? userData) => Answer("bytes:" + dataAssetName + ":" + length);

        public bool ParseData(ILocalizationManager owner, string dataString, object? userData) => Answer("text:" + dataString);

        public bool ParseData(ILocalizationManager owner, byte[] dataBytes, int startIndex, int length, object? userData) => Answer("range:" + startIndex + ":" + length);

        public void ReleaseDataAsset(ILocalizationManager owner, object dataAsset) => Released.Add(dataAsset);

        /// <summary>
        /// Records the call before throwing or returning, so a failed read still leaves its trace
        /// in Reads.
        /// </summary>
        private bool Answer(string what)
        {
            Reads.Add(what);
            if (Throw != null) throw Throw;
            return Result;
        }
    }

    public sealed class DataProviderTests : KernelTest
    {
        private readonly LocalizationManager m_Manager = new LocalizationManager();
        private readonly ScriptedHelper m_Helper = new ScriptedHelper();
        private readonly FakeResourceManager m_Resources;
        private readonly List<string> m_Events = new List<string>();

        public DataProviderTests()
        {
            (IResourceManager manager, FakeResourceManager fake) = FakeResourceManager.Create();
            m_Resources = fake;
            m_Manager.SetResourceManager(manager);
            m_Manager.SetDataProviderHelper(m_Helper);
            // The state of an asset decides its route: AssetOnDisk goes to LoadAsset, BinaryOnDisk
            // to LoadBinary, and BinaryOnFileSystem to LoadBinaryFromFileSystem. The file
            // extension plays no part in the fake.
            m_Resources.Assets["Assets/D.txt"] = HasAssetResult.AssetOnDisk;
            m_Resources.Assets["Assets/D.bytes"] = HasAssetResult.BinaryOnDisk;
            m_Resources.Assets["Assets/F.bytes"] = HasAssetResult.BinaryOnFileSystem;
        }

        /// <summary>
        /// Without a failure handler the manager raises an exception instead of reporting an event,
        /// so the failure subscription can be left out to reach that branch.
        /// </summary>
        private void Subscribe(bool failure = true)
        {
            m_Manager.ReadDataSuccess += (s, e) => m_Events.Add("success:" + e.DataAssetName + ":" + e.Duration + ":" + e.UserData);
            if (failure) m_Manager.ReadDataFailure += (s, e) => m_Events.Add("failure:" + e.DataAssetName + ":" + e.ErrorMessage + ":" + e.UserData);
        }

        [Fact]
        public void A_loaded_asset_is_read_reported_with_its_duration_and_user_data_and_released()
        {
            Subscribe();
            // Only starts the load. Nothing is read or reported until the test calls the success
            // callback below.
            m_Manager.ReadData("Assets/D.txt", 7, "ud");
            var load = Assert.Single(m_Resources.AssetLoads);
            Assert.Equal(7, load.Priority);
            object asset = new object();
            // The test acts as the resource manager here: it supplies the asset and the duration,
            // and hands back the user data it was given with the load.
            load.Callbacks.LoadAssetSuccessCallback(load.Name, asset, 1.5f, load.UserData);

            Assert.Equal(new[] { "asset:Assets/D.txt" }, m_Helper.Reads);
            Assert.Equal(new[] { "success:Assets/D.txt:1.5:ud" }, m_Events);
            Assert.Same(asset, Assert.Single(m_Helper.Released));
        }

        [Theory]
        [InlineData(false, null, "Load data failure in data provider helper, data asset name 'Assets/D.txt'.")]
        [InlineData(true, "broken", "broken")]
        public void A_helper_that_refuses_or_throws_becomes_a_failure_and_the_asset_is_still_released(bool throws, string? exceptionText, string message)
        {
            Subscribe();
            m_Helper.Result = false;
            // Both cases have Result set to false. In the second the exception comes first, so its
            // own text replaces the standard refusal message in the event.
            if (throws) m_Helper.Throw = new InvalidOperationException(exceptionText);
            m_Manager.ReadData("Assets/D.txt", "ud");
            var load = Assert.Single(m_Resources.AssetLoads);
            object asset = new object();
            load.Callbacks.LoadAssetSuccessCallback(load.Name, asset, 0f, load.UserData);

            Assert.Equal(new[] { "failure:Assets/D.txt:" + message + ":ud" }, m_Events);
            Assert.Same(asset, Assert.Single(m_Helper.Released));
        }

        [Fact]
        public void Without_a_failure_subscriber_the_failure_is_raised_and_the_asset_still_released()
        {
            Subscribe(failure: false);
            m_Helper.Result = false;
            m_Manager.ReadData("Assets/D.txt");
            var load = Assert.Single(m_Resources.AssetLoads);
            object asset = new object();
            // The exception leaves through the callback, yet the asset must already have been
            // passed to ReleaseDataAsset, as the check after it shows. Releasing only on the
            // normal path would leak the asset.
            var error = Assert.Throws<GameFrameworkException>(() => load.Callbacks.LoadAssetSuccessCallback(load.Name, asset, 0f, null));
            Assert.Equal("Load data failure in data provider helper, data asset name 'Assets/D.txt'.", error.Message);
            Assert.Same(asset, Assert.Single(m_Helper.Released));

            // The callbacks are plain delegates, so the same recorded load can also be used to try
            // the failure path. With no handler it raises too, with the status and message built
            // into the text.
            var loadError = Assert.Throws<GameFrameworkException>(() => load.Callbacks.LoadAssetFailureCallback!(load.Name, LoadResourceStatus.NotExist, "gone", null));
            Assert.Equal("Load data failure, data asset name 'Assets/D.txt', status 'NotExist', error message 'gone'.", loadError.Message);
            Assert.Empty(m_Events);
        }

        [Fact]
        public void A_load_failure_is_reported_with_its_status_and_message()
        {
            Subscribe();
            m_Manager.ReadData("Assets/D.txt", "ud");
            var load = Assert.Single(m_Resources.AssetLoads);
            load.Callbacks.LoadAssetFailureCallback!(load.Name, LoadResourceStatus.AssetError, "bad pack", load.UserData);
            Assert.Equal(new[] { "failure:Assets/D.txt:Load data failure, data asset name 'Assets/D.txt', status 'AssetError', error message 'bad pack'.:ud" }, m_Events);
            // No asset arrived, so there is nothing to release.
            Assert.Empty(m_Helper.Released);
        }

        [Fact]
        public void Binaries_are_read_as_bytes_from_disk_or_straight_from_the_file_system()
        {
            Subscribe();
            m_Manager.ReadData("Assets/D.bytes", "disk");
            var load = Assert.Single(m_Resources.BinaryLoads);
            // A binary on disk completes through its callback, as an asset does, and the reported
            // 0.25 is the duration passed here.
            load.Callbacks.LoadBinarySuccessCallback(load.Name, new byte[3], 0.25f, load.UserData);

            m_Resources.FileSystemBinaries["Assets/F.bytes"] = new byte[5];
            // This route has no callback: the bytes are returned at once, so the read and the
            // event happen inside ReadData and the duration is 0.
            m_Manager.ReadData("Assets/F.bytes", "fs");

            Assert.Equal(new[] { "bytes:Assets/D.bytes:3", "bytes:Assets/F.bytes:5" }, m_Helper.Reads);
            Assert.Equal(new[] { "success:Assets/D.bytes:0.25:disk", "success:Assets/F.bytes:0:fs" }, m_Events);
            // Release concerns loaded asset objects only; byte arrays are not handed back to the
            // helper.
            Assert.Empty(m_Helper.Released);

            // Null stands for a failed read from the file system. It raises directly from ReadData
            // even though a failure handler is subscribed.
            m_Resources.FileSystemBinaries["Assets/F.bytes"] = null;
            var error = Assert.Throws<GameFrameworkException>(() => m_Manager.ReadData("Assets/F.bytes"));
            Assert.Equal("Load binary 'Assets/F.bytes' from file system with internal error.", error.Message);
        }

        [Theory]
        [InlineData(HasAssetResult.NotExist, "Data asset 'Assets/X.txt' is 'NotExist'.")]
        [InlineData(HasAssetResult.NotReady, "Data asset 'Assets/X.txt' is 'NotReady'.")]
        public void An_asset_that_is_missing_or_not_ready_raises_with_its_state(HasAssetResult state, string message)
        {
            m_Resources.Assets["Assets/X.txt"] = state;
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => m_Manager.ReadData("Assets/X.txt")).Message);
            // The state is checked before any load starts, so a refused asset leaves no pending
            // callbacks behind.
            Assert.Empty(m_Resources.AssetLoads);
        }

        [Fact]
        public void Reads_need_the_resource_manager_and_the_helper_first()
        {
            var bare = new LocalizationManager();
            // With both parts missing, the resource manager is asked for first. Once it is set,
            // the same call goes on to ask for the helper, and ParseData needs the helper as well.
            Assert.Equal("You must set resource manager first.", Assert.Throws<GameFrameworkException>(() => bare.ReadData("Assets/D.txt")).Message);
            bare.SetResourceManager(FakeResourceManager.Create().Manager);
            Assert.Equal("You must set data provider helper first.", Assert.Throws<GameFrameworkException>(() => bare.ReadData("Assets/D.txt")).Message);
            Assert.Equal("You must set data provider helper first.", Assert.Throws<GameFrameworkException>(() => bare.ParseData("x")).Message);
        }

        [Fact]
        public void Parse_forms_go_straight_to_the_helper_with_their_range()
        {
            Assert.True(m_Manager.ParseData("a"));
            // An array without a range is passed on as the whole of it, start 0 and length 4.
            Assert.True(m_Manager.ParseData(new byte[4]));
            Assert.True(m_Manager.ParseData(new byte[10], 2, 5));
            Assert.Equal(new[] { "text:a", "range:0:4", "range:2:5" }, m_Helper.Reads);
            // Start 8 plus length 5 ends at 13, beyond the 10 bytes of the array.
            Assert.Equal("Start index or length is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.ParseData(new byte[10], 8, 5)).Message);
        }

        [Fact]
        public void The_cached_buffer_rounds_up_to_4_KiB_and_can_be_freed()
        {
            // Frees the buffer first so that the sizes below start from a known 0, whatever was
            // cached before.
            m_Manager.FreeCachedBytes();
            Assert.Equal(0, m_Manager.CachedBytesSize);
            m_Manager.EnsureCachedBytesSize(5000);
            // 5000 bytes need two blocks of 4096, hence 8192. The later request for 100 already
            // fits, so the buffer keeps its size; only FreeCachedBytes gives it up.
            Assert.Equal(8192, m_Manager.CachedBytesSize);
            m_Manager.EnsureCachedBytesSize(100);
            Assert.Equal(8192, m_Manager.CachedBytesSize);
            m_Manager.FreeCachedBytes();
            Assert.Equal(0, m_Manager.CachedBytesSize);
        }
    }
}

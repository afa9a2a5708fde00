/*
 * Checks the boot decisions of BootPolicy: retry limit and pause, size texts, the iOS review
 * consent, platform folders and network error texts. Pauses are recorded through a static hook
 * instead of being waited for, which is why the class sits in the shared collection and clears the
 * hook afterwards. Most cases are pure input and output; the last test starts a small headless
 * framework, because its text comes from the localization component.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Main.Procedure;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Nimbo.TestSupport;

namespace Boot.Tests.Procedure
{
    [Collection(StaticsCollection.Name)]
    public sealed class BootPolicyTests : IDisposable
    {
        private readonly List<int> m_Pauses = new List<int>();

        public BootPolicyTests()
        {
            // The hook is static, so while it is set, every pause in the process lands in this
            // instance's list.
            BootPolicy.PauseForTests = m_Pauses.Add;
        }

        public void Dispose()
        {
            BootPolicy.PauseForTests = null;
        }

        /// <summary>
        /// The argument counts retries from zero: 0, 1 and 2 allow another, which makes three, and
        /// 3 is the first refusal.
        /// </summary>
        [Theory]
        [InlineData(0, true)]
        [InlineData(2, true)]
        [InlineData(3, false)]
        [InlineData(4, false)]
        public void Three_automatic_retries_are_allowed(int retryCount, bool canRetry)
        {
            Assert.Equal(canRetry, BootPolicy.CanRetry(retryCount));
        }

        [Fact]
        public void The_pause_grows_by_half_a_second_per_retry_and_never_goes_negative()
        {
            // Five calls leave three records: 1, 2 and 3 give 500, 1000 and 1500 milliseconds,
            // while 0 and -1 skip the pause instead of recording a zero.
            foreach (int count in new[] { 1, 2, 3, 0, -1 })
            {
                BootPolicy.WaitBeforeRetry(count);
            }

            Assert.Equal(new[] { 500, 1000, 1500 }, m_Pauses);
        }

        /// <summary>
        /// The unit is chosen before rounding. 1048575 is one byte short of 1 MB, so it stays in
        /// KB, and 1023.999 rounds to "1024KB"; 1073741823 gives "1024MB" the same way.
        /// </summary>
        [Theory]
        [InlineData(0L, "0B")]
        [InlineData(1023L, "1023B")]
        [InlineData(1024L, "1KB")]
        [InlineData(1048575L, "1024KB")]
        [InlineData(3145728L, "3MB")]
        [InlineData(1073741823L, "1024MB")]
        [InlineData(1610612736L, "1.5GB")]
        public void The_splash_size_has_no_blank_before_its_unit(long length, string text)
        {
            Assert.Equal(text, BootPolicy.FormatSplashDownloadSize(length));
        }

        /// <summary>
        /// This second formatter belongs to the update procedure. Without the unit, 3072 and
        /// 3145728 both become "3", so the caller has to show the unit elsewhere.
        /// </summary>
        [Theory]
        [InlineData(0L, "0 B", "0")]
        [InlineData(1023L, "1023 B", "1023")]
        [InlineData(3072L, "3 KB", "3")]
        [InlineData(3145728L, "3 MB", "3")]
        [InlineData(1610612736L, "1.5 GB", "1.5")]
        public void The_download_line_size_has_a_blank_before_its_unit_or_none(long length, string withUnit, string bare)
        {
            Assert.Equal(withUnit, ProcedureUpdateResources.GetByteLengthString(length, true));
            Assert.Equal(bare, ProcedureUpdateResources.GetByteLengthString(length, false));
        }

        [Fact]
        public void The_review_consent_names_the_compact_size_and_is_asked_only_for_review_builds_on_ios()
        {
            // 3145728 is 3 x 1024 x 1024, written in the splash form without a blank.
            Assert.Equal("游戏需要下载 3MB 资源包，是否确认？", BootPolicy.BuildIosReviewDownloadConsentMessage(3145728L));
            // The one accepted combination; each of the next three lines changes a single argument
            // and must turn the answer to false.
            Assert.True(BootPolicy.ShouldPromptIosReviewDownloadConsent(true, 9990, true));
            Assert.False(BootPolicy.ShouldPromptIosReviewDownloadConsent(false, 9990, true));
            Assert.False(BootPolicy.ShouldPromptIosReviewDownloadConsent(true, 9991, true));
            Assert.False(BootPolicy.ShouldPromptIosReviewDownloadConsent(true, 9990, false));
            // With the other arguments left to their defaults, the review flag alone does not
            // bring up the prompt.
            Assert.False(BootPolicy.ShouldPromptIosReviewDownloadConsent(true));
        }

        [Theory]
        [InlineData(AppPlatform.Windows, "Windows")]
        [InlineData(AppPlatform.MacOS, "MacOS")]
        [InlineData(AppPlatform.Linux, "Linux")]
        public void Each_desktop_platform_has_its_content_folder(AppPlatform platform, string folder)
        {
            Assert.Equal(folder, BootPolicy.GetPlatformPath(platform));
        }

        [Fact]
        public void An_unknown_platform_is_not_supported()
        {
            // An unknown platform throws instead of falling back to some folder, and the message
            // carries the enum name.
            NotSupportedException error = Assert.Throws<NotSupportedException>(() => BootPolicy.GetPlatformPath(AppPlatform.Unknown));
            Assert.Equal("Platform 'Unknown' is not supported.", error.Message);
        }

        /// <summary>
        /// {0} stands for the folder of the platform running the test, filled in below. Two
        /// trailing slashes and none lead to the same address, and an empty or null base comes back
        /// unchanged with no folder added.
        /// </summary>
        [Theory]
        [InlineData("http://127.0.0.1:8080/res//", "http://127.0.0.1:8080/res/{0}")]
        [InlineData("http://127.0.0.1:8080/res", "http://127.0.0.1:8080/res/{0}")]
        [InlineData("", "")]
        [InlineData(null, null)]
        public void The_platform_folder_follows_the_base_without_its_trailing_slashes(string? baseUrl, string? expected)
        {
            string folder = BootPolicy.GetPlatformPath();
            // Null is tested first because string.Format throws on a null format.
            Assert.Equal(expected == null ? null : string.Format(expected, folder), BootPolicy.CombinePlatformPath(baseUrl));
        }

        /// <summary>
        /// The code may be a named constant, a string or a plain number, and named codes print as
        /// their number. Null leaves the parentheses empty.
        /// </summary>
        [Theory]
        [InlineData(NetErrorCode.QueryVer, "网络错误(2001)")]
        [InlineData(NetErrorCode.ReUpdateResource, "网络错误(2007)")]
        [InlineData("77", "网络错误(77)")]
        [InlineData(12, "网络错误(12)")]
        [InlineData(null, "网络错误()")]
        public void An_error_code_follows_the_network_error_text_in_parentheses(object? code, string text)
        {
            Assert.Equal(text, BootPolicy.FormatNetworkErrorText("网络错误", code));
        }

        [Fact]
        public void The_network_error_text_comes_from_the_dictionary()
        {
            string root = Directory.CreateTempSubdirectory("nimbo-boot-").FullName;
            try
            {
                // Clears leftovers before the static paths and build list are set for this test's
                // own folder.
                ProcessStatics.ResetAll();
                Paths.SetContentPath(root);
                Paths.SetPersistentDataPath(Path.Combine(root, "data"));
                File.WriteAllText(Path.Combine(root, "zero.json"),
                    "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \""
                    + typeof(BaseComponent).FullName + "\" }, { \"type\": \"" + typeof(LocalizationComponent).FullName + "\" } ] } ] }");
                Scenes.SetBuildList("zero.json");
                var runner = new HeadlessRunner();
                runner.Start();
                try
                {
                    LocalizationComponent localization = GameEntry.GetComponent<LocalizationComponent>()!;
                    // The key has no entry yet, so the localization placeholder is used as the
                    // text and the code is still appended.
                    Assert.Equal("<NoKey>NetWork.Error(2001)", BootPolicy.GetNetworkErrorText(NetErrorCode.QueryVer));
                    localization.AddRawString("NetWork.Error", "网络异常");
                    // The entry added a line earlier shows at once, so the text is looked up on
                    // each call and not kept from the first.
                    Assert.Equal("网络异常(2006)", BootPolicy.GetNetworkErrorText(NetErrorCode.UpdateVersion));
                }
                finally
                {
                    // The inner finally stops the runner before the outer one resets the statics
                    // and deletes the folder, also when an assertion fails.
                    runner.Stop();
                }
            }
            finally
            {
                ProcessStatics.ResetAll();
                Directory.Delete(root, recursive: true);
            }
        }
    }
}

/*
 * Supplies the wording for the boot's log lines and screens; it holds constants only and runs
 * nothing. Names ending in Format contain numbered placeholders and are meant for a format call,
 * as SDKWrapper does with its version texts. The others have no placeholders: they are whole
 * messages, fragments, or prefixes ending in a colon to which the caller appends a value. A change
 * to a placeholder's number or to a text's ending therefore has to be matched by its callers.
 */
namespace Main
{
    /// <summary>The boot services' fixed texts (log lines, screen texts), kept byte for byte in one place.</summary>
    internal static partial class ThrowHelper
    {
        // ---- Built-in data ----
        internal const string DictionaryMissing = "Default dictionary can not be found or empty.";
        internal const string DictionaryParseFailed = "Parse default dictionary failure.";
        /// <summary>
        /// Ends at the colon without a placeholder, so the count has to be appended; as a format
        /// argument it would be dropped silently.
        /// </summary>
        internal const string DictionaryLoaded = "Init DefaultDictionary complete.count:";
        internal const string ManifestVerUrlSameFormat = "[BuiltinData] Manifest VerServerUrl={0}";
        /// <summary>
        /// {0} stands before the arrow and {1} after it, so the replaced address goes first and the
        /// one from the manifest second.
        /// </summary>
        internal const string ManifestVerUrlOverrideFormat = "[BuiltinData] Manifest 覆盖 VerServerUrl: {0} -> {1}";
        /// <summary>
        /// Says that the manifest has a main address but no backup entry, and that the scene's
        /// backup was cleared so that two environments do not mix.
        /// </summary>
        internal const string ManifestBackupMissing = "[BuiltinData] Manifest 有 Ver 主地址但缺少备用 meta，已清空场景备用以防串环境";
        internal const string ManifestBackupCleared = "[BuiltinData] Manifest 清空 Ver 备用地址";
        /// <summary>
        /// {0} is the number of backup addresses, not an address.
        /// </summary>
        internal const string ManifestBackupOverrideFormat = "[BuiltinData] Manifest 覆盖 Ver 备用地址 {0} 条";
        /// <summary>
        /// {0} is the meta-data key, {1} the error.
        /// </summary>
        internal const string MetadataReadFailedFormat = "[AndroidBuildMetadata] 读取 Manifest MetaData 失败: Key={0}, Error={1}";
        internal const string SwitchUnreadable = "[DynamicResourceSwitch] unreadable switch asset, play-while-download stays off: ";

        // ---- webData.dat ----
        internal const string WebDataEmpty = "响应内容为空";
        /// <summary>
        /// {0} is the length before trimming and {1} after it: 12 characters with one blank at each
        /// end report 12 and 10.
        /// </summary>
        internal const string WebDataTrimmedFormat = "[ResourceVersionHelper] ParseWebData 输入包含前后空白或BOM，已自动修正。原始长度={0}, 修正后长度={1}";
        /// <summary>
        /// The minimum of 3 fields is written into the text, so it must change with the parser's
        /// rule; {0} is the number found.
        /// </summary>
        internal const string WebDataFieldCountFormat = "数据格式错误，期望至少3个字段，实际{0}个: {1}";
        internal const string WebDataVersionBad = "服务器版本号解析失败: ";
        internal const string WebDataLengthBad = "版本列表长度解析失败: ";
        internal const string WebDataHashBad = "版本列表哈希码解析失败: ";

        // ---- Module integrity and recovery ----
        internal const string HostListFormat = "[BuiltinData] {0}: {1} (from {2})";
        /// <summary>
        /// The source is {1} here but {2} in HostListFormat, so the two cannot share one argument
        /// order. {2} is the entry that is no host name or address, {3} the default that applies.
        /// </summary>
        internal const string HostListMalformedFormat = "[BuiltinData] {0} from {1} are malformed: '{2}' is not a host name or IP address; the default applies: {3}";
        internal const string IntegrityFailedNotice = "HotFix DLL 完整性校验失败：";
        /// <summary>
        /// Reports a check that is switched on but has no expected digest and is therefore skipped;
        /// unlike IntegrityMismatch it does not mean a difference was found.
        /// </summary>
        internal const string IntegrityExpectedEmpty = "[HotFixIntegrity] 开关已启用但 ExpectedSha256 为空，跳过校验：";
        internal const string IntegrityBytesEmpty = "[HotFixIntegrity] DLL 字节为空：";
        /// <summary>
        /// A cache that cannot be read is not a failed check: the text says the digest is computed
        /// again.
        /// </summary>
        internal const string IntegrityCacheReadFailed = "[HotFixIntegrity] 读取缓存异常，降级为重新计算：";
        internal const string IntegrityHashFailed = "[HotFixIntegrity] SHA-256 计算异常：";
        /// <summary>
        /// {0} is the name, {1} the length, {2} the digest; the two texts for an unarmed check
        /// begin with the same three.
        /// </summary>
        internal const string IntegrityPassedFormat = "[HotFixIntegrity] SHA-256 校验通过：{0} (length={1}, sha256={2})";
        /// <summary>
        /// Says that the next start computes the digest again, as nothing was stored.
        /// </summary>
        internal const string IntegrityCacheWriteFailed = "[HotFixIntegrity] 写入缓存失败，下次启动会重新计算：";
        internal const string IntegrityMismatch = "[HotFixIntegrity] SHA-256 不匹配：";
        internal const string IntegrityCacheClearFailed = "[HotFixIntegrity] 清除缓存失败：";
        // Unarmed in the updatable mode: which digest was accepted ({2}), by which rule, and why the check was unarmed ({3}).
        internal const string IntegrityUnarmedLastVerifiedFormat = "[HotFixIntegrity] 校验未激活，与上次校验通过的摘要一致：{0} (length={1}, sha256={2}, unarmed={3})";
        /// <summary>
        /// Takes the same four arguments in the same order as the last-verified text; only the
        /// accepting rule differs, here a match with the digest shipped in the package.
        /// </summary>
        internal const string IntegrityUnarmedShippedFormat = "[HotFixIntegrity] 校验未激活，与安装包自带的摘要一致：{0} (length={1}, sha256={2}, unarmed={3})";
        /// <summary>
        /// The opposite outcome to the two accepting texts: not armed and digest unknown, so
        /// loading is refused.
        /// </summary>
        internal const string IntegrityUnarmedRefused = "[HotFixIntegrity] 校验未激活且摘要未知，拒绝加载：";
        /// <summary>
        /// This and the next two are reasons for the {3} of the unarmed texts. They land inside the
        /// parentheses there, so they carry no tag and no closing colon.
        /// </summary>
        internal const string IntegrityUnarmedNotChecked = "no version check armed it";
        internal const string IntegrityUnarmedNoDigest = "webData.dat announces no SHA-256";
        internal const string IntegrityUnarmedLocalNewer = "the installed content is newer than the server's";
        internal const string IntegrityShippedUnreadable = "[HotFixIntegrity] 读取安装包自带 webData.dat 失败：";
        internal const string RecoveryTriggered = "[HotFixRecovery] 触发恢复流程：";
        internal const string RecoveryClearFailed = "[HotFixRecovery] 清理资源缓存异常：";
        internal const string RecoveryCachingCleared = "[HotFixRecovery] Nimbo Caching 已清理";
        /// <summary>
        /// For a clear that was refused, possibly because resources are in use;
        /// RecoveryCachingFailed is for an exception and takes its detail after the colon.
        /// </summary>
        internal const string RecoveryCachingRefused = "[HotFixRecovery] Nimbo Caching 清理失败（可能有资源正在使用）";
        internal const string RecoveryCachingFailed = "[HotFixRecovery] Nimbo Caching 清理异常：";
        internal const string RecoveryNoFolder = "[HotFixRecovery] persistentDataPath 不存在，跳过";
        internal const string RecoveryRefused = "[HotFixRecovery] 拒绝清理 persistentDataPath：";
        internal const string RecoveryListFilesFailed = "[HotFixRecovery] 枚举 persistentDataPath 文件失败：";
        internal const string RecoveryListDirsFailed = "[HotFixRecovery] 枚举 persistentDataPath 目录失败：";
        /// <summary>
        /// {0} counts the files cleared, {1} those that failed.
        /// </summary>
        internal const string RecoveryClearedFormat = "[HotFixRecovery] persistentDataPath 已清理：{0} 个文件，{1} 个失败";
        internal const string RecoveryRestarting = "[HotFixRecovery] Android 平台，调用原生重启...";
        /// <summary>
        /// Announces quitting as the fallback for a failed restart.
        /// </summary>
        internal const string RecoveryRestartFailed = "[HotFixRecovery] Android 重启失败，改为退出：";

        // ---- Client identity, consent, store ----
        internal const string ChannelFromMetadataFormat = "[SDKWrapper] Channel from Android Manifest MetaData: {0}";
        /// <summary>
        /// Names channel.txt, while SDKWrapper asks for the asset "channel"; renaming the asset
        /// means changing this text too.
        /// </summary>
        internal const string ChannelFromAssetFormat = "[SDKWrapper] Channel from channel.txt: {0}";
        /// <summary>
        /// The 9999 is typed out, not formatted in, so it must be kept equal to
        /// SDKWrapper.DefaultChannel.
        /// </summary>
        internal const string ChannelDefault = "[SDKWrapper] Using default channel: 9999";
        internal const string VersionFromMetadataFormat = "[SDKWrapper] Version from Android Manifest MetaData: {0}";
        /// <summary>
        /// Logged only for a code above 0; 0 or less sends SDKWrapper on to the version asset.
        /// </summary>
        internal const string VersionFromCodeFormat = "[SDKWrapper] Version from BundleVersionCode: {0}";
        internal const string VersionFromAssetFormat = "[SDKWrapper] Version from version.txt: {0}";
        /// <summary>
        /// The 1 repeats the literal that SDKWrapper.ResolveAppVersion returns; change both
        /// together.
        /// </summary>
        internal const string VersionDefault = "[SDKWrapper] Using default version: 1";
        internal const string VersionNameFromAsset = "[SDKWrapper] VersionName from versionName.txt: ";
        internal const string VersionNameFromApplication = "[SDKWrapper] VersionName from Application.version: ";
        /// <summary>
        /// The failed query then counts as code 0, so the version asset is tried next.
        /// </summary>
        internal const string VersionCodeFailed = "[SDKWrapper] Failed to get Android versionCode: ";
        /// <summary>
        /// Accompanies the empty string that SDKWrapper.UDID returns without consent.
        /// </summary>
        internal const string UdidRefused = "[SDKWrapper] 隐私未同意，拒绝读取 UDID/AndroidID";
        /// <summary>
        /// The failure is treated as not accepted, and the exception's message follows the colon.
        /// </summary>
        internal const string ConsentQueryFailed = "[PrivacyConsent] 读取原生同意状态失败，按未同意处理: ";
        internal const string StoreHubDispatched = "[BootPackageUpdate] StoreHub update_game dispatched: ";
        internal const string StoreHubDispatchFailed = "[BootPackageUpdate] dispatch update_game failed: ";
        /// <summary>
        /// Logged for a success answer, which means only that the request was dispatched; the
        /// update itself is still awaited.
        /// </summary>
        internal const string StoreHubAwaiting = "[BootPackageUpdate] StoreHub update dispatched, awaiting external store update.";
        /// <summary>
        /// Followed by the raw answer, or by "&lt;null&gt;" when there was none.
        /// </summary>
        internal const string StoreHubResult = "[BootPackageUpdate] StoreHub update result: ";
        /// <summary>
        /// Says that with UpdateURL=1 nothing is opened and the forced-update dialog stays.
        /// </summary>
        internal const string UpdateUrlNoOp = "[PackageUpdate] UpdateURL=1，不跳转，保留强更弹窗";
        internal const string UpdateUrlNone = "[PackageUpdate] 无更新地址且不能生成商店链接，保留强更弹窗";
        /// <summary>
        /// Says that only http and https addresses are opened; the refused address belongs after
        /// the colon.
        /// </summary>
        internal const string UpdateUrlRefused = "[PackageUpdate] 只打开 http/https 地址，已拒绝：";
        internal const string PackageNameFailed = "[PackageUpdate] 读取已安装包名失败: ";
        internal const string StartActivity = "[PackageUpdate] startActivity: ";
        internal const string StartActivityFailed = "[PackageUpdate] startActivity 失败: ";
        internal const string FontScaleFailed = "[GameEmbeddedWebView] 读取系统字体缩放失败: ";

        // ---- Loading form and poster ----
        internal const string StatusTextStarting = "正在启动";
        /// <summary>
        /// Screen text, "verifying resources", so it carries no bracketed log tag.
        /// </summary>
        internal const string StatusTextVerifying = "正在校验资源";
        internal const string StatusTextLoading = "正在加载";
        internal const string PosterNoTextureFormat = "BootPoster load got no texture: {0}";
        /// <summary>
        /// Needs all three arguments: a standard format call throws when one is missing.
        /// </summary>
        internal const string PosterLoadFailedFormat = "BootPoster load failed: {0} {1} {2}";
    }
}

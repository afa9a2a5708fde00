/*
 * Holds the texts that HotfixManager logs, throws or gives as failure reasons. Names ending in
 * Format take numbered arguments in the order the call passes them; the others are whole messages
 * or pieces joined by concatenation, so a changed placeholder needs a matching change at the call.
 */
namespace GameFramework
{
    /// <summary>The module loader's log and failure texts, byte for byte as the boot logs show them.</summary>
    internal static partial class ThrowHelper
    {
        internal const string HotfixHelperInvalid = "Hotfix helper is invalid.";

        /// <summary>
        /// Used when the list is not a text asset; a list with empty text does not produce it.
        /// </summary>
        internal const string AotListEmpty = "AOT dll 清单资产为空 asset=";
        internal const string AotListLine = "AOT DLL Load:";
        internal const string AotListFailedFormat = "AOT dll 清单加载失败 asset={0} status={1} error={2}";

        internal const string SupplementAssetEmpty = "======================= AOT 补充元数据资产为空 asset=";
        internal const string SupplementBenignFormat = "======================= LoadMetadataSupplement 返回 {0}（可忽略）asset={1}";
        internal const string SupplementCodeFormat = "======================= LoadMetadataSupplement 返回 {0} asset={1}";
        /// <summary>
        /// Appended to SupplementCodeFormat, so both appear as one log entry.
        /// </summary>
        internal const string SupplementMismatchHint = "，AOT 补充元数据与包体不匹配，请重新生成补充元数据并重新构建热更资源。";
        internal const string SupplementExceptionFormat = "======================= LoadMetadataSupplement 异常: {0}, {1}";
        internal const string SupplementLoadFailedFormat = "======================= AOT 补充元数据加载失败 asset={0} status={1} error={2}";

        /// <summary>
        /// The file name in the text is fixed; the appended asset name tells which half failed,
        /// such as HotFix.pdb.txt.
        /// </summary>
        internal const string ModuleAssetMissing = "HotFix.dll.txt没有找到(或没有加载成功!) asset=";
        internal const string HalfArrivedFormat = "======================= LoadAssemblyTextAssetSuccess: {0}";
        internal const string HalfArrivedAssetFormat = "======================= LoadAssemblyTextAssetSuccess: 2  {0}";
        internal const string IntegrityRefused = "======================= LoadAssemblyTextAssetSuccess: DLL 完整性校验失败 ";
        internal const string IntegrityCallbackFailedFormat = "======================= OnDllIntegrityFailed 回调异常: {0}";
        internal const string ModuleLoaded = "======================= LoadAssemblyTextAssetSuccess: 3";
        internal const string ModuleAssetsReleased = "======================= LoadAssemblyTextAssetSuccess: 4";
        internal const string ModuleLoadExceptionFormat = "======================= LoadAssemblyTextAssetSuccess Assembly.Load 异常: {0}, {1}";
        internal const string ModuleLoadException = "Assembly.Load 异常 asset=";
        /// <summary>
        /// Followed by the exception's type name only; the full exception goes into
        /// ModuleLoadExceptionFormat.
        /// </summary>
        internal const string ModuleLoadExceptionType = " ex=";

        internal const string HalfFailedFormat = "======================= LoadAssemblyTextAssetFailure: {0}, status={1}, error={2}";
        internal const string UnpairedHalfDropped = "======================= LoadAssemblyTextAssetFailure: 清理未配对的 Abyte (已加载但无法配对)";
        /// <summary>
        /// Passed to FireHotfixFailure after HalfFailedFormat was logged, so one failed half gives
        /// two error entries.
        /// </summary>
        internal const string HalfFailedReasonFormat = "热更 dll 资源加载失败 asset={0} status={1} error={2}";

        internal const string NoModuleFormat = "热更程序集为空，拒绝宣告成功（dll 失败数={0} 元数据失败数={1}）";
        /// <summary>
        /// Put before each reason given to FireHotfixFailure; a module refused by the verifier is
        /// logged with IntegrityRefused instead.
        /// </summary>
        internal const string Failure = "======================= Hotfix 失败: ";
    }
}

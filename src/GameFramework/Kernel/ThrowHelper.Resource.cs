/*
 * Supplies the error texts for downloading, checking, verifying and updating resources, plus one
 * thrower that rewords a verify failure. Constants whose names end in Format hold numbered
 * placeholders and must be formatted before they reach an exception; the others are complete and
 * go to Throw as they are. ThrowAppliedVerifyFailure takes the message it is given, or
 * ResourceVerifyFailure when that is null, and turns "downloaded 'a.dat'" into "applied 'a.dat'".
 * The match is ordinal and case-sensitive, so a message without that exact fragment is thrown
 * unchanged.
 */
using System;
using System.Diagnostics.CodeAnalysis;

namespace GameFramework
{
    // The fixed texts of the resource manager: its loader, checker, verifier and updater.
    internal static partial class ThrowHelper
    {
        internal const string UpdateVersionListSuccessCallbackInvalid = "Update version list success callback is invalid.";
        internal const string ResourceInfosInvalid = "Resource infos is invalid.";
        internal const string ResourceGroupsInvalid = "Resource groups is invalid.";
        internal const string DownloadManagerInvalid = "Download manager is invalid.";
        /// <summary>
        /// Names the step that has to come first, as CheckResourcesCompleteFirst and
        /// SetResourceModeFirst do. The texts ending in AtThisTime say only that the current state
        /// forbids the call, not what would allow it.
        /// </summary>
        internal const string SetDownloadManagerFirst = "You must set download manager first.";
        internal const string CanNotPromoteFailedDownload = "Cannot promote a failed download.";
        internal const string ResourcePathInvalid = "Resource path is invalid.";
        internal const string PromoteSourceInvalid = "Promote source is invalid.";
        /// <summary>
        /// Lower case and without a full stop, unlike the sentences around it, so it reads as a
        /// bare reason. Code that compares messages must expect exactly this spelling.
        /// </summary>
        internal const string Canceled = "canceled";
        internal const string SerializeReadWriteVersionListFailure = "Serialize read-write version list failure.";
        internal const string PrepareResourcePendingFailed = "Prepare resource pending failed.";
        internal const string CheckResourcesCompleteFirst = "You must check resources complete first.";
        internal const string DeserializeResourcePackVersionListFailure = "Deserialize resource pack version list failure.";
        internal const string ResourcePackLengthInvalid = "Resource pack length is invalid.";
        internal const string AlreadyUpdatingWhilePlaying = "There are already some resources being updated while playing.";
        internal const string SetResourceModeFirst = "You must set resource mode first.";
        internal const string InitLocalVersionDataCompleteCallbackInvalid = "Init local version data complete callback is invalid.";
        /// <summary>
        /// The method name is part of the literal, so renaming CheckVersionList would leave this
        /// text behind. The same holds for the other texts here that quote a method.
        /// </summary>
        internal const string CanNotUseCheckVersionListAtThisTime = "You can not use CheckVersionList at this time.";
        internal const string UpdateVersionListCallbacksInvalid = "Update version list callbacks is invalid.";
        internal const string CanNotUseUpdateVersionListAtThisTime = "You can not use UpdateVersionList at this time.";
        internal const string VerifyResourcesCompleteCallbackInvalid = "Verify resources complete callback is invalid.";
        internal const string CanNotVerifyResourcesAtThisTime = "You can not verify resources at this time.";
        internal const string CheckResourcesCompleteCallbackInvalid = "Check resources complete callback is invalid.";
        internal const string CanNotUseCheckResourcesAtThisTime = "You can not use CheckResources at this time.";
        internal const string ResourceCheckIsAlreadyInProgress = "Resource check is already in progress.";
        internal const string InitResourcesCompleteCallbackInvalid = "Init resources complete callback is invalid.";
        /// <summary>
        /// A wrong mode and a wrong moment get separate texts: this one blames the resource mode,
        /// CanNotUseInitResourcesAtThisTime the current state. Mixing them up would send the reader
        /// after the wrong cause.
        /// </summary>
        internal const string CanNotUseInitResourcesWithoutPackageMode = "You can not use InitResources without package resource mode.";
        internal const string CanNotUseInitResourcesAtThisTime = "You can not use InitResources at this time.";
        internal const string ResourceGroupNamesInvalid = "Resource group names is invalid.";
        internal const string ResourceGroupNameInvalid = "Resource group name is invalid.";
        internal const string UpdateResourcesCompleteCallbackInvalid = "Update resources complete callback is invalid.";
        internal const string CanNotUseUpdateResourcesAtThisTime = "You can not use UpdateResources at this time.";
        internal const string CanNotUseStopUpdateResourcesWithoutUpdatableMode = "You can not use StopUpdateResources without updatable resource mode.";
        internal const string CanNotUseStopUpdateResourcesAtThisTime = "You can not use StopUpdateResources at this time.";
        internal const string ResourcePackPathInvalid = "Resource pack path is invalid.";
        internal const string ApplyResourcesCompleteCallbackInvalid = "Apply resources complete callback is invalid.";
        internal const string CanNotUseApplyResourcesAtThisTime = "You can not use ApplyResources at this time.";
        internal const string CanNotUseVerifyResourcePackAtThisTime = "You can not use VerifyResourcePack at this time.";
        internal const string UpdatableVersionListHasBeenParsed = "Updatable version list has been parsed.";
        internal const string DeserializeUpdatableVersionListFailure = "Deserialize updatable version list failure.";
        internal const string CanNotInvalidateCheckpointBeforeChangingFiles = "Unable to invalidate resource checkpoint before changing local files.";
        internal const string VerifyResourceCountPerFrameInvalid = "Verify resource count per frame is invalid.";
        internal const string VerifiedListDisappearedBeforeCheckpoint = "Verified resource list disappeared before checkpoint commit.";
        /// <summary>
        /// Differs from DeserializeReadWriteVersionListFailure only by a space where that one has a
        /// hyphen. They are two distinct values, so using one for the other changes the message.
        /// </summary>
        internal const string DeserializeReadWriteVersionListFailureSpaced = "Deserialize read write version list failure.";
        internal const string ReadOnlyVersionListHasBeenParsed = "Read-only version list has been parsed.";
        internal const string ReadWriteVersionListHasBeenParsed = "Read-write version list has been parsed.";
        internal const string DeserializeReadOnlyVersionListFailure = "Deserialize read-only version list failure.";
        internal const string DeserializeReadWriteVersionListFailure = "Deserialize read-write version list failure.";
        /// <summary>
        /// Also the fallback of ThrowAppliedVerifyFailure for a null message. It does not contain
        /// "downloaded '", so the replacement there leaves it as it is; a rewording that added this
        /// fragment would be altered on the apply path.
        /// </summary>
        internal const string ResourceVerifyFailure = "Resource verify failure.";

        /// <summary>
        /// From here on the texts take arguments, counted from {0}. Given to Throw without
        /// formatting, they would show the braces themselves; formatted with 7, this one reads
        /// "Resource group index '7' is invalid."
        /// </summary>
        internal const string ResourceGroupIndexInvalidFormat = "Resource group index '{0}' is invalid.";
        internal const string ResourceGroupDuplicatedFormat = "Resource group '{0}' duplicated.";
        internal const string ResourceInfoInvalidFormat = "Resource info '{0}' is invalid.";
        internal const string FileIsTooLargeFormat = "File '{0}' is too large.";
        internal const string AlreadyResourcePackBeingAppliedFormat = "There is already a resource pack '{0}' being applied.";
        internal const string AlreadyResourceGroupBeingUpdatedFormat = "There is already a resource group '{0}' being updated.";
        /// <summary>
        /// {0} is the resource and {1} the file system, the same order as in
        /// WriteResourceToFileSystemErrorFormat. Swapped arguments still give a plausible sentence,
        /// so nothing but the call site guards the order.
        /// </summary>
        internal const string UnableToWriteResourceToFileSystemFormat = "Unable to write resource '{0}' to file system '{1}'.";
        /// <summary>
        /// {0} is the name of the refused operation, so one text can serve several methods.
        /// CanNotUseStopUpdateResourcesWithoutUpdatableMode says the same with its method name
        /// fixed.
        /// </summary>
        internal const string CanNotUseWithoutUpdatableResourceModeFormat = "You can not use {0} without updatable resource mode.";
        internal const string ResourceGroupIsNotExistFormat = "Resource group '{0}' is not exist.";
        internal const string CanNotFindResourceGroupFormat = "Can not find resource group '{0}'.";
        internal const string SetVersionInfoOnlyOnceFormat = "You must set version info of '{0}' only once.";
        internal const string SetReadOnlyInfoOnlyOnceFormat = "You must set read-only info of '{0}' only once.";
        internal const string SetReadWriteInfoOnlyOnceFormat = "You must set read-write info of '{0}' only once.";
        internal const string ParseUpdatableVersionListExceptionFormat = "Parse updatable version list exception '{0}'.";
        /// <summary>
        /// The error comes last, with no quotes or full stop around it, so its own punctuation ends
        /// the message.
        /// </summary>
        internal const string LoadExistingReadWriteVersionListFailureFormat = "Load existing read-write version list failure: {0}";
        internal const string CheckResourcesErrorWithUnknownStatusFormat = "Check resources '{0}' error with unknown status.";
        /// <summary>
        /// The arguments are the file, then the target path, then the source file system: "Save as
        /// file 'a' to 'b' from file system 'c' error."
        /// </summary>
        internal const string SaveAsFileToFromFileSystemErrorFormat = "Save as file '{0}' to '{1}' from file system '{2}' error.";
        internal const string WriteResourceToFileSystemErrorFormat = "Write resource '{0}' to file system '{1}' error.";
        internal const string GenerateReadWriteVersionListExceptionFormat = "Generate read-write version list exception '{0}'.";
        internal const string ParseReadOnlyVersionListExceptionFormat = "Parse read-only version list exception '{0}'.";
        internal const string ParseReadWriteVersionListExceptionFormat = "Parse read-write version list exception '{0}'.";
        /// <summary>
        /// States that the damaged list has already been cleaned up and asks for a restart, so it
        /// is true only once that cleanup has succeeded. {0} is the file and {1} the error.
        /// </summary>
        internal const string VersionListDamagedCleanedFormat = "版本列表文件损坏，已自动清理。请重启游戏。\n文件: {0}\n错误: {1}";
        /// <summary>
        /// For a cleanup that did not work: {0} is the cache path here, not the damaged file,
        /// because the reader has to delete files by hand, and {1} is the original error. The file
        /// names to delete are written into the text, so they must be changed here too if those
        /// files are renamed.
        /// </summary>
        internal const string VersionListDamagedNotCleanedFormat = "版本列表文件损坏且无法自动清理。请手动清理游戏缓存后重试。\n缓存路径: {0}\n需要删除的文件:\n  - GameFrameworkVersion.dat\n  - webData.dat\n或者使用应用设置中的\"清理缓存\"功能。\n\n原始错误: {1}";

        // A pack's resource fails with the download verifier's text, reworded for the apply path.
        [DoesNotReturn]
        internal static void ThrowAppliedVerifyFailure(string? errorMessage) =>
            throw new GameFrameworkException((errorMessage ?? ResourceVerifyFailure).Replace("downloaded '", "applied '", StringComparison.Ordinal));
    }
}

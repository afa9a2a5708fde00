/*
 * Gathers the core's error texts and the helpers that turn them into a GameFrameworkException.
 * There are three routes: a fixed text goes straight to Throw, a text with arguments goes through
 * a named thrower that formats it first, and a catch block throws what a factory returns, with the
 * caught exception kept as the inner one. The class has no state and its methods need no order.
 * StackTraceHidden stands on this declaration but covers the whole partial class, so a trace
 * leaves out these helpers and begins with the method whose check failed.
 */
using System;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace GameFramework
{
    /// <summary>
    /// The fixed texts of the framework core's errors, and the throw helpers that keep them off the hot paths: a failed
    /// check calls one of these instead of building its exception in place, so the checking method stays small enough
    /// to inline. Texts with arguments are formatted through <see cref="Utility.Text.Format{T1}(string, T1)"/>, so an
    /// installed text helper formats them like every other framework text.
    /// </summary>
    [StackTraceHidden]
    internal static partial class ThrowHelper
    {
        /// <summary>
        /// Texts without a Format ending are complete and are passed to Throw or Error unchanged.
        /// Being constants, they need no formatting or string building, even when the check fails.
        /// </summary>
        internal const string AssetInvalid = "Asset is invalid.";
        internal const string AssetNameInvalid = "Asset name is invalid.";
        internal const string BinaryAssetNameInvalid = "Binary asset name is invalid.";
        /// <summary>
        /// Speaks of changing a mode, while CanNotSetResourceMode speaks of setting one; they are
        /// two different refusals, although the names look alike.
        /// </summary>
        internal const string CanNotChangeResourceMode = "You can not change resource mode at this time.";
        internal const string CanNotFindDependencyResource = "Can not find dependency resource.";
        internal const string CanNotLoadScrambledSegment = "Can not load a segment of a scrambled binary.";
        internal const string CanNotSetCurrentVariant = "You can not set current variant at this time.";
        internal const string CanNotSetReadOnlyPath = "You can not set read-only path at this time.";
        internal const string CanNotSetReadWritePath = "You can not set read-write path at this time.";
        internal const string CanNotSetResourceMode = "You can not set resource mode at this time.";
        internal const string FileSystemManagerInvalid = "File system manager is invalid.";
        /// <summary>
        /// Blames the callbacks object as a whole, while LoadAssetSuccessCallbackInvalid blames the
        /// success callback alone. The binary, scene and unload scene texts are paired in the same
        /// way.
        /// </summary>
        internal const string LoadAssetCallbacksInvalid = "Load asset callbacks is invalid.";
        internal const string LoadAssetSuccessCallbackInvalid = "Load asset success callback is invalid.";
        internal const string LoadBinaryCallbacksInvalid = "Load binary callbacks is invalid.";
        internal const string LoadBinarySuccessCallbackInvalid = "Load binary success callback is invalid.";
        internal const string LoadBytesSuccessCallbackInvalid = "Load bytes success callback is invalid.";
        internal const string LoadResourceAgentHelperInvalid = "Load resource agent helper is invalid.";
        internal const string LoadSceneCallbacksInvalid = "Load scene callbacks is invalid.";
        internal const string LoadSceneSuccessCallbackInvalid = "Load scene success callback is invalid.";
        internal const string LoadTaskCompletedBeforeDependencies = "Load task completed before its dependencies.";
        internal const string MainTaskInvalid = "Main task is invalid.";
        internal const string NotSupportedLoadTypeWhenDecrypt = "Not supported load type when decrypt resource.";
        internal const string ObjectPoolManagerInvalid = "Object pool manager is invalid.";
        internal const string ReadOnlyPathInvalid = "Read-only path is invalid.";
        internal const string ReadWritePathInvalid = "Read-write path is invalid.";
        internal const string ResourceHelperInvalid = "Resource helper is invalid.";
        internal const string ResourceModeInvalid = "Resource mode is invalid.";
        internal const string ResourceNameInvalid = "Resource name is invalid.";
        internal const string SceneAssetNameInvalid = "Scene asset name is invalid.";
        /// <summary>
        /// The texts ending in First report a missing setup step and name it, so the cure is a call
        /// made earlier and not a different argument.
        /// </summary>
        internal const string SetObjectPoolManagerFirst = "You must set object pool manager first.";
        internal const string SetResourceHelperFirst = "You must set resource helper first.";
        internal const string UnloadSceneCallbacksInvalid = "Unload scene callbacks is invalid.";
        internal const string UnloadSceneSuccessCallbackInvalid = "Unload scene success callback is invalid.";
        internal const string AccessInvalid = "Access is invalid.";
        internal const string AccessReadInvalid = "Access read is invalid.";
        internal const string AddWebRequestAgentFirst = "You must add web request agent first.";
        internal const string AddDownloadAgentFirst = "You must add download agent first.";
        internal const string DownloadAgentHelperInvalid = "Download agent helper is invalid.";
        internal const string DownloadPathInvalid = "Download path is invalid.";
        internal const string DownloadUriInvalid = "Download uri is invalid.";
        internal const string UpdateIntervalInvalid = "Update interval is invalid.";
        internal const string RecordIntervalInvalid = "Record interval is invalid.";
        internal const string DownloadTempFileMissing = "Download temp file is missing.";
        /// <summary>
        /// For a resume that would leave a gap: with 1000 bytes on disk and a resume offset of
        /// 4096, bytes 1000 to 4095 would be missing. DownloadTempFileMissing is for the case where
        /// there is no file at all.
        /// </summary>
        internal const string DownloadTempFileShorterThanResumeOffset = "Download temp file is shorter than resume offset.";
        internal const string InternalDownloadError = "Internal download error.";
        internal const string BufferInvalid = "Buffer is invalid.";
        internal const string BytesInvalid = "Bytes is invalid.";
        internal const string CapacityInvalid = "Capacity is invalid.";
        internal const string CodeInvalid = "Code is invalid.";
        internal const string CodeLengthInvalid = "Code length is invalid.";
        internal const string CompressedHelperInvalid = "Compressed helper is invalid.";
        internal const string CompressedStreamInvalid = "Compressed stream is invalid.";
        internal const string ConditionInvalid = "Condition is invalid.";
        /// <summary>
        /// A full sentence, unlike the bare "canceled" of the constant Canceled, so the two are not
        /// interchangeable where messages are compared.
        /// </summary>
        internal const string CrcCanceled = "CRC canceled.";
        internal const string CurrentStateInvalid = "Current state is invalid.";
        internal const string DataInvalid = "Data is invalid.";
        internal const string DataNameInvalid = "Data name is invalid.";
        internal const string DataNodeManagerShutDown = "Data node manager is shut down.";
        internal const string DecompressedStreamInvalid = "Decompressed stream is invalid.";
        internal const string DeserializeCallbackInvalid = "Deserialize callback is invalid.";
        internal const string DirectoryNameInvalid = "Directory name is invalid.";
        internal const string EncodingInvalid = "Encoding is invalid.";
        internal const string EnsureSizeInvalid = "Ensure size is invalid.";
        internal const string EventInvalid = "Event is invalid.";
        internal const string ExpireTimeInvalid = "ExpireTime is invalid.";
        internal const string FilePathInvalid = "File path is invalid.";
        internal const string FileSystemHelperInvalid = "File system helper is invalid.";
        internal const string FileSystemInvalid = "File system is invalid.";
        internal const string FileSystemNotReadable = "File system is not readable.";
        internal const string FileSystemNotWritable = "File system is not writable.";
        internal const string FormatInvalid = "Format is invalid.";
        internal const string FsmInvalid = "FSM is invalid.";
        internal const string FsmManagerInvalid = "FSM manager is invalid.";
        internal const string FsmOwnerInvalid = "FSM owner is invalid.";
        internal const string FsmRunningCanNotStartAgain = "FSM is running, can not start again.";
        internal const string FsmStatesInvalid = "FSM states is invalid.";
        internal const string FullPathInvalid = "Full path is invalid.";
        internal const string IndexInvalid = "Index is invalid.";
        internal const string InitializeProcedureFirst = "You must initialize procedure first.";
        internal const string JsonHelperInvalid = "JSON helper is invalid.";
        internal const string LengthInvalid = "Length is invalid.";
        internal const string MaxBlockCountInvalid = "Max block count is invalid.";
        internal const string MaxFileCountInvalid = "Max file count is invalid.";
        /// <summary>
        /// States a relation between two values that may each be fine alone: 16 files with 8 blocks
        /// breaks it, while by this wording 8 files with 8 blocks does not. MaxFileCountInvalid and
        /// MaxBlockCountInvalid cover one value at a time.
        /// </summary>
        internal const string MaxFileCountLargerThanMaxBlockCount = "Max file count can not larger than max block count.";
        /// <summary>
        /// The braces are literal text here, not a placeholder, so this constant must go to Throw
        /// and not through a formatter, where {null} is no valid argument index. It is the
        /// counterpart of ModuleTypeNotFoundFormat for when there is no name to print.
        /// </summary>
        internal const string ModuleTypeNullNotFound = "Can not find Game Framework module type '{null}'.";
        internal const string NameInvalid = "Name is invalid.";
        internal const string NameOfDataNodeInvalid = "Name of data node is invalid.";
        internal const string NewNameInvalid = "New name is invalid.";
        internal const string NoSerializeCallbackRegistered = "No serialize callback registered.";
        internal const string ObjectInvalid = "Object is invalid.";
        internal const string ObjectPoolInvalid = "Object pool is invalid.";
        internal const string ObjectTypeInvalid = "Object type is invalid.";
        internal const string OffsetInvalid = "Offset is invalid.";
        /// <summary>
        /// For a check that tests both values at once and so cannot tell which one failed.
        /// OffsetInvalid and LengthInvalid fit where they are tested apart;
        /// StartIndexOrLengthInvalid and StartIndexInvalid are divided the same way.
        /// </summary>
        internal const string OffsetOrLengthInvalid = "Offset or length is invalid.";
        internal const string OldNameInvalid = "Old name is invalid.";
        internal const string OwnerTypeInvalid = "Owner type is invalid.";
        internal const string RangeInvalid = "Range is invalid.";
        internal const string ReferenceTypeInvalid = "Reference type is invalid.";
        /// <summary>
        /// Differs from ReferenceTypeInvalid only by the missing space in "ReferenceType", so a
        /// search of the logs for one text does not find the other.
        /// </summary>
        internal const string ReferenceTypeLookupInvalid = "ReferenceType is invalid.";
        /// <summary>
        /// Covers two conditions at once: the type has to be a class and must not be abstract. An
        /// interface, a struct or an abstract class would each break it.
        /// </summary>
        internal const string ReferenceTypeNotNonAbstractClassType = "Reference type is not a non-abstract class type.";
        internal const string ReleaseObjectFilterCallbackInvalid = "Release object filter callback is invalid.";
        internal const string RemoveFirstInvalid = "Remove first is invalid.";
        internal const string RemoveLastInvalid = "Remove last is invalid.";
        internal const string ResultInvalid = "Result is invalid.";
        internal const string ResultsInvalid = "Results is invalid.";
        internal const string SerializeCallbackInvalid = "Serialize callback is invalid.";
        internal const string SetScreenDpiFirst = "You must set screen DPI first.";
        internal const string SettingHelperInvalid = "Setting helper is invalid.";
        internal const string SettingNameInvalid = "Setting name is invalid.";
        internal const string StartIndexInvalid = "Start index is invalid.";
        internal const string StartIndexOrLengthInvalid = "Start index or length is invalid.";
        internal const string StateTypeInvalid = "State type is invalid.";
        internal const string StreamInvalid = "Stream is invalid.";
        internal const string StreamNotReadable = "Stream is not readable.";
        internal const string StreamNotWritable = "Stream is not writable.";
        internal const string StringNotUtf8 = "String is not valid UTF-8.";
        internal const string StringEncryptionIvInvalid = "String encryption IV is invalid.";
        internal const string StringEncryptionKeyInvalid = "String encryption key is invalid.";
        internal const string TargetInvalid = "Target is invalid.";
        internal const string TaskAgentInvalid = "Task agent is invalid.";
        internal const string TaskInvalid = "Task is invalid.";
        internal const string TryGetValueCallbackInvalid = "Try get value callback is invalid.";
        internal const string TypeInvalid = "Type is invalid.";
        internal const string TypeNameInvalid = "Type name is invalid.";
        internal const string ValueInvalid = "Value is invalid.";
        internal const string WebRequestAgentHelperInvalid = "Web request agent helper is invalid.";
        internal const string WebRequestUriInvalid = "Web request uri is invalid.";

        /// <summary>
        /// The texts below take arguments. The order of the placeholders is a contract with the
        /// code that formats them, so a reworded text has to keep each number's meaning.
        /// </summary>
        internal const string CanNotFindSceneAssetFormat = "Can not find asset of scene '{0}'.";
        internal const string CanNotLoadAssetFormat = "Can not load asset '{0}'.";
        /// <summary>
        /// Here a binary asset was asked for as an ordinary one; CanNotLoadBinaryNotBinaryFormat is
        /// the reverse. CanNotLoadBinaryFormat means the binary does not exist, and
        /// CanNotLoadBinaryNotReadyFormat that it is not ready yet, so each text points to a
        /// different cure.
        /// </summary>
        internal const string CanNotLoadBinaryAssetFormat = "Can not load asset '{0}' which is a binary asset.";
        internal const string CanNotLoadBinaryFormat = "Can not load binary '{0}' which is not exist.";
        internal const string CanNotLoadBinaryNotBinaryFormat = "Can not load binary '{0}' which is not a binary asset.";
        internal const string CanNotLoadBinaryNotReadyFormat = "Can not load binary '{0}' which is not ready.";
        internal const string CanNotLoadBinarySceneFormat = "Can not load scene asset '{0}' which is a binary asset.";
        /// <summary>
        /// {0} is the dependency that failed and {1} the asset that needed it. In
        /// CanNotLoadDependencyAssetInternalFormat {1} is a status instead, so the two formats
        /// cannot share an argument list.
        /// </summary>
        internal const string CanNotLoadDependencyAssetFormat = "Can not load dependency asset '{0}' when load asset '{1}'.";
        internal const string CanNotLoadDependencyAssetInternalFormat = "Can not load dependency asset '{0}', internal status '{1}', internal error message '{2}'.";
        internal const string CanNotLoadSceneFormat = "Can not load scene asset '{0}'.";
        /// <summary>
        /// For a failure that has no callback to receive it. The error message comes last and
        /// unquoted, so it may be long or bring its own punctuation without breaking the sentence.
        /// </summary>
        internal const string LoadFailedWithoutCallbackFormat = "Load of '{0}' failed with status '{1}' and nobody is listening: {2}";
        /// <summary>
        /// Reads as a tagged log line and not as an error sentence; the bracketed prefix is what a
        /// log search can filter on.
        /// </summary>
        internal const string LoadRepairRedownloadFormat = "[ResourceLoadRepair] redownload {0}";
        internal const string LoadSuccessCallbackThrewFormat = "Load success callback threw for asset '{0}': {1}";
        internal const string ResourceLoadTypeNotSupportedFormat = "Resource load type '{0}' is not supported.";
        /// <summary>
        /// The reason {1} is followed by a full stop from the format, so it is passed without one,
        /// as with VersionListCorruptFormat.
        /// </summary>
        internal const string ResourceNameRefusedFormat = "Resource '{0}' is refused: {1}.";
        /// <summary>
        /// {0} takes the exception itself, not just its message, so its whole text lands between
        /// the quotes. The decompress and JSON formats below work alike.
        /// </summary>
        internal const string CanNotCompressFormat = "Can not compress with exception '{0}'.";
        internal const string CanNotConvertToJsonFormat = "Can not convert to JSON with exception '{0}'.";
        internal const string CanNotConvertToObjectFormat = "Can not convert to object with exception '{0}'.";
        internal const string CanNotCreateModuleFormat = "Can not create module '{0}'.";
        internal const string CanNotDecompressFormat = "Can not decompress with exception '{0}'.";
        internal const string CreateFileSystemFailureFormat = "Create file system '{0}' failure.";
        internal const string CreateFileSystemStreamFailureFormat = "Create file system stream for '{0}' failure.";
        internal const string DataNodeNotExistFormat = "Data node is not exist, path '{0}', node '{1}'.";
        internal const string DeserializeCallbackNotExistFormat = "Deserialize callback '{0}' is not exist.";
        internal const string FileSystemAlreadyExistFormat = "File system '{0}' is already exist.";
        internal const string FsmAlreadyExistFormat = "Already exist FSM '{0}'.";
        internal const string FsmCanNotChangeStateFormat = "FSM '{0}' can not change state to '{1}' which is not exist.";
        internal const string FsmCanNotStartStateFormat = "FSM '{0}' can not start state '{1}' which is not exist.";
        internal const string FsmStateAlreadyExistFormat = "FSM '{0}' state '{1}' is already exist.";
        /// <summary>
        /// Two groups of three: {0} to {2} are the expected parts and {3} to {5} the ones found.
        /// The parts are joined without separators, so A, B, C against A, B, D reads "need 'ABC',
        /// current 'ABD'".
        /// </summary>
        internal const string HeaderInvalidFormat = "Header is invalid, need '{0}{1}{2}', current '{3}{4}{5}'.";
        /// <summary>
        /// {0} names the item being read, so one text serves many kinds of data. It says more than
        /// ItemLengthInvalidFormat, which fits a length that is wrong whatever remains.
        /// </summary>
        internal const string ItemLengthBeyondRemainingFormat = "{0} length '{1}' is invalid, only {2} bytes remain.";
        internal const string ItemLengthInvalidFormat = "{0} length '{1}' is invalid.";
        internal const string LoadFileSystemFailureFormat = "Load file system '{0}' failure.";
        internal const string ModuleTypeNotFoundFormat = "Can not find Game Framework module type '{0}'.";
        internal const string NameTooLongFormat = "Name '{0}' is too long.";
        internal const string NamedObjectTypeInvalidFormat = "Object type '{0}' is invalid.";
        internal const string NamedReferenceTypeInvalidFormat = "Reference type '{0}' is invalid.";
        internal const string NamedStateTypeInvalidFormat = "State type '{0}' is invalid.";
        internal const string NamedTargetInvalidFormat = "Target '{0}' is invalid.";
        internal const string NotFrameworkModuleFormat = "You must get a Game Framework module, but '{0}' is not.";
        internal const string NotModuleInterfaceFormat = "You must get module by interface, but '{0}' is not.";
        internal const string ObjectPoolAlreadyExistFormat = "Already exist object pool '{0}'.";
        internal const string SerializeCallbackNotExistFormat = "Serialize callback '{0}' is not exist.";
        internal const string StringTooLongFormat = "String '{0}' is too long.";
        internal const string TargetNotInObjectPoolFormat = "Can not find target in object pool '{0}', target type is '{1}', target value is '{2}'.";
        internal const string TryGetValueCallbackNotExistFormat = "Try get value callback '{0}' is not exist.";

        /// <summary>
        /// The attribute tells nullable analysis that code after the call is not reached, so a
        /// value checked just before counts as non-null afterwards. It does not change the
        /// compiler's flow rules: a method with a result still needs a return after the call, or
        /// can return the generic Throw instead.
        /// </summary>
        [DoesNotReturn]
        internal static void Throw(string message) => throw new GameFrameworkException(message);

        /// <summary>For expression contexts (<c>??</c>, conditional values); never returns.</summary>
        [DoesNotReturn]
        internal static T Throw<T>(string message) => throw new GameFrameworkException(message);

        /// <summary>
        /// A null name is not rejected here but handed to the formatter as it is, since this method
        /// runs only to report an error that has already been found. The other throwers with a
        /// nullable name do the same.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNamedStateTypeInvalid(string? stateTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(NamedStateTypeInvalidFormat, stateTypeName));

        /// <summary>
        /// Takes the machine first and the state second, matching {0} and {1}. It differs from
        /// ThrowFsmCanNotChangeState only in its text, which tells whether the missing state was
        /// asked for at the start or in a later change.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFsmCanNotStartState(TypeNamePair fsm, string? stateTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(FsmCanNotStartStateFormat, fsm, stateTypeName));

        [DoesNotReturn]
        internal static void ThrowFsmCanNotChangeState(TypeNamePair fsm, string? stateTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(FsmCanNotChangeStateFormat, fsm, stateTypeName));

        /// <summary>
        /// Reports a state type found twice in one machine, whereas ThrowFsmAlreadyExist reports a
        /// second machine under the same type and name pair.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFsmStateAlreadyExist(TypeNamePair fsm, string? stateTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(FsmStateAlreadyExistFormat, fsm, stateTypeName));

        [DoesNotReturn]
        internal static void ThrowFsmAlreadyExist(TypeNamePair fsm) =>
            throw new GameFrameworkException(Utility.Text.Format(FsmAlreadyExistFormat, fsm));

        /// <summary>
        /// Puts the whole string into the message without shortening it, so the message is even
        /// longer than the string that was refused.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowStringTooLong(string value) =>
            throw new GameFrameworkException(Utility.Text.Format(StringTooLongFormat, value));

        [DoesNotReturn]
        internal static void ThrowNameTooLong(string name) =>
            throw new GameFrameworkException(Utility.Text.Format(NameTooLongFormat, name));

        [DoesNotReturn]
        internal static void ThrowFileSystemAlreadyExist(string fullPath) =>
            throw new GameFrameworkException(Utility.Text.Format(FileSystemAlreadyExistFormat, fullPath));

        [DoesNotReturn]
        internal static void ThrowCreateFileSystemFailure(string fullPath) =>
            throw new GameFrameworkException(Utility.Text.Format(CreateFileSystemFailureFormat, fullPath));

        /// <summary>
        /// Splits the failure over two exceptions: the outer message names only the path, and the
        /// error text becomes the message of an inner GameFrameworkException. Code that logs only
        /// the outer message therefore loses the reason.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowLoadFileSystemFailure(string fullPath, string? error) =>
            throw new GameFrameworkException(Utility.Text.Format(LoadFileSystemFailureFormat, fullPath), new GameFrameworkException(error));

        /// <summary>
        /// For a failure without a caught exception behind it. Inside a catch block,
        /// CreateFileSystemStreamFailureException gives the same message and keeps the cause.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowCreateFileSystemStreamFailure(string fullPath) =>
            throw new GameFrameworkException(Utility.Text.Format(CreateFileSystemStreamFailureFormat, fullPath));

        /// <summary>
        /// path is the full path that was asked for, and nodeFullName the node in relation to which
        /// it could not be found; both are shown because a path may be relative to a node.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowDataNodeNotExist(string path, string nodeFullName) =>
            throw new GameFrameworkException(Utility.Text.Format(DataNodeNotExistFormat, path, nodeFullName));

        /// <summary>
        /// what is the label that opens the sentence: ("Name", -1) gives "Name length '-1' is
        /// invalid."
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowItemLengthInvalid(string what, int length) =>
            throw new GameFrameworkException(Utility.Text.Format(ItemLengthInvalidFormat, what, length));

        /// <summary>
        /// For a length that runs past the end of the data: ("Name", 40, 12) gives "Name length
        /// '40' is invalid, only 12 bytes remain." remaining is a long, so what is left of a big
        /// stream fits without a cast.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowItemLengthBeyondRemaining(string what, int length, long remaining) =>
            throw new GameFrameworkException(Utility.Text.Format(ItemLengthBeyondRemainingFormat, what, length, remaining));

        [DoesNotReturn]
        internal static void ThrowNamedReferenceTypeInvalid(string? referenceTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(NamedReferenceTypeInvalidFormat, referenceTypeName));

        /// <summary>
        /// One of four separate module failures: the requested type is not an interface, is not one
        /// of the framework's, has no matching module type, or has one that cannot be created. Each
        /// has its own thrower, so the message shows how far the request got.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNotModuleInterface(string? interfaceTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(NotModuleInterfaceFormat, interfaceTypeName));

        [DoesNotReturn]
        internal static void ThrowNotFrameworkModule(string? interfaceTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(NotFrameworkModuleFormat, interfaceTypeName));

        /// <summary>
        /// Takes a non-null name, unlike its neighbours; ModuleTypeNullNotFound is the fixed text
        /// for a name that is null.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowModuleTypeNotFound(string moduleName) =>
            throw new GameFrameworkException(Utility.Text.Format(ModuleTypeNotFoundFormat, moduleName));

        /// <summary>
        /// For a creation that failed without an exception to pass on; CanNotCreateModuleException
        /// has the same text and takes the cause.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowCanNotCreateModule(string? moduleTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(CanNotCreateModuleFormat, moduleTypeName));

        [DoesNotReturn]
        internal static void ThrowObjectPoolAlreadyExist(TypeNamePair objectPool) =>
            throw new GameFrameworkException(Utility.Text.Format(ObjectPoolAlreadyExistFormat, objectPool));

        [DoesNotReturn]
        internal static void ThrowNamedObjectTypeInvalid(string? objectTypeName) =>
            throw new GameFrameworkException(Utility.Text.Format(NamedObjectTypeInvalidFormat, objectTypeName));

        /// <summary>
        /// Prints the target through its own text form, next to its type name and the pool, because
        /// a type that does not override ToString would show little more than that type name again.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowTargetNotInObjectPool(TypeNamePair objectPool, string? targetTypeName, object target) =>
            throw new GameFrameworkException(Utility.Text.Format(TargetNotInObjectPoolFormat, objectPool, targetTypeName, target));

        [DoesNotReturn]
        internal static void ThrowNamedTargetInvalid(string? name) =>
            throw new GameFrameworkException(Utility.Text.Format(NamedTargetInvalidFormat, name));

        /// <summary>
        /// The version is a byte and appears as a plain number, so version 2 gives "Serialize
        /// callback '2' is not exist." The deserialize and try-get-value throwers below report the
        /// same gap for their own kinds of callback.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowSerializeCallbackNotExist(byte version) =>
            throw new GameFrameworkException(Utility.Text.Format(SerializeCallbackNotExistFormat, version));

        [DoesNotReturn]
        internal static void ThrowDeserializeCallbackNotExist(byte version) =>
            throw new GameFrameworkException(Utility.Text.Format(DeserializeCallbackNotExistFormat, version));

        [DoesNotReturn]
        internal static void ThrowTryGetValueCallbackNotExist(byte version) =>
            throw new GameFrameworkException(Utility.Text.Format(TryGetValueCallbackNotExistFormat, version));

        /// <summary>
        /// Takes the three expected parts first and the three found parts second, all as strings,
        /// so the caller must have turned raw header bytes into text already. Swapping the groups
        /// would blame the right header for being wrong.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowHeaderInvalid(string need0, string need1, string need2, string current0, string current1, string current2) =>
            throw new GameFrameworkException(Utility.Text.Format(HeaderInvalidFormat, need0, need1, need2, current0, current1, current2));

        // Catch blocks throw what these make: the block then ends where the compiler can see it, and a method with a
        // catch block is never inlined, so nothing is gained by throwing from here.
        internal static GameFrameworkException Error(string message) => new GameFrameworkException(message);

        /// <summary>
        /// The message names only the path; the cause and its stack trace travel in the inner
        /// exception. It shares its format with ThrowCreateFileSystemStreamFailure, so both routes
        /// read alike.
        /// </summary>
        internal static GameFrameworkException CreateFileSystemStreamFailureException(string fullPath, Exception innerException) =>
            new GameFrameworkException(Utility.Text.Format(CreateFileSystemStreamFailureFormat, fullPath), innerException);

        /// <summary>
        /// Uses the exception twice: its full text goes into the message, so a log that prints only
        /// messages still shows the cause, and the object itself becomes the inner exception, so
        /// code can inspect it. The next three factories follow the same pattern.
        /// </summary>
        internal static GameFrameworkException CanNotCompressException(Exception exception) =>
            new GameFrameworkException(Utility.Text.Format(CanNotCompressFormat, exception), exception);

        internal static GameFrameworkException CanNotDecompressException(Exception exception) =>
            new GameFrameworkException(Utility.Text.Format(CanNotDecompressFormat, exception), exception);

        internal static GameFrameworkException CanNotConvertToJsonException(Exception exception) =>
            new GameFrameworkException(Utility.Text.Format(CanNotConvertToJsonFormat, exception), exception);

        internal static GameFrameworkException CanNotConvertToObjectException(Exception exception) =>
            new GameFrameworkException(Utility.Text.Format(CanNotConvertToObjectFormat, exception), exception);

        /// <summary>
        /// Gives the same text as ThrowNamedReferenceTypeInvalid, but keeps the exception that
        /// revealed the bad type. The message does not repeat that exception's text, unlike the
        /// compress and JSON factories.
        /// </summary>
        internal static GameFrameworkException NamedReferenceTypeInvalidException(string? referenceTypeName, Exception innerException) =>
            new GameFrameworkException(Utility.Text.Format(NamedReferenceTypeInvalidFormat, referenceTypeName), innerException);

        /// <summary>
        /// The counterpart of ThrowCanNotCreateModule for a creation that threw: the message names
        /// the module type, and the inner exception says what went wrong.
        /// </summary>
        internal static GameFrameworkException CanNotCreateModuleException(string? moduleTypeName, Exception innerException) =>
            new GameFrameworkException(Utility.Text.Format(CanNotCreateModuleFormat, moduleTypeName), innerException);

        // ---- Data provider, localization, data tables and configuration ----
        internal const string SetResourceManagerFirst = "You must set resource manager first.";
        /// <summary>
        /// Needed before data can be loaded, as is the resource manager above; both texts name the
        /// setup call that was left out, while DataProviderHelperInvalid is about a bad argument to
        /// such a call.
        /// </summary>
        internal const string SetDataProviderHelperFirst = "You must set data provider helper first.";
        internal const string ResourceManagerInvalid = "Resource manager is invalid.";
        internal const string DataProviderHelperInvalid = "Data provider helper is invalid.";
        internal const string DataProviderOwnerInvalid = "Data provider owner is invalid.";
        internal const string DataAssetNameInvalid = "Data asset name is invalid.";
        internal const string DataStringInvalid = "Data string is invalid.";
        internal const string DataBytesInvalid = "Data bytes is invalid.";
        /// <summary>
        /// {1} is the state the asset was found in, so one text covers the different lookup results
        /// that rule out loading. ThrowDataAssetState fills it from a HasAssetResult.
        /// </summary>
        internal const string DataAssetStateFormat = "Data asset '{0}' is '{1}'.";
        internal const string LoadBinaryFromFileSystemFailureFormat = "Load binary '{0}' from file system with internal error.";
        internal const string DataProviderHelperFailureFormat = "Load data failure in data provider helper, data asset name '{0}'.";
        /// <summary>
        /// Carries the status and the error message of the failed load in {1} and {2}, whereas
        /// DataProviderHelperFailureFormat has only the asset name, for a helper that could not
        /// handle data already loaded.
        /// </summary>
        internal const string LoadDataFailureFormat = "Load data failure, data asset name '{0}', status '{1}', error message '{2}'.";
        internal const string LocalizationHelperInvalid = "Localization helper is invalid.";
        internal const string SetLocalizationHelperFirst = "You must set localization helper first.";
        internal const string LanguageInvalid = "Language is invalid.";
        internal const string KeyInvalid = "Key is invalid.";
        /// <summary>
        /// Says that the language pack's key argument is an empty string, which is more exact than
        /// the general KeyInvalid.
        /// </summary>
        internal const string LocalizationKeyEmpty = "语言包Key参数是空的字符串";
        /// <summary>
        /// Marks a key instead of forming an error sentence: the key Title becomes
        /// "&lt;NoKey&gt;Title", so a missing entry can be spotted and its key read directly where
        /// the text is shown.
        /// </summary>
        internal const string NoKeyFormat = "<NoKey>{0}";
        internal const string DataTableHelperInvalid = "Data table helper is invalid.";
        internal const string DataRowTypeInvalid = "Data row type is invalid.";
        internal const string DataTableInvalid = "Data table is invalid.";
        /// <summary>
        /// The named form of DataRowTypeInvalid, for when there is a type to print; the fixed text
        /// fits when there is none.
        /// </summary>
        internal const string DataRowTypeNamedInvalidFormat = "Data row type '{0}' is invalid.";
        internal const string DataTableAlreadyExistFormat = "Already exist data table '{0}'.";
        internal const string CanNotParseDataRowFormat = "Can not parse data row string for data table '{0}' with exception '{1}'.";
        internal const string ConfigHelperInvalid = "Config helper is invalid.";
        internal const string ConfigNameInvalid = "Config name is invalid.";
        internal const string ConfigNameNotExistFormat = "Config name '{0}' is not exist.";
        /// <summary>
        /// Says only "Path", although the constant's name speaks of a debugger window, so the
        /// message alone does not show where it came from.
        /// </summary>
        internal const string DebuggerWindowPathInvalid = "Path is invalid.";
        internal const string DebuggerWindowInvalid = "Debugger window is invalid.";
        internal const string DebuggerWindowRegisteredFormat = "Debugger window '{0}' has been registered.";

        /// <summary>
        /// The result is formatted as its own text into {1}, so the message tells apart the lookup
        /// results without a branch for each one here.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowDataAssetState(string dataAssetName, Resource.HasAssetResult result) =>
            throw new GameFrameworkException(Utility.Text.Format(DataAssetStateFormat, dataAssetName, result));

        [DoesNotReturn]
        internal static void ThrowLoadBinaryFromFileSystemFailure(string dataAssetName) =>
            throw new GameFrameworkException(Utility.Text.Format(LoadBinaryFromFileSystemFailureFormat, dataAssetName));

        /// <summary>
        /// Names only the asset, since it is meant for a helper that reported failure without an
        /// exception; there is no cause to attach.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowDataProviderHelperFailure(string dataAssetName) =>
            throw new GameFrameworkException(Utility.Text.Format(DataProviderHelperFailureFormat, dataAssetName));

        [DoesNotReturn]
        internal static void ThrowDataRowTypeInvalid(string? typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(DataRowTypeNamedInvalidFormat, typeName));

        /// <summary>
        /// The type and name pair identifies the table, so the message can tell apart two tables
        /// with the same row type and different names.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowDataTableAlreadyExist(TypeNamePair dataTable) =>
            throw new GameFrameworkException(Utility.Text.Format(DataTableAlreadyExistFormat, dataTable));

        [DoesNotReturn]
        internal static void ThrowConfigNameNotExist(string configName) =>
            throw new GameFrameworkException(Utility.Text.Format(ConfigNameNotExistFormat, configName));

        /// <summary>
        /// fullName is the table, not the row: the text does not say which row failed, so the cause
        /// has to be read from the exception, which is both printed in the message and kept as the
        /// inner one.
        /// </summary>
        internal static GameFrameworkException CanNotParseDataRowException(string fullName, Exception exception) =>
            new GameFrameworkException(Utility.Text.Format(CanNotParseDataRowFormat, fullName, exception), exception);
        // ---- end: data provider, localization, data tables and configuration ----
    }
}

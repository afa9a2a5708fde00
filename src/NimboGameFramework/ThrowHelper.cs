/*
 * Joins message constants with the exception types they are raised as, so a caller names a failure
 * and passes just the values that vary. Framework failures become GameFrameworkException, with any
 * slots filled by Utility.Text.Format; timer, wheel and delay queue argument failures use the
 * standard argument exceptions, and cell, row, column and index failures use
 * IndexOutOfRangeException with invariant formatting. Methods typed as a manager, component, timer
 * or long fit where the caller's expression needs that type. There are no mutable fields and no
 * required call order. When editing a format constant, change its throwing method with it, as the
 * compiler does not check slots against arguments.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using GameFramework;
using GameFramework.FileSystem;
using GameFramework.Network;
using GameFramework.ObjectPool;
using GameFramework.Setting;
using GameFramework.WebRequest;
using NimboGameFramework.Extension;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The fixed error texts of the whole library (scene components, helpers, file-system streams, timing wheel, delay
    /// queue, fixed-capacity values) and the methods that throw them. A failed check calls one of these, which the JIT
    /// does not inline because it never returns, so the common path stays small. Methods that return a value only do so
    /// to fit an expression (<c>?? ThrowHelper...</c>); they never return. A fatal log line that repeats a thrown text
    /// logs the same constant.
    /// </summary>
    internal static partial class ThrowHelper
    {
        /// <summary>
        /// These constants hold no slots and are passed to the exception unchanged, so braces added
        /// to one would appear literally in the message.
        /// </summary>
        internal const string FullPathInvalid = "Full path is invalid.";
        internal const string AccessInvalid = "Access is invalid.";
        internal const string ResultsInvalid = "Results is invalid.";
        internal const string FormatInvalid = "Format is invalid.";

        internal const string FileSystemManagerInvalid = "File system manager is invalid.";
        internal const string NetworkManagerInvalid = "Network manager is invalid.";
        internal const string ObjectPoolManagerInvalid = "Object pool manager is invalid.";
        internal const string SettingManagerInvalid = "Setting manager is invalid.";
        internal const string WebRequestManagerInvalid = "Web request manager is invalid.";
        internal const string EventComponentInvalid = "Event component is invalid.";

        internal const string AssetNameInvalid = "Asset name is invalid.";
        /// <summary>
        /// Quotes the offending name, unlike AssetNameInvalid above, which suits a name that is
        /// null or empty and has nothing to show.
        /// </summary>
        internal const string AssetNameNamedInvalidFormat = "Asset name '{0}' is invalid.";
        internal const string AssetIsNotSceneFormat = "Asset '{0}' is not a scene.";
        /// <summary>
        /// {0} is the asset and {1} the pack; swapping the arguments still compiles and gives a
        /// misleading message, as both are quoted text.
        /// </summary>
        internal const string AssetNotInPackFormat = "Can not load asset '{0}' from pack '{1}' which does not hold it.";
        /// <summary>
        /// Differs from AssetNotInPackFormat in the cause: here the requested type, {2}, is what
        /// does not match.
        /// </summary>
        internal const string AssetTypeMismatchFormat = "Can not load asset '{0}' from pack '{1}' as type '{2}'.";
        internal const string BaseComponentInvalid = "Base component is invalid.";
        internal const string CanNotCreateLoadResourceAgentHelper = "Can not create load resource agent helper.";
        internal const string CanNotCreateResourceHelper = "Can not create resource helper.";
        /// <summary>
        /// {0} is the file and {1} the file system searched, in that order.
        /// </summary>
        internal const string FileNotInFileSystemFormat = "Can not find file '{0}' in file system '{1}'.";
        internal const string LoadResourceAgentHelperHandlerInvalid = "Load resource agent helper handler is invalid.";
        internal const string ResourceIsNotPackFormat = "Can not load asset '{0}': its resource is not an opened pack.";
        internal const string ResourceManagerInvalid = "Resource manager is invalid.";

        /// <summary>
        /// Helper creation can fail in two steps, and each has its own text: this one for a type
        /// name that resolves to nothing, the next for a type that was found but gave no instance.
        /// The log helper pair below follows the same split.
        /// </summary>
        internal const string VersionHelperTypeNotFoundFormat = "Can not find version helper type '{0}'.";
        internal const string VersionHelperNotCreatedFormat = "Can not create version helper instance '{0}'.";
        internal const string LogHelperTypeNotFoundFormat = "Can not find log helper type '{0}'.";
        internal const string LogHelperNotCreatedFormat = "Can not create log helper instance '{0}'.";

        internal const string AndroidCreateNewNotSupported = "Create new is not supported in AndroidFileSystemStream.";
        internal const string AndroidSplitFlagNotFound = "Can not find split flag in full path.";
        internal const string AndroidOpenFailureFormat = "Open file '{0}' from Android asset manager failure.";
        internal const string AndroidGetPositionNotSupported = "Get position is not supported in AndroidFileSystemStream.";
        internal const string AndroidSetLengthNotSupported = "SetLength is not supported in AndroidFileSystemStream.";
        internal const string AndroidWriteNotSupported = "Write is not supported in AndroidFileSystemStream.";
        internal const string AndroidFlushNotSupported = "Flush is not supported in AndroidFileSystemStream.";

        internal const string SettingNameDuplicateFormat = "Setting '{0}' is saved more than once.";
        /// <summary>
        /// {0} is a count of leftover bytes, not a position: 3 gives "Settings file has 3 bytes
        /// after its last setting."
        /// </summary>
        internal const string SettingFileTrailingBytesFormat = "Settings file has {0} bytes after its last setting.";
        internal const string SettingFileNotRegularFormat = "Settings file '{0}' is not a regular file.";

        /// <summary>
        /// Covers use that comes too early: the wheel starts with the component's first frame, so
        /// code that runs before that frame gets this text through ThrowTimingWheelNotStarted.
        /// </summary>
        internal const string TimingWheelNotStarted = "The timing wheel has not started yet; it starts with the component's first frame.";
        internal const string TickTooShort = "The tick must be at least 1 ms.";
        internal const string NoSlots = "A wheel needs at least one slot.";
        internal const string UnknownLoopType = "Unknown loop type.";
        internal const string UnknownTimerType = "Unknown timer type.";
        internal const string NotAnAtomicLong = "Object is not a AtomicLong";
        internal const string NotATimeSlot = "Object is not a TimeSlot";

        internal const string TimeoutOrCancelled = "Method execute timeout or cancelled";
        internal const string NotADelayItem = "Object is not a DelayItem";

        /// <summary>
        /// The range is half-open, so {1} is the length and not the last valid index: index 5 with
        /// length 5 gives "索引 5 超出范围 [0, 5)".
        /// </summary>
        internal const string IndexOutOfRangeFormat = "索引 {0} 超出范围 [0, {1})";
        /// <summary>
        /// Slots run row, column, row count, column count. Row 3, column 1 in a 3 x 4 grid gives
        /// "索引 [3,1] 超出范围 [0,3) x [0,4)", which shows that the row is the coordinate out of range.
        /// </summary>
        internal const string CellOutOfRangeFormat = "索引 [{0},{1}] 超出范围 [0,{2}) x [0,{3})";
        internal const string RowOutOfRangeFormat = "行索引 {0} 超出范围 [0,{1})";
        internal const string ColumnOutOfRangeFormat = "列索引 {0} 超出范围 [0,{1})";

        /// <summary>
        /// Receives the repeated setting name, so the message identifies which entry occurred
        /// twice.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowSettingNameDuplicate(string name) =>
            throw new GameFrameworkException(Utility.Text.Format(SettingNameDuplicateFormat, name));

        /// <summary>
        /// The count is a long, matching stream lengths and positions, so a difference of the two
        /// can be passed without a narrowing cast.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowSettingFileTrailingBytes(long count) =>
            throw new GameFrameworkException(Utility.Text.Format(SettingFileTrailingBytesFormat, count));

        [DoesNotReturn]
        internal static void ThrowSettingFileNotRegular(string path) =>
            throw new GameFrameworkException(Utility.Text.Format(SettingFileNotRegularFormat, path));

        /// <summary>
        /// Returns void, so it is called as a statement after a failed test; DoesNotReturn lets
        /// nullable analysis treat the tested value as valid from there on.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFullPathInvalid() => throw new GameFrameworkException(FullPathInvalid);

        [DoesNotReturn]
        internal static void ThrowAccessInvalid() => throw new GameFrameworkException(AccessInvalid);

        [DoesNotReturn]
        internal static void ThrowResultsInvalid() => throw new GameFrameworkException(ResultsInvalid);

        [DoesNotReturn]
        internal static void ThrowFormatInvalid() => throw new GameFrameworkException(FormatInvalid);

        /// <summary>
        /// As the right operand of ?? it is evaluated only when the left side is null, so a manager
        /// that was found costs one null test. The declared return type must stay convertible to
        /// the type of that left side.
        /// </summary>
        [DoesNotReturn]
        internal static IFileSystemManager ThrowFileSystemManagerInvalid() => throw new GameFrameworkException(FileSystemManagerInvalid);

        [DoesNotReturn]
        internal static INetworkManager ThrowNetworkManagerInvalid() => throw new GameFrameworkException(NetworkManagerInvalid);

        [DoesNotReturn]
        internal static IObjectPoolManager ThrowObjectPoolManagerInvalid() => throw new GameFrameworkException(ObjectPoolManagerInvalid);

        [DoesNotReturn]
        internal static ISettingManager ThrowSettingManagerInvalid() => throw new GameFrameworkException(SettingManagerInvalid);

        [DoesNotReturn]
        internal static IWebRequestManager ThrowWebRequestManagerInvalid() => throw new GameFrameworkException(WebRequestManagerInvalid);

        /// <summary>
        /// The return type is written in full because GameFramework.Resource is not among the using
        /// directives; the localization, data table and config methods further down do the same.
        /// </summary>
        [DoesNotReturn]
        internal static GameFramework.Resource.IResourceManager ThrowResourceManagerInvalid() => throw new GameFrameworkException(ResourceManagerInvalid);

        /// <summary>
        /// Returns the concrete component type, not an interface as the manager methods above do,
        /// so that it can stand in for a missing EventComponent in an expression.
        /// </summary>
        [DoesNotReturn]
        internal static EventComponent ThrowEventComponentInvalid() => throw new GameFrameworkException(EventComponentInvalid);

        /// <summary>
        /// Accepts null, so a caller can pass on the configured name that failed without testing it
        /// first.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowVersionHelperTypeNotFound(string? typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(VersionHelperTypeNotFoundFormat, typeName));

        /// <summary>
        /// For the step after the lookup: the type name was resolved, but no usable instance came
        /// out of it.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowVersionHelperNotCreated(string? typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(VersionHelperNotCreatedFormat, typeName));

        [DoesNotReturn]
        internal static void ThrowLogHelperTypeNotFound(string? typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(LogHelperTypeNotFoundFormat, typeName));

        [DoesNotReturn]
        internal static void ThrowLogHelperNotCreated(string? typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(LogHelperNotCreatedFormat, typeName));

        [DoesNotReturn]
        internal static void ThrowAndroidCreateNewNotSupported() => throw new GameFrameworkException(AndroidCreateNewNotSupported);

        [DoesNotReturn]
        internal static void ThrowAndroidSplitFlagNotFound() => throw new GameFrameworkException(AndroidSplitFlagNotFound);

        /// <summary>
        /// Passes the caught exception on as InnerException, so the underlying cause and its stack
        /// trace survive next to the path in the message. Dropping that argument would leave just
        /// the path to diagnose from.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowAndroidOpenFailure(string fullPath, Exception innerException) =>
            throw new GameFrameworkException(Utility.Text.Format(AndroidOpenFailureFormat, fullPath), innerException);

        /// <summary>
        /// Typed long so that it can be the whole body of a position getter or one arm of a
        /// conditional expression; no value ever comes back.
        /// </summary>
        [DoesNotReturn]
        internal static long ThrowAndroidGetPositionNotSupported() => throw new GameFrameworkException(AndroidGetPositionNotSupported);

        [DoesNotReturn]
        internal static void ThrowAndroidSetLengthNotSupported() => throw new GameFrameworkException(AndroidSetLengthNotSupported);

        [DoesNotReturn]
        internal static void ThrowAndroidWriteNotSupported() => throw new GameFrameworkException(AndroidWriteNotSupported);

        [DoesNotReturn]
        internal static void ThrowAndroidFlushNotSupported() => throw new GameFrameworkException(AndroidFlushNotSupported);

        /// <summary>
        /// Typed ITimer so that a property or expression that yields the timer can end in this call
        /// when there is none yet.
        /// </summary>
        [DoesNotReturn]
        internal static ITimer ThrowTimingWheelNotStarted() => throw new GameFrameworkException(TimingWheelNotStarted);

        /// <summary>
        /// nameof(tickSpan) puts this method's own parameter name into ParamName, so renaming the
        /// parameter here also changes what callers see. The rejected value goes into ActualValue:
        /// a tick of 0 is reported together with the 1 ms minimum.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowTickTooShort(long tickSpan) => throw new ArgumentOutOfRangeException(nameof(tickSpan), tickSpan, TickTooShort);

        /// <summary>
        /// Follows the same scheme as ThrowTickTooShort: ParamName is "slotCount" and ActualValue
        /// holds the rejected count, for example 0.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNoSlots(int slotCount) => throw new ArgumentOutOfRangeException(nameof(slotCount), slotCount, NoSlots);

        // The parameter names are those of the properties the switch reads.
        [DoesNotReturn]
        internal static void ThrowUnknownLoopType(LoopType value) => throw new ArgumentOutOfRangeException(nameof(LoopType), value, UnknownLoopType);

        /// <summary>
        /// TimerType resolves through the namespaces in scope. It is not the enum nested in
        /// TimerComponent, which would have to be written TimerComponent.TimerType.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowUnknownTimerType(TimerType value) => throw new ArgumentOutOfRangeException(nameof(TimerType), value, UnknownTimerType);

        /// <summary>
        /// The single string given to ArgumentException is the message, so ParamName stays null.
        /// The text names the expected type, not the type that was received.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNotAnAtomicLong() => throw new ArgumentException(NotAnAtomicLong);

        [DoesNotReturn]
        internal static void ThrowNotATimeSlot() => throw new ArgumentException(NotATimeSlot);

        /// <summary>
        /// The single string given to ArgumentNullException is the parameter name, not a message,
        /// unlike the ArgumentException calls around it. It is a literal because this method has no
        /// parameter named item for nameof to refer to.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowItemNull() => throw new ArgumentNullException("item");

        [DoesNotReturn]
        internal static void ThrowTimeoutOrCancelled() => throw new ArgumentException(TimeoutOrCancelled);

        [DoesNotReturn]
        internal static void ThrowNotADelayItem() => throw new ArgumentException(NotADelayItem);

        /// <summary>
        /// Expects the length, not the last index, as its second argument. The invariant culture
        /// keeps the sign and digits of a value such as -1 the same on machines with different
        /// regional settings.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowIndex(int index, int length) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, IndexOutOfRangeFormat, index, length));

        /// <summary>
        /// Four ints in a row are easy to misorder: position first, then sizes, each with the row
        /// before the column. The int arguments are boxed for string.Format, a cost paid only once
        /// a check has failed.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowCell(int row, int col, int rows, int cols) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, CellOutOfRangeFormat, row, col, rows, cols));

        /// <summary>
        /// Reports the row alone, for checks where no column is involved: row 4 of 4 gives "行索引 4
        /// 超出范围 [0,4)".
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowRow(int row, int rows) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, RowOutOfRangeFormat, row, rows));

        /// <summary>
        /// Counterpart of ThrowRow for a column; the second argument is the column count, so
        /// passing the row count would print a wrong range.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowColumn(int col, int cols) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, ColumnOutOfRangeFormat, col, cols));

        // ---- Localization, data tables and configuration ----
        internal const string LocalizationManagerInvalid = "Localization manager is invalid.";
        internal const string CanNotCreateLocalizationHelper = "Can not create localization helper.";
        internal const string DataTableManagerInvalid = "Data table manager is invalid.";
        internal const string CanNotCreateDataTableHelper = "Can not create data table helper.";
        internal const string ConfigManagerInvalid = "Config manager is invalid.";
        internal const string CanNotCreateConfigHelper = "Can not create config helper.";
        internal const string ResourceComponentInvalid = "Resource component is invalid.";
        /// <summary>
        /// A dotted name and not an error text, and no method here throws it. Treat it as an
        /// identifier whose exact spelling matters, not as wording to polish.
        /// </summary>
        internal const string SettingLanguageName = "Setting.Language";
        internal const string LanguageNotSavedFormat = "Setting component is invalid: language '{0}' is set but not saved.";
        /// <summary>
        /// {0} is the asset name and {1} the error message; LoadDataTableFailureFormat below keeps
        /// the same order.
        /// </summary>
        internal const string LoadDictionaryFailureFormat = "Load dictionary failure, asset name '{0}', error message '{1}'.";
        internal const string LoadDataTableFailureFormat = "加载失败: '{0}',  message: '{1}'.";
        internal const string EmptyLineFormat = "Line {0} is empty.";
        internal const string DictionaryAssetInvalidFormat = "Dictionary asset '{0}' is invalid.";
        internal const string DictionaryColumnCountInvalidFormat = "Can not parse dictionary line string '{0}' which column count is invalid.";
        internal const string DictionaryAddFailedFormat = "Can not add raw string with dictionary key '{0}' which may be invalid or duplicate.";
        internal const string DictionaryStringExceptionFormat = "Can not parse dictionary string with exception '{0}'.";
        internal const string DictionaryBytesExceptionFormat = "Can not parse dictionary bytes with exception '{0}'.";
        /// <summary>
        /// The parentheses and commas quote a method signature and are not slots; the constant has
        /// nothing to fill in. The bytes form below spells out its own signature, so a caller can
        /// tell which overload was reached.
        /// </summary>
        internal const string DataRowStringNotImplemented = "Not implemented ParseDataRow(string dataRowString, object userData).";
        internal const string DataRowBytesNotImplemented = "Not implemented ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object userData).";
        internal const string DataTableAssetInvalidFormat = "Data table asset '{0}' is invalid.";
        internal const string DataRowStringFailedFormat = "Can not parse data row string '{0}'.";
        internal const string DataTableStringExceptionFormat = "Can not parse data table string with exception '{0}'.";
        internal const string DataRowBytesFailed = "Can not parse data row bytes.";
        /// <summary>
        /// Takes two values, the table and then the exception, whereas the string form,
        /// DataTableStringExceptionFormat, takes the exception alone.
        /// </summary>
        internal const string DataTableBytesExceptionFormat = "Can not parse data table bytes of data table '{0}' with exception '{1}'.";
        /// <summary>
        /// {0} says which item the length belongs to, so one format serves different kinds of item.
        /// This form is for a length that is wrong in itself, whatever data follows.
        /// </summary>
        internal const string ItemLengthInvalidFormat = "{0} length '{1}' is invalid.";
        /// <summary>
        /// For a length that may be plausible but exceeds the data left: "Row", 40 and 12 give "Row
        /// length '40' is invalid, only 12 bytes remain."
        /// </summary>
        internal const string ItemLengthBeyondRemainingFormat = "{0} length '{1}' is invalid, only {2} bytes remain.";
        internal const string ConfigAssetInvalidFormat = "Config asset '{0}' is invalid.";
        internal const string ConfigColumnCountInvalidFormat = "Can not parse config line string '{0}' which column count is invalid.";
        internal const string ConfigAddFailedFormat = "Can not add config with config name '{0}' which may be invalid or duplicate.";
        internal const string ConfigStringExceptionFormat = "Can not parse config string with exception '{0}'.";
        internal const string ConfigBytesExceptionFormat = "Can not parse config bytes with exception '{0}'.";

        /// <summary>
        /// The label in what goes into the message unquoted and starts the sentence, so pass a
        /// short noun such as "Row".
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowItemLengthInvalid(string what, int length) =>
            throw new GameFrameworkException(Utility.Text.Format(ItemLengthInvalidFormat, what, length));

        /// <summary>
        /// Both numbers are ints, so their order matters: the length that was read comes first,
        /// then the bytes still available.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowItemLengthBeyondRemaining(string what, int length, int remaining) =>
            throw new GameFrameworkException(Utility.Text.Format(ItemLengthBeyondRemainingFormat, what, length, remaining));

        /// <summary>
        /// Typed as the manager interface for the right side of ??, like the manager methods
        /// earlier in the class.
        /// </summary>
        [DoesNotReturn]
        internal static GameFramework.Localization.ILocalizationManager ThrowLocalizationManagerInvalid() => throw new GameFrameworkException(LocalizationManagerInvalid);

        [DoesNotReturn]
        internal static GameFramework.DataTable.IDataTableManager ThrowDataTableManagerInvalid() => throw new GameFrameworkException(DataTableManagerInvalid);

        [DoesNotReturn]
        internal static GameFramework.Config.IConfigManager ThrowConfigManagerInvalid() => throw new GameFrameworkException(ConfigManagerInvalid);

        [DoesNotReturn]
        internal static void ThrowEmptyLine(int lineNumber) =>
            throw new GameFrameworkException(Utility.Text.Format(EmptyLineFormat, lineNumber));
        // ---- end: localization, data tables and configuration ----
    }
}

/*
 * Serves as the engine's shared exit for failed checks: the caller tests a condition, then either
 * calls a Throw method, which never returns, or throws what a factory hands back. Fixed texts are
 * constants that a caller can pair with a general thrower such as ThrowInvalidOperation, choosing
 * the exception type itself. Some texts are only parts of a sentence and are completed by another
 * method, as PackEntryDamagedException does with its reason. The methods keep no state, so no
 * order of calls is needed, but they do not check their arguments: the caller must pass values
 * that fit the wording.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Text.Json;

namespace Nimbo.Engine
{
    /// <summary>
    /// The fixed texts of the engine's errors, and the throw helpers that keep them off the hot paths: a failed check
    /// calls one of these instead of building its exception in place, so the checking method stays small. Texts with
    /// arguments are built here exactly as the callers built them. Catch blocks and expression contexts throw what the
    /// <c>…Exception</c> factories make.
    /// </summary>
    [StackTraceHidden]
    internal static partial class ThrowHelper
    {
        // ---- Animation, modules, coroutines, start-up, platform, time, profiling ----
        internal const string NoSuchSkeletonAnimation = "The skeleton has no animation with this number.";
        internal const string ModuleHoldsNoAssembly = "The module bytes hold no assembly.";
        /// <summary>
        /// Zero is allowed here and in TimeScaleNotFinite, whereas IntervalNotFinite demands more
        /// than 0. NaN and the infinities are ruled out by "finite" in all three.
        /// </summary>
        internal const string SecondsNotFinite = "Seconds must be a finite value of 0 or more.";
        internal const string UnknownStartupPhase = "Unknown start-up phase.";
        internal const string ExecutablePathUnknown = "The path of the running executable is unknown.";
        internal const string DataFolderIsRoot = "The persistent data folder must not be a file-system root.";
        internal const string TimeScaleNotFinite = "Time scale must be a finite value of 0 or more.";
        internal const string IntervalNotFinite = "The interval must be a finite number of seconds above 0.";
        /// <summary>
        /// A fragment without capital or full stop, to be set inside a longer sentence; thrown
        /// alone it would read as cut off.
        /// </summary>
        internal const string MetadataNotObject = "the file is not a JSON object";

        // ---- Memory and awaitables ----
        internal const string AlignmentNotPowerOfTwo = "Alignment must be a power of two.";
        internal const string BlockNotResizable = "The block is not a live plain block of UnmanagedMemory; only those can be resized.";
        internal const string BlockNotLive = "The block was not allocated by UnmanagedMemory or was already freed.";
        internal const string CompletionSentinelRan = "The completion sentinel must never run.";
        /// <summary>
        /// Tells of a second continuation on an awaitable that is still in use; AwaitableStale is
        /// for a use after the result was consumed and the source moved on.
        /// </summary>
        internal const string AwaitedTwice = "The awaitable already has a continuation; it can be awaited only once.";
        internal const string AwaitableStale = "The awaitable was already consumed; its source has moved on to another use.";
        internal const string AwaitableNotCompleted = "The awaitable has not completed yet.";

        // ---- Fonts, audio ----
        internal const string FontSizeOutOfRange = "A font size is between 1 and 512 pixels.";
        /// <summary>
        /// Starts in lower case so that it reads on after a colon. Wrapped by
        /// MixerFileInvalidException it gives "Audio mixer file 'a.json' is invalid: a group is not
        /// an object."
        /// </summary>
        internal const string MixerGroupNotObject = "a group is not an object.";
        /// <summary>
        /// Also the message of MixerGroupHasNoNameException, so both ways of raising this error
        /// share one wording.
        /// </summary>
        internal const string MixerGroupHasNoName = "a group has no \"name\".";

        // ---- Packs ----
        internal const string PackEntryNeedsPayload = "Every entry needs one payload.";
        internal const string PackTooLarge = "The pack would be larger than 2 GiB.";
        /// <summary>
        /// This and the next two are reasons in the form PackEntryDamagedException expects: it puts
        /// the entry's number before them and a full stop after, so a stop written here would be
        /// doubled.
        /// </summary>
        internal const string PackEntryTableEnds = "the table ends inside it";
        internal const string PackEntryNameNotUtf8 = "its name is not UTF-8";
        internal const string PackEntryTagNotPrintable = "its type tag is not printable ASCII";

        // ---- Rendering ----
        internal const string SixPlanesNeeded = "Six planes are needed.";
        internal const string ThreadGroupSizesNotPositive = "Thread-group sizes must be positive.";
        internal const string ComputeShaderNeedsKernel = "A compute shader needs a kernel.";
        internal const string KernelNull = "A kernel is null.";
        internal const string NoSuchKernel = "No such kernel.";
        internal const string OneNormalPerPosition = "One normal per position is needed.";
        /// <summary>
        /// The number of indices must divide by 3: 6 make two triangles, 7 leave one index over.
        /// </summary>
        internal const string IndicesNotTriangles = "Indices come in triangles.";
        internal const string SubMeshPastIndices = "A sub-mesh runs past the indices.";
        internal const string OneCoordinatePerPosition = "One coordinate per position is needed.";
        internal const string OneEntryPerPosition = "One entry per position is needed.";
        internal const string OneColourPerPosition = "One colour per position is needed.";
        internal const string CombineEntryHasNoMesh = "A combine entry has no mesh.";
        internal const string PassNull = "A pass is null.";
        internal const string ShaderNeedsPass = "A shader needs at least one pass.";
        /// <summary>
        /// UnknownTextureFormatException pairs this text with the refused format, which is why the
        /// format is not part of the wording.
        /// </summary>
        internal const string UnknownTextureFormat = "Unknown texture format.";
        internal const string BufferNeedsElement = "A buffer needs at least one element.";
        /// <summary>
        /// Two conditions in one text: 0 is a multiple of 4 but not positive, so it is ruled out,
        /// while 4, 8 and 12 qualify.
        /// </summary>
        internal const string StrideNotMultipleOfFour = "The stride must be a positive multiple of 4.";
        internal const string BufferTooLarge = "The buffer is too large.";
        internal const string TargetNotLive = "The target is not live.";
        /// <summary>
        /// Covers two failures: for a 64-byte buffer, 20 is no multiple of 16, and 80 is one but
        /// lies outside.
        /// </summary>
        internal const string OffsetNotMultipleOf16 = "The offset must be a multiple of 16 inside the buffer.";

        // ---- Throws of fixed texts, by exception type ----
        [DoesNotReturn]
        internal static void ThrowArgument(string message, string? paramName) => throw new ArgumentException(message, paramName);

        /// <summary>
        /// The parameter name comes first here, as in the exception's constructor, but second in
        /// ThrowArgument. Both are strings, so swapped arguments compile and only garble the error.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowArgumentOutOfRange(string paramName, string message) => throw new ArgumentOutOfRangeException(paramName, message);

        /// <summary>
        /// Preferred when the refused value is at hand, as the exception adds it to its message
        /// unless it is null. A number is boxed for actualValue only when the call is made, so a
        /// check that passes pays nothing.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowArgumentOutOfRange(string paramName, object? actualValue, string message) =>
            throw new ArgumentOutOfRangeException(paramName, actualValue, message);

        /// <summary>
        /// StackTraceHidden on the class keeps this frame out of the printed trace, which then
        /// starts at the method whose check failed. DoesNotReturn informs only the nullable
        /// analysis: a caller that must return a value or assign an out parameter still needs a
        /// statement for it after the call.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowInvalidOperation(string message) => throw new InvalidOperationException(message);

        [DoesNotReturn]
        internal static void ThrowFormat(string message) => throw new FormatException(message);

        /// <summary>
        /// Sets the message alone. Path, LineNumber and BytePositionInLine stay null, so a position
        /// has to be written into the text if it is wanted.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowJson(string message) => throw new JsonException(message);

        // ---- Platform, host, files ----
        [DoesNotReturn]
        internal static void ThrowDataFolderHasNoParent(string data) =>
            throw new InvalidOperationException("The persistent data folder '" + data + "' has no parent folder for the preferences file.");

        /// <summary>
        /// Returned so that an expression-bodied member can throw it. "Clipboard" and "Copy" give
        /// "No host app: Clipboard.Copy is not available on this platform."
        /// </summary>
        internal static PlatformNotSupportedException NoHostAppException(string className, string memberName) =>
            new PlatformNotSupportedException("No host app: " + className + "." + memberName + " is not available on this platform.");

        [DoesNotReturn]
        internal static void ThrowNotRegularFile(string path) => throw new IOException("'" + path + "' is not a regular file.");

        // ---- Fonts ----
        [DoesNotReturn]
        internal static void ThrowNotAFont(string name) =>
            throw new InvalidOperationException("Font '" + name + "' is not a TrueType or OpenType font.");

        [DoesNotReturn]
        internal static void ThrowFontDestroyed(string name) => throw new InvalidOperationException("Font '" + name + "' is destroyed.");

        // ---- Audio ----
        internal static InvalidOperationException AudioClipUnknownTypeException(string name) =>
            new InvalidOperationException("Audio clip '" + name + "' is neither WAV, OGG nor MP3 data.");

        /// <summary>
        /// fileType is an extension with its dot: Substring(1) drops the first character, so ".ogg"
        /// becomes "OGG". It must not be empty, or Substring throws its own exception in place of
        /// this one.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowAudioClipNotDecoded(string name, string fileType) =>
            throw new InvalidOperationException("Audio clip '" + name + "' could not be decoded as " + fileType.Substring(1).ToUpperInvariant() + " data.");

        /// <summary>
        /// nameof(path) reports this helper's own parameter, so ParamName is "path" whatever the
        /// caller's is called. Renaming the parameter here would change the error.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowMixerPathNotFromMaster(string path) =>
            throw new ArgumentException("A mixer group path starts with \"Master\": '" + path + "'.", nameof(path));

        [DoesNotReturn]
        internal static void ThrowMixerPathEmptyPart(string path) =>
            throw new ArgumentException("A mixer group path has an empty part: '" + path + "'.", nameof(path));

        /// <summary>
        /// The three mixer-file factories split the failure by stage: the file cannot be read, its
        /// text is not JSON, or its content is wrong. They copy only e.Message; InnerException
        /// stays null, so the cause's type and trace are not passed on.
        /// </summary>
        internal static InvalidDataException MixerFileUnreadableException(string full, Exception e) =>
            new InvalidDataException("Audio mixer file '" + full + "' could not be read: " + e.Message);

        internal static InvalidDataException MixerFileNotJsonException(string source, Exception e) =>
            new InvalidDataException("Audio mixer file '" + source + "' is not valid JSON: " + e.Message);

        internal static InvalidDataException MixerFileInvalidException(string source, Exception e) =>
            new InvalidDataException("Audio mixer file '" + source + "' is invalid: " + e.Message);

        internal static FormatException MixerGroupHasNoNameException() => new FormatException(MixerGroupHasNoName);

        [DoesNotReturn]
        internal static void ThrowMixerRootNotMaster(string name) =>
            throw new FormatException("the root group is \"" + name + "\", not \"Master\".");

        /// <summary>
        /// One text for two faults; the quoted name tells them apart, as "" is the empty one and
        /// "a/b" the one with a slash.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowMixerGroupNameInvalid(string name) =>
            throw new FormatException("the group name \"" + name + "\" is empty or holds '/'.");

        /// <summary>
        /// Takes the group's path and not its bare name, which points to one place in the tree of
        /// groups. Both 0 and 1 are valid volumes.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowMixerVolumeInvalid(string path) =>
            throw new FormatException("the volume of \"" + path + "\" is not a number from 0 to 1.");

        [DoesNotReturn]
        internal static void ThrowMixerMuteInvalid(string path) =>
            throw new FormatException("the mute of \"" + path + "\" is not true or false.");

        [DoesNotReturn]
        internal static void ThrowMixerGroupsNotList(string path) =>
            throw new FormatException("the groups of \"" + path + "\" are not a list.");

        // ---- Assets ----
        internal static JsonException BuiltinResourceEmptyException(string name) =>
            new JsonException("Built-in resource '" + name + "' holds no object.");

        /// <summary>
        /// The ParamName is "name", taken from this helper's own parameter, as in the mixer path
        /// errors.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowBuiltinResourceNameUnsafe(string name) =>
            throw new ArgumentException("A built-in resource name is a relative path of plain parts: '" + name + "'.", nameof(name));

        [DoesNotReturn]
        internal static void ThrowSceneAssetDestroyed(string name) => throw new InvalidOperationException("Scene asset '" + name + "' is destroyed.");

        /// <summary>
        /// The count covers both ways to fail: 0 for a file without a top-level object, 2 or more
        /// for one with too many. The type is SceneDataException, so a handler for scene-file
        /// errors catches this too.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowTemplateRootCount(string name, int rootCount) =>
            throw new SceneDataException("Template '" + name + "': the file must hold exactly one top-level object, found " + rootCount + ".");

        [DoesNotReturn]
        internal static void ThrowTemplateDestroyed(string name) => throw new InvalidOperationException("Template '" + name + "' is destroyed.");

        // ---- Packs ----
        [DoesNotReturn]
        internal static void ThrowUnknownTypeTag(string assetName, string packName, string typeTag) =>
            throw new InvalidOperationException("Asset '" + assetName + "' of pack '" + packName + "' has the unknown type tag '" + typeTag + "'.");

        /// <summary>
        /// For a factory that ran but gave no object; ThrowUnknownTypeTag is the case where the tag
        /// itself is not known.
        /// </summary>
        internal static InvalidOperationException FactoryMadeNothingException(string typeTag, string assetName) =>
            new InvalidOperationException("The factory of type tag '" + typeTag + "' made nothing for asset '" + assetName + "'.");

        /// <summary>
        /// The start is measured in the file that holds the pack: 500 in a 400-byte file gives
        /// "starts at 500, beyond its 400-byte file." Both numbers are long, so positions above 2
        /// GiB print correctly.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackOffsetBeyondFile(string name, long offset, long fileLength) =>
            throw new PackFormatException("Pack '" + name + "' starts at " + offset + ", beyond its " + fileLength + "-byte file.");

        [DoesNotReturn]
        internal static void ThrowPackTruncatedInTable(string name) => throw new PackFormatException("Pack '" + name + "' is truncated inside its table.");

        /// <summary>
        /// An InvalidOperationException and not a PackFormatException: the bytes are not at fault,
        /// the pack is used after its unloading.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackUnloaded(string name) => throw new InvalidOperationException("Pack '" + name + "' is unloaded.");

        /// <summary>
        /// KeyNotFoundException is what a failed dictionary lookup throws, so callers can treat a
        /// missing asset in the same way.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackHoldsNoAsset(string name, string assetName) =>
            throw new KeyNotFoundException("Pack '" + name + "' holds no asset '" + assetName + "'.");

        [DoesNotReturn]
        internal static void ThrowPackAssetTruncated(string name, string assetName) =>
            throw new PackFormatException("Pack '" + name + "' is truncated: asset '" + assetName + "' ends past the file.");

        /// <summary>
        /// reason is a clause without a full stop, which is added here. This is an argument error
        /// about a name the caller supplied; ThrowPackBadAssetName reports a name read from a pack.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowAssetNameInvalid(string name, string reason, string paramName) =>
            throw new ArgumentException("Asset name '" + name + "' is not valid: " + reason + ".", paramName);

        [DoesNotReturn]
        internal static void ThrowAssetNameTwice(string name, string paramName) =>
            throw new ArgumentException("Asset name '" + name + "' is given twice.", paramName);

        [DoesNotReturn]
        internal static void ThrowTypeTagInvalid(string tag, string name, string paramName) =>
            throw new ArgumentException("Type tag '" + tag + "' of '" + name + "' is not valid.", paramName);

        [DoesNotReturn]
        internal static void ThrowAssetNameTooLong(string name, string paramName) =>
            throw new ArgumentException("Asset name '" + name + "' is too long.", paramName);

        /// <summary>
        /// Gives the length found and the length needed: a pack of 10 bytes with a header size of
        /// 16 reads "10 bytes, the header alone needs 16."
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackHeaderTruncated(string packName, long packLength, int headerSize) =>
            throw new PackFormatException("Pack '" + packName + "' is truncated: " + packLength + " bytes, the header alone needs " + headerSize + ".");

        [DoesNotReturn]
        internal static void ThrowPackMagicWrong(string packName) =>
            throw new PackFormatException("Pack '" + packName + "' is not a pack (its magic is wrong).");

        /// <summary>
        /// Names a single readable version, so the wording has to change if a reader comes to
        /// accept several.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackVersion(string packName, ushort version, ushort readable) =>
            throw new PackFormatException("Pack '" + packName + "' has version " + version + "; this reader reads version " + readable + ".");

        /// <summary>
        /// "Truncated" is used where the bytes end too early, here when the table is longer than
        /// the pack can hold. "Damaged" in the helpers below means that the table's own contents do
        /// not agree.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackTableBeyondPack(string packName, int tableLength, long packLength) =>
            throw new PackFormatException("Pack '" + packName + "' is truncated: its table of " + tableLength + " bytes does not fit in " + packLength + " bytes.");

        /// <summary>
        /// Compares the number of entries with the size of the table, so an impossible count can be
        /// refused before the entries are read.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackEntriesBeyondTable(string packName, int entryCount, int tableLength) =>
            throw new PackFormatException("Pack '" + packName + "' is damaged: " + entryCount + " entries cannot fit in a table of " + tableLength + " bytes.");

        /// <summary>
        /// Turns each NUL character in the name into a visible backslash and zero, since a raw NUL
        /// can cut the message short in a log or console. The search is ordinal because a
        /// culture-aware one may ignore NUL.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackBadAssetName(string packName, string name, string reason) =>
            throw new PackFormatException("Pack '" + packName + "' holds a bad asset name '" + name.Replace("\0", "\\0", StringComparison.Ordinal) + "': " + reason + ".");

        /// <summary>
        /// The entries must use up the table exactly: if they end after 96 of 100 bytes, leftOver
        /// is 4.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPackTableLeftOver(string packName, int leftOver) =>
            throw new PackFormatException("Pack '" + packName + "' is damaged: " + leftOver + " bytes of its table are left over.");

        /// <summary>
        /// Takes a reason without a full stop, from the PackEntry constants or the string methods
        /// below. Index 3 with PackEntryTableEnds gives "entry 3: the table ends inside it."
        /// </summary>
        internal static PackFormatException PackEntryDamagedException(string packName, int index, string reason) =>
            new PackFormatException("Pack '" + packName + "' is damaged: entry " + index + ": " + reason + ".");

        /// <summary>
        /// Returns only the reason, not an exception, so that the caller can pass it to
        /// PackEntryDamagedException together with the entry's index.
        /// </summary>
        internal static string PackEntryNameLengthInvalid(int nameLength) => "its name length " + nameLength + " is not valid";

        /// <summary>
        /// Names the asset as well, because the entry index added around it shows only one of the
        /// two places.
        /// </summary>
        internal static string PackEntryListedTwice(string name) => "asset '" + name + "' is listed twice";

        internal static string PackEntryTagLengthInvalid(int tagLength) => "its type tag length " + tagLength + " is not valid";

        /// <summary>
        /// Shows the three numbers needed to repeat the check: offset 90 and length 20 end at 110,
        /// outside 100 payload bytes. The sum should be made as long, since offset is one.
        /// </summary>
        internal static string PackEntryPayloadOutside(long offset, int length, long payloadBytes) =>
            "its payload (offset " + offset + ", length " + length + ") lies outside the " + payloadBytes + " payload bytes";

        // ---- Rendering ----
        internal static ArgumentException NoSuchComputeKernelException(string shaderName, string name, string paramName) =>
            new ArgumentException("Compute shader '" + shaderName + "' has no kernel '" + name + "'.", paramName);

        /// <summary>
        /// Lower case at the start lets the text follow the colon in MaterialInvalidException:
        /// "Material 'm' is not valid: colour 'tint' needs four channels."
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowColourNeedsFourChannels(string name) =>
            throw new InvalidOperationException("colour '" + name + "' needs four channels.");

        /// <summary>
        /// Repeats the cause's message, so the text is complete alone, and also keeps the cause as
        /// InnerException, which the mixer-file factories do not.
        /// </summary>
        internal static InvalidOperationException MaterialInvalidException(string name, Exception exception) =>
            new InvalidOperationException("Material '" + name + "' is not valid: " + exception.Message, exception);

        /// <summary>
        /// Vertices count from 0, so with 4 of them the last valid index is 3, and 4 is already
        /// "past the 4 vertices".
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowIndexPastVertices(int index, int vertexCount, string paramName) =>
            throw new ArgumentException("Index " + index + " is past the " + vertexCount + " vertices.", paramName);

        /// <summary>
        /// Coordinates, bone streams and colours have a helper each, but one rule: mesh data must
        /// be set before the first draw, by which time the mesh is on the GPU.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowMeshCoordinatesOnGpu(string name) =>
            throw new InvalidOperationException("Mesh '" + name + "' is on the GPU already; set its coordinates before the first draw.");

        [DoesNotReturn]
        internal static void ThrowMeshBoneStreamsOnGpu(string name) =>
            throw new InvalidOperationException("Mesh '" + name + "' is on the GPU already; set its bone streams before the first draw.");

        [DoesNotReturn]
        internal static void ThrowMeshColoursOnGpu(string name) =>
            throw new InvalidOperationException("Mesh '" + name + "' is on the GPU already; set its colours before the first draw.");

        [DoesNotReturn]
        internal static void ThrowNoSuchSubMesh(string name, int subMeshIndex, string paramName) =>
            throw new ArgumentException("Mesh '" + name + "' has no sub-mesh " + subMeshIndex + ".", paramName);

        internal static InvalidOperationException ShaderIncludeMissingException(string name) =>
            new InvalidOperationException("Shader include '" + name + "' is not registered.");

        /// <summary>
        /// One text for a missing vertex stage, a missing fragment stage or both, so it names the
        /// two strings and not the one that failed.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowShaderNeedsStages(string name) =>
            throw new InvalidOperationException("Shader '" + name + "' needs the strings \"vertex\" and \"fragment\".");

        internal static InvalidOperationException ShaderInvalidException(string name, Exception exception) =>
            new InvalidOperationException("Shader '" + name + "' is not valid: " + exception.Message, exception);

        [DoesNotReturn]
        internal static void ThrowPixelsMismatch(int width, int height, string paramName) =>
            throw new ArgumentException("The pixels do not match a " + width + "×" + height + " RGBA32 image.", paramName);

        /// <summary>
        /// format is typed as object, so a value of any format type can be passed; the text shows
        /// what its ToString returns, an enum member's name for instance.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowDataMismatch(int width, int height, object format, string paramName) =>
            throw new ArgumentException("The data do not match a " + width + "×" + height + " " + format + " image.", paramName);

        /// <summary>
        /// A factory, so that the default arm of a switch expression over formats can throw it; a
        /// void Throw method cannot stand there.
        /// </summary>
        internal static ArgumentOutOfRangeException UnknownTextureFormatException(string paramName, object format) =>
            new ArgumentOutOfRangeException(paramName, format, UnknownTextureFormat);

        internal static InvalidOperationException TextureNotDecodedException(string name, Exception exception) =>
            new InvalidOperationException("Texture '" + name + "' could not be decoded: " + exception.Message, exception);

        /// <summary>
        /// The texture itself may be usable; what is missing is a copy of its pixels in main memory
        /// in the RGBA32 layout.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowTextureNoCpuPixels(string name) =>
            throw new InvalidOperationException("Texture '" + name + "' has no RGBA32 pixels on the CPU.");

        [DoesNotReturn]
        internal static void ThrowCommandBufferNeedsContext(string name) =>
            throw new InvalidOperationException("Command buffer '" + name + "' holds render operations and needs a render context.");

        /// <summary>
        /// One error for two limits, so both sizes are shown and the reader compares. Start 6 and
        /// count 4 end at 10: too far for a buffer of 8 float4, though a source of 10 has enough.
        /// No actual value is passed, as the fault lies in a combination of numbers.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowBufferRange(string paramName, int bufferStart, int count, int float4Count, int sourceLength) =>
            throw new ArgumentOutOfRangeException(paramName, "The range " + bufferStart + "+" + count + " does not fit the buffer (" + float4Count + " float4) or the source (" + sourceLength + ").");
    }
}

/*
 * Checks, repairs and updates the local version list together with webData.dat, the text that
 * states its version, length and CRC. At start-up InitLocalVersionData validates the list, falls
 * back to its backup or to the package's copy, lets OverlayCheck compare the package version with
 * the stored one, and ends in Complete. For an update, UpdateVersionList queues a download whose
 * result OnDownloadSuccess verifies and commits. The new identity is stored separately by
 * SaveLocalWebData, and CheckVersionList answers from it. Both files are written to a stage and
 * then replaced, so a reader does not meet a half-written file.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using GameFramework.Download;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Keeps the read-write copy of the updatable list consistent with the identity in "webData.dat" (recovery and
        /// overlay installs at start-up) and fetches a newer list when the boot flow asks. Main thread only.
        /// </summary>
        internal sealed class VersionListProcessor
        {
            internal const string VersionListFileName = "GameFrameworkVersion.dat";
            internal const string WebDataFileName = "webData.dat";
            internal const string LocalVersionFileName = "LocalVersion.dat";
            internal const string ReadWriteListFileName = "GameFrameworkList.dat";
            /// <summary>
            /// Arguments are base name, extension and hash, with the hash placed in the middle as
            /// eight lower-case hex digits. A hash of 255 gives
            /// "GameFrameworkVersion.000000ff.dat"; a negative one prints as its 32-bit pattern, so
            /// -1 gives "ffffffff".
            /// </summary>
            private const string RemoteListNameFormat = "{0}.{2:x8}.{1}";
            private const string Prefix = "[VersionListProcessor] ";

            private readonly ResourceManager m_ResourceManager;
            private IDownloadManager? m_DownloadManager;
            /// <summary>
            /// Expected size and CRC of the decompressed list, taken from the latest
            /// UpdateVersionList call and read when its download finishes.
            /// </summary>
            private int m_VersionListLength;
            private int m_VersionListHashCode;
            /// <summary>
            /// Held while a start-up check is running; Complete clears it.
            /// </summary>
            private InitLocalVersionCompleteCallback? m_InitLocalVersionCompleteCallback;

            public VersionListProcessor(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
            }

            public GameFrameworkAction<string, string>? VersionListUpdateSuccess;

            public GameFrameworkAction<string, string>? VersionListUpdateFailure;

            /// <summary>
            /// Unsubscribing matters because the download manager's events would otherwise keep
            /// this object referenced and go on calling it. Clearing the callback means that a
            /// package load finishing later reports to nobody.
            /// </summary>
            public void Shutdown()
            {
                if (m_DownloadManager != null)
                {
                    m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
                    m_DownloadManager.DownloadFailure -= OnDownloadFailure;
                    m_DownloadManager = null;
                }

                m_InitLocalVersionCompleteCallback = null;
            }

            public void SetDownloadManager(IDownloadManager downloadManager)
            {
                if (downloadManager == null)
                {
                    ThrowHelper.Throw(ThrowHelper.DownloadManagerInvalid);
                }

                // The old subscriptions go first. Setting the same manager twice would otherwise
                // attach the handlers twice and process each download twice.
                if (m_DownloadManager != null)
                {
                    m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
                    m_DownloadManager.DownloadFailure -= OnDownloadFailure;
                }

                m_DownloadManager = downloadManager;
                m_DownloadManager.DownloadSuccess += OnDownloadSuccess;
                m_DownloadManager.DownloadFailure += OnDownloadFailure;
            }

            /// <summary>
            /// Built on each call from the manager's current read-write path, so it is not tied to
            /// the path in force when this object was made.
            /// </summary>
            private string RwPath(string fileName) => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, fileName))!;

            /// <summary>Version, list length and list CRC of a webData text; false unless all three parse and the length is positive.</summary>
            public static bool TryParseVersionListIdentity(string? text, out int version, out int length, out int hashCode)
            {
                // On false the out values can be partly filled: "7,0,5" leaves version 7 and then
                // fails on the length. Callers must go by the return value.
                version = length = hashCode = 0;
                if (text == null)
                {
                    return false;
                }

                // Text decoded straight from package bytes can still start with a byte order mark,
                // which Trim does not treat as white space, so it is removed explicitly. The
                // second Trim takes white space that stood behind the mark.
                string trimmed = text.Trim().TrimStart('\uFEFF').Trim();
                string[] fields = trimmed.Split(',');
                // "12,3456,-789" gives version 12, length 3456 and hash -789. The hash is a signed
                // int, so a minus sign is valid; fields after the third are ignored. The invariant
                // culture keeps the result independent of the device's language.
                return fields.Length >= 3
                    && int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out version)
                    && int.TryParse(fields[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out length) && length > 0
                    && int.TryParse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out hashCode);
            }

            /// <summary>The resource version of a webData text; a warning and 0 when it does not parse.</summary>
            public static int TryParseLocalResourceVersion(string? text)
            {
                // Needs only the first field, so a text without a usable length or hash still
                // yields a version. Split returns at least one element even for empty text, so
                // index 0 exists.
                string[] fields = (text ?? string.Empty).Trim().TrimStart('\uFEFF').Split(',');
                if (int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version))
                {
                    return version;
                }

                GameFrameworkLog.Warning("GetLocalResourceVersion 解析失败，原始数据: '{0}'", text);
                return 0;
            }

            /// <summary>
            /// Reads the same first field as TryParseLocalResourceVersion but returns failure
            /// separately, so callers can tell an unreadable version from a real 0.
            /// </summary>
            private static bool TryParseVersion(string? text, out int version)
            {
                string[] fields = (text ?? string.Empty).Trim().TrimStart('\uFEFF').Split(',');
                return int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out version);
            }

            /// <summary>
            /// Reports once through the callback: success with a version, or false with 0. The
            /// steps are repair, validate, then compare with the package; the callback may come
            /// after this method returns, since the package files are loaded through the resource
            /// helper.
            /// </summary>
            public void InitLocalVersionData(InitLocalVersionCompleteCallback callback)
            {
                m_InitLocalVersionCompleteCallback = callback;
                string listPath = RwPath(VersionListFileName);
                string webDataPath = RwPath(WebDataFileName);
                try
                {
                    DownloadTempFile.RecoverReplaceBackupPreserveUnverified(RwPath(ReadWriteListFileName));
                    // Must come before webData.dat is read below, so the identity used for
                    // checking is the recovered one. The version list is not recovered here,
                    // because its backup is judged against that identity further down.
                    DownloadTempFile.RecoverReplaceBackupPreserveUnverified(webDataPath);
                    DownloadTempFile.DeleteOrphanAttemptStages(m_ResourceManager.m_ReadWritePath);

                    // Stays false when webData.dat is missing or does not parse. The list is then
                    // judged only by whether it deserializes, and the zero length and hash are not
                    // consulted.
                    bool hasIdentity = false;
                    int idLength = 0, idHash = 0;
                    if (File.Exists(webDataPath))
                    {
                        hasIdentity = TryParseVersionListIdentity(ReadText(webDataPath), out _, out idLength, out idHash);
                    }

                    // Three outcomes: a matching list is kept; a bad list with a matching backup
                    // is restored from it; if both fail, the package's copy is installed and the
                    // overlay check is skipped, as the package's version is then already in place.
                    if (!MatchesLocalVersionList(listPath, hasIdentity, idLength, idHash))
                    {
                        string backupPath = DownloadTempFile.GetBackupPath(listPath);
                        if (MatchesLocalVersionList(backupPath, hasIdentity, idLength, idHash))
                        {
                            // A failed restore ends the run with false. The package copy is not
                            // installed over it, so the verified backup remains for another
                            // attempt.
                            if (!DownloadTempFile.RestoreBackupOverDest(listPath))
                            {
                                GameFrameworkLog.Warning(Prefix + "已校验的版本表备份无法还原，保留备份并等待重试");
                                Complete(false, 0);
                                return;
                            }
                        }
                        else
                        {
                            GameFrameworkLog.Info(Prefix + "本地版本表及备份均不可用，从包内恢复版本表与身份");
                            InstallPackageCopy();
                            return;
                        }
                    }
                    else if (hasIdentity)
                    {
                        // The list checks against its identity, so both are final: a backup that a kill between a
                        // replace and its clean-up left beside either is stale, and nothing would replace them again.
                        DownloadTempFile.DeleteBackup(listPath);
                        DownloadTempFile.DeleteBackup(webDataPath);
                    }
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning(Prefix + "恢复本地版本信息失败: {0}", exception);
                    Complete(false, 0);
                    return;
                }

                // Reached with a usable local list. If the package's webData cannot be loaded
                // there is nothing to compare with, so the local version is reported as it stands.
                LoadPackageBytes(WebDataFileName, OverlayCheck, message =>
                {
                    GameFrameworkLog.Warning(Prefix + "加载包体 webData 失败: {0}，跳过覆盖包检测", message);
                    ReportLocalVersion();
                });
            }

            /// <summary>Step 6: a newer app package over old data installs its identity; otherwise the local version is reported.</summary>
            private void OverlayCheck(byte[] packageWebData)
            {
                string webDataPath = RwPath(WebDataFileName);
                try
                {
                    // An unreadable package version becomes 0, so it does not count as newer than
                    // a stored version of 0 or more and causes no install.
                    int packageVersion = TryParseLocalResourceVersion(Encoding.UTF8.GetString(packageWebData));
                    if (!File.Exists(webDataPath))
                    {
                        GameFrameworkLog.Info(Prefix + "持久化 webData.dat 不存在，跳过覆盖清理，保留已下载清单");
                        ReportLocalVersion();
                        return;
                    }

                    // Uses the variant that reports failure. Treating unreadable text as version 0
                    // would make any positive package version look newer and replace the
                    // downloaded list.
                    if (!TryParseVersion(ReadText(webDataPath), out int persistedVersion))
                    {
                        GameFrameworkLog.Warning(Prefix + "持久化 webData 无法解析版本号，跳过覆盖清理，保留已下载清单");
                        ReportLocalVersion();
                        return;
                    }

                    GameFrameworkLog.Info(Prefix + "覆盖包检测: 包体版本={0}, 持久化版本={1}", packageVersion, persistedVersion);
                    // Strictly lower: stored 41 against package 42 installs the package's pair,
                    // while 42 against 42 or 43 against 42 keeps the downloaded one.
                    if (persistedVersion < packageVersion)
                    {
                        GameFrameworkLog.Info(Prefix + "检测到覆盖包安装，安装包内版本身份并保留本地资源账本");
                        InstallPackageCopy();
                        return;
                    }

                    GameFrameworkLog.Info(Prefix + "使用可读写目录的版本列表（热更新后）");
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning(Prefix + "读取持久化 webData 异常: {0}，跳过覆盖清理，保留已下载清单", exception);
                }

                ReportLocalVersion();
            }

            /// <summary>
            /// Prefers the stored webData.dat and asks the package only if that file does not
            /// exist. A file that exists but does not parse is still reported as success, with
            /// version 0; only a read or load failure reports false.
            /// </summary>
            private void ReportLocalVersion()
            {
                string webDataPath = RwPath(WebDataFileName);
                try
                {
                    if (File.Exists(webDataPath))
                    {
                        Complete(true, TryParseLocalResourceVersion(ReadText(webDataPath)));
                        return;
                    }
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning(Prefix + "恢复本地版本信息失败: {0}", exception);
                    Complete(false, 0);
                    return;
                }

                LoadPackageBytes(WebDataFileName, bytes => Complete(true, TryParseLocalResourceVersion(Encoding.UTF8.GetString(bytes))), _ => Complete(false, 0));
            }

            /// <summary>Step 8: the package's list and identity, checked as a pair, staged and replaced atomically.</summary>
            private void InstallPackageCopy()
            {
                // The two loads are nested, so nothing is written until both the list and its
                // identity are in memory and InstallPair can check them against each other.
                LoadPackageBytes(LocalVersionFileName, listBytes =>
                {
                    LoadPackageBytes(WebDataFileName, webDataBytes => InstallPair(listBytes, webDataBytes),
                        message => { GameFrameworkLog.Warning(Prefix + "加载包内版本表或身份失败: {0}, {1}", LocalVersionFileName, message); Complete(false, 0); });
                }, message => { GameFrameworkLog.Warning(Prefix + "加载包内版本表或身份失败: {0}, {1}", LocalVersionFileName, message); Complete(false, 0); });
            }

            private void InstallPair(byte[] listBytes, byte[] webDataBytes)
            {
                try
                {
                    string webDataText = Encoding.UTF8.GetString(webDataBytes);
                    string? error = null;
                    // Three cases: an empty list is refused; a readable identity must match the
                    // list in length and CRC; without a readable identity the list is accepted if
                    // it deserializes as a valid updatable list.
                    if (listBytes == null || listBytes.Length == 0)
                    {
                        error = "Package version list is missing.";
                    }
                    else if (TryParseVersionListIdentity(webDataText, out _, out int length, out int hashCode))
                    {
                        if (listBytes.Length != length || Utility.Verifier.GetCrc32(listBytes) != hashCode)
                        {
                            error = "Package version list does not match its webData identity.";
                        }
                    }
                    else if (!IsValidUpdatableList(listBytes))
                    {
                        error = "Package version list does not match its webData identity.";
                    }

                    if (error != null)
                    {
                        GameFrameworkLog.Warning(Prefix + "恢复包内版本表失败: {0}", error);
                        Complete(false, 0);
                        return;
                    }

                    FileOperations.CreateDirectory(m_ResourceManager.m_ReadWritePath);
                    string listPath = RwPath(VersionListFileName);
                    // Each file is written to its stage and flushed before the replace. The list
                    // goes first and the identity last, so a stop between the two leaves the older
                    // identity, and the next start-up check compares the list with that.
                    DownloadTempFile.WriteAllBytesFlushed(DownloadTempFile.GetStagePath(listPath), listBytes!);
                    DownloadTempFile.ReplaceAtomically(DownloadTempFile.GetStagePath(listPath), listPath);
                    string webDataPath = RwPath(WebDataFileName);
                    DownloadTempFile.WriteAllBytesFlushed(DownloadTempFile.GetStagePath(webDataPath), webDataBytes);
                    DownloadTempFile.ReplaceAtomically(DownloadTempFile.GetStagePath(webDataPath), webDataPath);
                    // The version comes from the text just installed, without reading the file
                    // back.
                    Complete(true, TryParseLocalResourceVersion(webDataText));
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning(Prefix + "恢复包内版本表失败: {0}", exception.Message);
                    Complete(false, 0);
                }
            }

            /// <summary>
            /// Only tests whether the bytes parse; the list is discarded. A parse exception counts
            /// as invalid, so callers need no error handling of their own.
            /// </summary>
            private bool IsValidUpdatableList(byte[] bytes)
            {
                try
                {
                    using var stream = new MemoryStream(bytes, false);
                    return m_ResourceManager.m_UpdatableVersionListSerializer.Deserialize(stream).IsValid;
                }
                catch (Exception)
                {
                    return false;
                }
            }

            /// <summary>Non-empty; with an identity its length and CRC, without one a valid updatable list. Any error: no match.</summary>
            private bool MatchesLocalVersionList(string path, bool hasIdentity, int length, int hashCode)
            {
                try
                {
                    // Also used on the backup path, so a missing file is a normal answer and not
                    // an error. An empty file is refused before either kind of check.
                    var info = new System.IO.FileInfo(path);
                    if (!info.Exists || info.Length == 0)
                    {
                        return false;
                    }

                    if (hasIdentity)
                    {
                        // The cheap length test comes first, so a file of the wrong size is
                        // rejected without being opened and read for its CRC.
                        if (info.Length != length)
                        {
                            return false;
                        }

                        using FileStream stream = global::GameFramework.FileSystem.HostFile.OpenRead(path);
                        return Utility.Verifier.GetCrc32(stream) == hashCode;
                    }

                    return IsValidUpdatableList(global::GameFramework.FileSystem.HostFile.ReadAllBytes(path));
                }
                catch (Exception)
                {
                    return false;
                }
            }

            /// <summary>
            /// Loads one file from the read-only folder and passes on just the bytes or a message.
            /// A missing helper is reported through the failure action too, so callers handle a
            /// single failure route.
            /// </summary>
            private void LoadPackageBytes(string fileName, Action<byte[]> success, Action<string> failure)
            {
                IResourceHelper? helper = m_ResourceManager.m_ResourceHelper;
                if (helper == null)
                {
                    failure("Resource helper is invalid.");
                    return;
                }

                string uri = Utility.Path.GetRemotePath(Path.Combine(m_ResourceManager.m_ReadOnlyPath, fileName))!;
                helper.LoadBytes(uri, new LoadBytesCallbacks((u, bytes, d, ud) => success(bytes), (u, message, ud) => failure(message ?? "<Empty>")), null);
            }

            private void Complete(bool isSuccess, int version)
            {
                InitLocalVersionCompleteCallback? callback = m_InitLocalVersionCompleteCallback;
                // Cleared before the call, so a run reports at most once and the callback may
                // start a new InitLocalVersionData without its callback being wiped afterwards.
                m_InitLocalVersionCompleteCallback = null;
                callback?.Invoke(isSuccess, version);
            }

            /// <summary>A stored text file as <see cref="File.ReadAllText(string)"/> reads it; only a regular file is opened (a pipe would block).</summary>
            private static string ReadText(string path)
            {
                // The reader removes a byte order mark here, unlike the direct decoding of package
                // bytes.
                using var reader = new StreamReader(global::GameFramework.FileSystem.HostFile.OpenRead(path), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            }

            /// <summary>The remote list name for a hash code: "GameFrameworkVersion.{crc:x8}.dat".</summary>
            public static string GetRemoteListName(int hashCode) =>
                string.Format(CultureInfo.InvariantCulture, RemoteListNameFormat, Path.GetFileNameWithoutExtension(VersionListFileName), Path.GetExtension(VersionListFileName).TrimStart('.'), hashCode);

            /// <summary>
            /// Queues the download and returns; the outcome comes through VersionListUpdateSuccess
            /// or VersionListUpdateFailure. A download manager must be set first, or this throws.
            /// </summary>
            public void UpdateVersionList(int versionListLength, int versionListHashCode)
            {
                if (m_DownloadManager == null)
                {
                    ThrowHelper.Throw(ThrowHelper.SetDownloadManagerFirst);
                }

                // Stored before the download is queued, because OnDownloadSuccess checks the
                // result against these two values.
                m_VersionListLength = versionListLength;
                m_VersionListHashCode = versionListHashCode;
                string target = Utility.Path.GetRegularPath(m_ResourceManager.m_ReadWritePath + "/" + VersionListFileName)!;
                string uri = Utility.Path.GetRemotePath(Path.Combine(m_ResourceManager.m_HotfixConfigUri, GetRemoteListName(versionListHashCode)))!;
                // Passing this object as user data marks the download as its own; the event
                // handlers recognise it by that.
                m_DownloadManager.AddDownload(target, uri, this);
            }

            private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
            {
                // The manager's events can also be raised for other downloads, which are ignored
                // here by comparing the user data.
                if (!ReferenceEquals(e.UserData, this))
                {
                    return;
                }

                string target = e.DownloadPath;
                // Three paths are in play: the downloaded compressed file, the stage for the
                // decompressed list and the final target. The target is touched only after all
                // checks pass, so a rejected download leaves the current list in place.
                string downloadFile = DownloadTempFile.GetPath(target);
                string stage = DownloadTempFile.GetStagePath(target);
                if (!File.Exists(downloadFile))
                {
                    Fail(e.DownloadUri, Utility.Text.Format("Latest version list download file is missing '{0}'.", downloadFile));
                    return;
                }

                try
                {
                    // A stream shared through the manager. Position and length are reset first, so
                    // that bytes from an earlier use cannot mix with this list.
                    MemoryStream decompressed = m_ResourceManager.CachedStream;
                    decompressed.Position = 0;
                    decompressed.SetLength(0);
                    bool ok;
                    bool overLimit = false;
                    try
                    {
                        // Inflated no further than the length the version reply promised: a small bomb must not fill memory.
                        byte[] compressed = File.ReadAllBytes(downloadFile);
                        // The promised length is the limit, with a negative one treated as 0;
                        // overLimit tells a list that is too long apart from data that cannot be
                        // decompressed.
                        ok = Utility.Compression.Decompress(compressed, decompressed, Math.Max(0, m_VersionListLength), out overLimit);
                    }
                    catch (GameFrameworkException)
                    {
                        ok = false;
                    }

                    if (overLimit)
                    {
                        // The full size is unknown because inflating stopped at the limit, so the
                        // message gives the promised length plus one: 101 for a promised 100. The
                        // cast to long keeps that sum from overflowing at the largest int.
                        DeleteSidecars(target);
                        Fail(e.DownloadUri, Utility.Text.Format("Latest version list length error, need '{0}', downloaded '{1}'.", m_VersionListLength, (long)m_VersionListLength + 1));
                        return;
                    }

                    if (!ok)
                    {
                        DeleteSidecars(target);
                        Fail(e.DownloadUri, Utility.Text.Format("Unable to decompress latest version list '{0}'.", downloadFile));
                        return;
                    }

                    int length = (int)decompressed.Length;
                    // The limit only catches lists that are too long; this also catches one that
                    // ended early.
                    if (length != m_VersionListLength)
                    {
                        DeleteSidecars(target);
                        Fail(e.DownloadUri, Utility.Text.Format("Latest version list length error, need '{0}', downloaded '{1}'.", m_VersionListLength, length));
                        return;
                    }

                    // The CRC covers the decompressed bytes. GetBuffer returns the stream's whole
                    // internal array, which can be longer than the data, so the length must be
                    // passed here and in the write below.
                    int hashCode = Utility.Verifier.GetCrc32(decompressed.GetBuffer(), 0, length);
                    if (hashCode != m_VersionListHashCode)
                    {
                        DeleteSidecars(target);
                        Fail(e.DownloadUri, Utility.Text.Format("Latest version list hash error, need '{0}', downloaded '{1}'.", m_VersionListHashCode, hashCode));
                        return;
                    }

                    // The stage is opened without sharing, and the using block closes it before
                    // the replace, which needs the file to be released.
                    using (FileStream stream = FileOperations.Create(stage, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        FileOperations.Write(stream, new ReadOnlySpan<byte>(decompressed.GetBuffer(), 0, length));
                        FileOperations.Flush(stream);
                    }

                    DownloadTempFile.ReplaceAtomically(stage, target);
                    DeleteSidecars(target);
                }
                catch (Exception exception)
                {
                    // Removing the download and the stage keeps rejected or partial bytes from
                    // being left for the next attempt.
                    DeleteSidecars(target);
                    Fail(e.DownloadUri, Utility.Text.Format("Update latest version list '{0}' with error message '{1}'.", e.DownloadUri, exception.Message));
                    return;
                }

                GameFrameworkLog.Info(Prefix + "远程版本表已提交");
                // Raised outside the try, so an exception in a handler is not reported as a failed
                // update. The identity is not written here: CheckVersionList keeps answering from
                // the old webData.dat until SaveLocalWebData stores the new text.
                VersionListUpdateSuccess?.Invoke(target, e.DownloadUri);
            }

            /// <summary>
            /// Takes away both helper files of a target, whichever stage the update reached; the
            /// target itself is not touched.
            /// </summary>
            private static void DeleteSidecars(string target)
            {
                DownloadTempFile.TryDelete(DownloadTempFile.GetPath(target));
                DownloadTempFile.TryDelete(DownloadTempFile.GetStagePath(target));
            }

            private void Fail(string uri, string message) => VersionListUpdateFailure?.Invoke(uri, message);

            /// <summary>
            /// Passes the manager's message on for this object's own download, so transfer errors
            /// and verification errors reach listeners through the same event.
            /// </summary>
            private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
            {
                if (!ReferenceEquals(e.UserData, this))
                {
                    return;
                }

                Fail(e.DownloadUri, e.ErrorMessage);
            }

            /// <summary>From the version in the persisted "webData.dat": missing, unparsable or lower than the argument means an update.</summary>
            public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
            {
                string webDataPath = RwPath(WebDataFileName);
                // Both files are required: a version without its list is of no use, and a list
                // without webData.dat has no known version.
                if (!File.Exists(RwPath(VersionListFileName)) || !File.Exists(webDataPath))
                {
                    return CheckVersionListResult.NeedUpdate;
                }

                try
                {
                    // Stored 12 with latest 12 is Updated, and with latest 13 NeedUpdate; a stored
                    // version above the latest also counts as Updated. Only the version is
                    // compared; the list's length and CRC are checked at start-up.
                    return TryParseVersion(ReadText(webDataPath), out int version) && version >= latestInternalResourceVersion
                        ? CheckVersionListResult.Updated
                        : CheckVersionListResult.NeedUpdate;
                }
                catch (Exception)
                {
                    return CheckVersionListResult.NeedUpdate;
                }
            }

            /// <summary>Writes the identity through a flushed stage and the atomic replace, so a crash never leaves it half-written.</summary>
            public void SaveLocalWebData(string text)
            {
                // The folder is created first because the stage file is written into the
                // read-write folder, which may not exist yet. The text is stored without being
                // parsed, and null is written as an empty file.
                FileOperations.CreateDirectory(m_ResourceManager.m_ReadWritePath);
                string webDataPath = RwPath(WebDataFileName);
                string stage = DownloadTempFile.GetStagePath(webDataPath);
                DownloadTempFile.WriteAllBytesFlushed(stage, Encoding.UTF8.GetBytes(text ?? string.Empty));
                DownloadTempFile.ReplaceAtomically(stage, webDataPath);
            }
        }
    }
}

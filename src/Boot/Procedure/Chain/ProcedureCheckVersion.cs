/*
 * Requests "webData.dat", compares its version and version-list identity with the installed
 * content, and sends the boot to ProcedureUpdateVersion or ProcedureVerifyResources. OnEnter
 * subscribes to the web request events and calls Fetch, unless the StopHotfix data is 1, which
 * accepts the local version without a request. The success handler parses the reply, lets Decide
 * judge it and writes the outcome to the resource component, HotFixIntegrityConfig and the fields.
 * OnUpdate changes state once the completion flag is set; until then failed requests are retried,
 * first automatically and then from a dialog.
 */
using System;
using System.IO;
using GameFramework;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Fetches the server's "webData.dat", never goes back to older content, arms or disarms the module check with
    /// its digest, and decides whether the version list must be fetched or the chain goes straight to verification.
    /// </summary>
    public sealed class ProcedureCheckVersion : ProcedureBase, NimboGameFramework.Runtime.IWebRequestBodyLimit
    {
        /// <summary>"webData.dat" is one short line; a reply this long is no such file.</summary>
        public const long WebDataMaxBytes = 64 * 1024;

        private const string PhaseName = "CheckVersion";
        private const string VersionListFileName = "GameFrameworkVersion.dat";
        private const string ReadWriteListFileName = "GameFrameworkList.dat";
        private const string WebDataFileName = "webData.dat";

        private bool m_CheckVersionComplete;
        /// <summary>
        /// Stays false from OnEnter on the StopHotfix path and for an older server, so both lead to
        /// ProcedureVerifyResources.
        /// </summary>
        private bool m_NeedUpdateVersion;
        /// <summary>
        /// Automatic retries used so far. The dialog buttons set it back to 0, which gives a manual
        /// retry the full number of automatic ones again.
        /// </summary>
        private int m_reload;
        /// <summary>
        /// Length and CRC-32 that the reply states for the version list; OnUpdate hands them to
        /// ProcedureUpdateVersion when the list must be fetched.
        /// </summary>
        private int m_versionListLength;
        private int m_versionListHashCode;
        private string? m_webDataUri;

        public override bool UseNativeDialog => true;

        long NimboGameFramework.Runtime.IWebRequestBodyLimit.MaxBodyBytes => WebDataMaxBytes;

        /// <summary>What the version check makes of the server's line against the installed content.</summary>
        internal readonly struct Decision
        {
            public Decision(int serverResourceVersion, bool skipDowngrade, bool refresh, bool needUpdate, bool armIntegrity)
            {
                ServerResourceVersion = serverResourceVersion;
                SkipDowngrade = skipDowngrade;
                Refresh = refresh;
                NeedUpdate = needUpdate;
                ArmIntegrity = armIntegrity;
            }

            /// <summary>The version the boot then treats as the server's.</summary>
            public int ServerResourceVersion { get; }

            /// <summary>The server's content is older than the installed one: the installed content is used as it is.</summary>
            public bool SkipDowngrade { get; }

            /// <summary>The installed version list does not match the server's identity.</summary>
            public bool Refresh { get; }

            /// <summary>The version list must be fetched.</summary>
            public bool NeedUpdate { get; }

            /// <summary>The module check is armed with the line's digest.</summary>
            public bool ArmIntegrity { get; }
        }

        /// <summary>
        /// The decision: an older server keeps the local content with the check off; otherwise the digest arms the
        /// check, and the list is fetched when the persisted one is untrusted, does not match, or is older.
        /// </summary>
        internal static Decision Decide(int localVersion, WebDataInfo info, bool persistedListUntrusted, bool persistedListMatches)
        {
            // With local 120 and server 118 the decision carries 120, so later steps see no
            // version difference. Equal versions do not come in here and still have their list
            // checked.
            if (info.ServerResourceVersion < localVersion)
            {
                return new Decision(localVersion, true, false, false, false);
            }

            // A line without a digest only leaves the module check off; whether the list is
            // fetched does not depend on it.
            bool arm = !string.IsNullOrEmpty(info.HotFixDllSha256);
            if (persistedListUntrusted)
            {
                return new Decision(info.ServerResourceVersion, false, true, true, arm);
            }

            // Local 120, server 120 and a matching list: nothing to fetch. Local 118, server 120
            // and a matching list: NeedUpdate alone is true. A list that does not match sets both
            // Refresh and NeedUpdate, even when the versions are equal.
            return new Decision(info.ServerResourceVersion, false, !persistedListMatches, !persistedListMatches || localVersion < info.ServerResourceVersion, arm);
        }

        /// <summary>True when both version lists are in the read-write path without their "webData.dat" identity.</summary>
        public static bool IsPersistedVersionListUntrusted()
        {
            ResourceComponent? resource = GF.Resource;
            if (resource == null || string.IsNullOrEmpty(resource.ReadWritePath)) return false;
            string path = resource.ReadWritePath;
            // If either list is absent the answer is false, and MatchesPersistedVersionList then
            // settles whether a fetch is needed.
            return File.Exists(Path.Combine(path, VersionListFileName)) && File.Exists(Path.Combine(path, ReadWriteListFileName)) && !File.Exists(Path.Combine(path, WebDataFileName));
        }

        /// <summary>True when the persisted "GameFrameworkVersion.dat" has the expected length and CRC-32.</summary>
        public static bool MatchesPersistedVersionList(string? readWritePath, int expectedLength, int expectedHashCode)
        {
            // A length of 0 or less cannot describe a real list, so it counts as no match and
            // leads to a fetch.
            if (expectedLength <= 0 || string.IsNullOrEmpty(readWritePath)) return false;
            try
            {
                using FileStream stream = new FileStream(Path.Combine(readWritePath, VersionListFileName), FileMode.Open, FileAccess.Read, FileShare.Read);
                // The length is compared first, so the CRC-32 is computed over the file only when
                // the lengths agree.
                return stream.Length == expectedLength && Utility.Verifier.GetCrc32(stream) == expectedHashCode;
            }
            catch (Exception exception)
            {
                // A missing file lands here too, because FileMode.Open throws for it. False makes
                // the caller fetch the list again, so a read error does not stop the boot.
                Log.Warning("检查本地资源版本表失败，将重新下载版本表: {0}", exception.ToString());
                return false;
            }
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResourceVersion);
            m_CheckVersionComplete = false;
            m_NeedUpdateVersion = false;
            // Subscribed before the StopHotfix branch, so OnLeave can remove the same pair of
            // handlers whichever path was taken.
            GF.Event!.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            GF.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            // An absent entry counts as 0, the normal path with a request. The entry is removed
            // once read, so a later entry into this procedure cannot pick up a stale value.
            int stopHotfix = procedureOwner.GetData<VarInt32>(ProcedureDataKey.StopHotfix)?.Value ?? 0;
            procedureOwner.RemoveData(ProcedureDataKey.StopHotfix);
            // Kept in a field because the procedure data is removed right after, while Fetch needs
            // the address again for each retry.
            m_webDataUri = procedureOwner.GetData<VarString>(ProcedureDataKey.WebDataUri)?.Value;
            procedureOwner.RemoveData(ProcedureDataKey.WebDataUri);
            if (stopHotfix == 1)
            {
                Log.Info("M2: H=1, skip ver update");
                m_CheckVersionComplete = true;
                ResourceComponent resource = GF.Resource!;
                // The server version is set to the local one because no reply will supply it. With
                // m_NeedUpdateVersion false, the next OnUpdate goes on to
                // ProcedureVerifyResources.
                resource.ServerResourceVersion = resource.LocalResourceVersion;
                UpdateResourceForm.SetResourceVersion(resource.ServerResourceVersion);
                Log.Info("M2: Set ServerResourceVersion = LocalResourceVersion = {0}", resource.LocalResourceVersion);
                StartupPhaseLog.End(PhaseName, Utility.Text.Format("M2 local={0}", resource.LocalResourceVersion));
                return;
            }

            Fetch();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_CheckVersionComplete)
            {
                return;
            }

            if (m_NeedUpdateVersion)
            {
                // Written before the state change, so that the values are there when
                // ProcedureUpdateVersion is entered.
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListLength, m_versionListLength);
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListHashCode, m_versionListHashCode);
                ChangeState<ProcedureUpdateVersion>(procedureOwner);
            }
            else
            {
                ChangeState<ProcedureVerifyResources>(procedureOwner);
            }
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            // Undoes the subscriptions of OnEnter; otherwise the handlers would still react after
            // this procedure was left, and a second entry would subscribe them twice.
            UnsubscribeEvents(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess, WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            base.OnLeave(procedureOwner, isShutdown);
        }

        /// <summary>
        /// Used for the first request and for each retry. It passes this object as user data, the
        /// mark by which both handlers recognise their own request.
        /// </summary>
        private void Fetch()
        {
            string? url = ResourceVersionHelper.BuildWebDataUrl(m_webDataUri);
            Log.Info("WebRequest " + m_webDataUri);
            // Without a base address there is nothing to ask; the failure path retries and then asks the player.
            GF.WebRequest!.AddWebRequest(url ?? string.Empty, (object)this);
        }

        private void OnWebRequestSuccess(object? sender, GameEventArgs e)
        {
            var ne = (WebRequestSuccessEventArgs)e;
            // The events are raised for web requests in general, so a reply that belongs to
            // another requester is ignored here.
            if (ne.UserData != this)
            {
                return;
            }

            // A reply without a body becomes empty text and is left to ParseWebData to judge.
            string text = Utility.Converter.GetString(ne.GetWebResponseBytes() ?? Array.Empty<byte>());
            Log.Info("webData " + text);
            WebDataInfo info = ResourceVersionHelper.ParseWebData(text);
            // An unreadable reply is not retried automatically. The completion flag stays false,
            // so the boot waits until the player presses the button, which starts over with a
            // fresh retry count.
            if (!info.IsValid)
            {
                Log.Warning("Parse VersionInfo failure: " + info.ErrorMessage);
                BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.ParseWebData), () =>
                {
                    m_reload = 0;
                    Fetch();
                });
                return;
            }

            m_versionListLength = info.VersionListLength;
            m_versionListHashCode = info.VersionListHashCode;
            ResourceComponent resource = GF.Resource!;
            int local = resource.LocalResourceVersion;
            int server = info.ServerResourceVersion;
            // For an older server both file checks are skipped, since Decide returns before using
            // them. The match is also skipped for an untrusted list, which is fetched in any case.
            bool untrusted = server >= local && IsPersistedVersionListUntrusted();
            bool matches = server >= local && !untrusted && MatchesPersistedVersionList(resource.ReadWritePath, info.VersionListLength, info.VersionListHashCode);
            Decision decision = Decide(local, info, untrusted, matches);
            // This is the local version when the server's content is older, otherwise the version
            // from the reply.
            resource.ServerResourceVersion = decision.ServerResourceVersion;
            UpdateResourceForm.SetResourceVersion(decision.ServerResourceVersion);
            string detail;
            if (decision.SkipDowngrade)
            {
                // The reason is set after Reset, so it holds whatever Reset clears.
                // m_NeedUpdateVersion keeps the false from OnEnter, and the installed content goes
                // to verification.
                HotFixIntegrityConfig.Reset();
                HotFixIntegrityConfig.UnarmedReason = ThrowHelper.IntegrityUnarmedLocalNewer;
                Log.Info("localVersion({0}) > CDN({1}), skip downgrade & HotFixIntegrity, enter with local", local, server);
                detail = Utility.Text.Format("local={0} server={1} skipDowngrade=True", local, server);
            }
            else
            {
                if (decision.ArmIntegrity)
                {
                    // The expected digest is in place before verification is switched on, so the
                    // check is not enabled without a value to compare with.
                    HotFixIntegrityConfig.ExpectedHotFixDllSha256 = info.HotFixDllSha256;
                    HotFixIntegrityConfig.EnableHashVerification = true;
                    Log.Info("[HotFixIntegrity] 已激活完整性校验，期望 SHA-256: " + info.HotFixDllSha256);
                }
                else
                {
                    HotFixIntegrityConfig.Reset();
                    HotFixIntegrityConfig.UnarmedReason = ThrowHelper.IntegrityUnarmedNoDigest;
                    Log.Info("[HotFixIntegrity] webData.dat 无 SHA-256 字段，完整性校验保持关闭");
                }

                m_NeedUpdateVersion = decision.NeedUpdate;
                Log.Info("localVersion: {0}, ServerResourceVersion: {1}, VersionListRefreshRequired: {2}", local, server, decision.Refresh);
                detail = Utility.Text.Format("local={0} server={1} refresh={2} needUpdate={3}", local, server, decision.Refresh, decision.NeedUpdate);
            }

            // Set last, when the fields that OnUpdate reads hold their final values.
            m_CheckVersionComplete = true;
            StartupPhaseLog.End(PhaseName, detail);
        }

        private void OnWebRequestFailure(object? sender, GameEventArgs e)
        {
            var ne = (WebRequestFailureEventArgs)e;
            if (ne.UserData != this)
            {
                return;
            }

            // The count is tested before it is raised: failures with m_reload at 0, 1 and 2 lead
            // to pauses of 500, 1000 and 1500 ms and a new request each, and the fourth failure in
            // a row opens the dialog. The default pause is Thread.Sleep, so the thread running
            // this handler stands still meanwhile.
            if (BootPolicy.CanRetry(m_reload))
            {
                m_reload++;
                Log.Warning("Query WebData failure: {0}, 第{1}次重试...", ne.ErrorMessage, m_reload);
                BootPolicy.WaitBeforeRetry(m_reload);
                Fetch();
                return;
            }

            Log.Warning("Query WebData failure: {0}, 重试次数用尽", ne.ErrorMessage);
            BootDialog.ShowRetryExit(BootDialog.ErrorText(NetErrorCode.QueryWebData), () =>
            {
                // Without the reset, the next failure would open the dialog at once instead of
                // using the automatic retries.
                m_reload = 0;
                Fetch();
            });
        }
    }
}

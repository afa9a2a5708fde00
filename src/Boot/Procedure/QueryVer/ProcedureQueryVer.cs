/*
 * Runs the boot step that asks a version server what to do and hands the answer to the version
 * check. Entering resets the per-run state, builds the endpoint list and reads local version data;
 * only then does the first request leave through Send. The success and failure event handlers
 * drive everything after that: they retry, switch endpoint, follow a redirect, open a dialog or
 * record the result, and the retries and dialog callbacks lead back to Send. OnUpdate just polls a
 * success flag and changes state once it is set. The redirect fields decide which server is asked,
 * and a saved copy of them allows a return to the redirect target after production has been asked
 * again.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game;
using Main.SDK;
using NGFHelper;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Asks the version server what this client must do: update its package, update its content from a base
    /// address, skip content updates, or ask another allow-listed version server (one hop). The signed request goes
    /// to each endpoint in turn, for up to four passes; what the server said goes into the boot snapshot, and
    /// "StopHotfix" and "WebDataUri" go on to the version check.
    /// </summary>
    public sealed partial class ProcedureQueryVer : ProcedureBase, NimboGameFramework.Runtime.IWebRequestBodyLimit
    {
        /// <summary>The version reply is a short list of fields; a reply this long is no version reply.</summary>
        public const long ReplyMaxBytes = 64 * 1024;

        private const string PhaseName = "QueryVer";
        private const string TestServerUnavailableText = "测服暂时不可用，请稍后重试";
        private const string NotYetOpenText = "新版本暂未开放，请稍后再试";

        /// <summary>
        /// Equals 65,536 bytes. The explicit implementation makes the limit reachable only through
        /// the interface.
        /// </summary>
        long NimboGameFramework.Runtime.IWebRequestBodyLimit.MaxBodyBytes => ReplyMaxBytes;

        /// <summary>
        /// Set as the last piece of state in OnQuerySuccess and polled by OnUpdate, so the state
        /// change happens in the update loop and not inside a network event handler.
        /// </summary>
        private bool m_queryVerSuccess;
        /// <summary>
        /// Retries used so far, shared by server errors and transport failures: two of one kind and
        /// one of the other use up the same three retries. Switching to a backup endpoint does not
        /// count.
        /// </summary>
        private int reload;
        private int m_stopHotfix;
        /// <summary>
        /// Stays null when the reply gives no content address; m_stopHotfix is 1 in that case.
        /// </summary>
        private string? m_webDataUri;
        /// <summary>
        /// Endpoints of one pass in order. Normally the configured addresses; under a redirect
        /// lock, the redirect target alone.
        /// </summary>
        private List<string> m_verEndpoints = new List<string>();
        private int m_verEndpointIndex;
        /// <summary>
        /// True while a redirect target is being asked, so that a redirect from that target is
        /// refused as a second hop.
        /// </summary>
        private bool m_followedRedirect;
        /// <summary>
        /// True while production is asked again after the redirect target failed. It is set
        /// together with the restore point and cleared together with it, so the two hold or lapse
        /// as a pair.
        /// </summary>
        private bool m_suppressRedirectFollow;
        private string? m_savedRedirectEndpointForRestore;
        private string? m_savedPlatformLoginBaseForRestore;
        /// <summary>
        /// Non-empty while the session is bound to a redirect target; this, and not
        /// m_followedRedirect, is what Send, ResetEndpoints and CanFallBack go by.
        /// </summary>
        private string? m_redirectLockedEndpoint;
        private string? m_platformLoginBaseUrlOverride;
        /// <summary>
        /// Taken from the reply that carried the redirect, not from the target's own reply. It is
        /// kept in a field because Send clears the snapshot before each request.
        /// </summary>
        private string m_reviewAccountRegisterRaw = string.Empty;
        private string? m_savedReviewAccountRegisterRaw;

        public override bool UseNativeDialog => true;

        /// <summary>The endpoints in the order they are tried. Tests only.</summary>
        internal IReadOnlyList<string> Endpoints => m_verEndpoints;

        /// <summary>
        /// Adds an endpoint to <paramref name="endpoints"/>: absent, empty and blank ones are skipped, the rest are
        /// trimmed and added unless the list already holds the same text (case-sensitive).
        /// </summary>
        internal static void AddEndpoint(List<string> endpoints, string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return;
            string trimmed = url.Trim();
            // The comparison is on trimmed text, so "A", " A " and "B" give the list A, B. The
            // first occurrence keeps its place, which fixes the order of trial.
            if (!endpoints.Exists(e => string.Equals(e, trimmed, StringComparison.Ordinal))) endpoints.Add(trimmed);
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckVersion);
            m_queryVerSuccess = false;
            m_stopHotfix = 0;
            m_webDataUri = null;
            m_followedRedirect = false;
            m_suppressRedirectFollow = false;
            DropRestorePoint();
            m_redirectLockedEndpoint = null;
            m_platformLoginBaseUrlOverride = null;
            m_reviewAccountRegisterRaw = string.Empty;
            // Cleared separately because DropRestorePoint leaves this field alone.
            m_savedReviewAccountRegisterRaw = null;
            BuildEndpoints();
            // Both handlers are subscribed before InitLocalVersion, whose callback can send the
            // request they must answer.
            GF.Event!.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            GF.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            InitLocalVersion();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_queryVerSuccess)
            {
                return;
            }

            // Both values are stored before the state change so that the next procedure can read
            // them on entry. The address may be null here, when content updates are stopped.
            procedureOwner.SetData<VarInt32>(ProcedureDataKey.StopHotfix, m_stopHotfix);
            procedureOwner.SetData<VarString>(ProcedureDataKey.WebDataUri, m_webDataUri!);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            UnsubscribeEvents(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess, WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            base.OnLeave(procedureOwner, isShutdown);
        }

        private static BootRuntimeSnapshot Snapshot => GF.BuiltinData!.BootRuntimeSnapshot;

        private void InitLocalVersion()
        {
            // The request is sent from the success callback, so nothing is asked before local
            // version data is available. On failure the dialog's retry runs this whole method
            // again.
            GF.Resource!.InitLocalVersionData((success, version) =>
            {
                if (!success)
                {
                    BootDialog.ShowRetryExit(BootDialog.StorageFailureText, InitLocalVersion);
                    return;
                }

                GF.Resource!.LocalResourceVersion = version;
                UpdateResourceForm.SetResourceVersion(version);
                Send();
            });
        }

        // ---- Endpoints ----

        private void BuildEndpoints()
        {
            var endpoints = new List<string>();
            BuiltinDataComponent builtinData = GF.BuiltinData!;
            // The main address goes in first, so a backup with the same text is dropped and the
            // main one is tried first in each pass.
            AddEndpoint(endpoints, builtinData.VerServerUrl);
            foreach (string backup in builtinData.VerServerBackupUrls) AddEndpoint(endpoints, backup);
            m_verEndpoints = endpoints;
            m_verEndpointIndex = 0;
            Snapshot.VerServerBackupUrls = endpoints.ToArray();
        }

        private string CurrentEndpoint()
        {
            // The list is empty only when each configured address was blank, as AddEndpoint skips
            // those; the configured main value is then returned as it stands.
            if (m_verEndpoints.Count == 0) return GF.BuiltinData!.VerServerUrl;
            int index = m_verEndpointIndex >= 0 && m_verEndpointIndex < m_verEndpoints.Count ? m_verEndpointIndex : 0;
            return m_verEndpoints[index];
        }

        private bool AdvanceEndpoint()
        {
            // Does not wrap round: false means the pass is over, and ResetEndpoints must run
            // before the next one.
            if (m_verEndpointIndex + 1 < m_verEndpoints.Count)
            {
                m_verEndpointIndex++;
                return true;
            }

            return false;
        }

        private void ResetEndpoints()
        {
            if (!string.IsNullOrEmpty(m_redirectLockedEndpoint)) m_verEndpoints = new List<string> { m_redirectLockedEndpoint };
            m_verEndpointIndex = 0;
        }

        // ---- Request ----

        private void Send()
        {
            SDKWrapper sdk = SDKWrapper.Instance;
            int channel = sdk.Channel;
            int version = sdk.GetAppVersion;
            BootRuntimeSnapshot snapshot = Snapshot;
            // Clearing comes before the writes, or the channel, version and endpoints set below
            // would be lost. A redirect session survives it because WriteSnapshotEndpoints
            // rebuilds its entries from fields.
            snapshot.Clear();
            snapshot.Channel = channel;
            snapshot.AppVersion = version;
            snapshot.VersionName = sdk.VersionName;
            WriteSnapshotEndpoints();
            byte[] body = Security.SDEn(Security.BuildVerRequest(channel, version));
            // The procedure passes itself as user data; both event handlers compare against it to
            // ignore replies to requests made elsewhere.
            GF.WebRequest!.AddWebRequest(CurrentEndpoint(), body, (object)this);
        }

        private void WriteSnapshotEndpoints()
        {
            BootRuntimeSnapshot snapshot = Snapshot;
            // Without a lock the registration value is blanked whatever the field holds, and the
            // login base is left untouched; only a redirect session supplies either.
            if (string.IsNullOrEmpty(m_redirectLockedEndpoint))
            {
                snapshot.ReviewAccountRegisterRaw = string.Empty;
                snapshot.VerServerUrl = CurrentEndpoint();
                snapshot.VerServerBackupUrls = m_verEndpoints.ToArray();
                return;
            }

            snapshot.VerServerUrl = m_redirectLockedEndpoint;
            snapshot.VerServerBackupUrls = new[] { m_redirectLockedEndpoint };
            snapshot.PlatformLoginBaseUrl = m_platformLoginBaseUrlOverride ?? string.Empty;
            snapshot.ReviewAccountRegisterRaw = m_reviewAccountRegisterRaw ?? string.Empty;
        }

        /// <summary>
        /// Callback of most dialogs here. It grants a fresh set of retries but keeps the endpoint
        /// index and the redirect state, so the same server is asked again.
        /// </summary>
        private void ResetCounterAndSend()
        {
            reload = 0;
            Send();
        }

        // ---- Reply ----

        private void OnWebRequestSuccess(object? sender, GameEventArgs e)
        {
            var ne = (WebRequestSuccessEventArgs)e;
            if (ne.UserData != this)
            {
                return;
            }

            string text = Security.SDDe(ne.GetWebResponseBytes() ?? Array.Empty<byte>());
            // Stored before the reply is parsed or judged, so it also holds the text of replies
            // that are refused below.
            GF.Resource!.VerInfo = text;
            Dictionary<string, string> reply;
            try
            {
                reply = SplitVerInfo(text);
            }
            catch (Exception exception)
            {
                Log.Warning("Parse VerInfo failure: {0}", exception.Message);
                BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.ParseVerData), ResetCounterAndSend);
                return;
            }

            // The checks run in order of precedence: a signature error, a server error, a forced
            // update, a redirect, then success. A reply with both st=2 and redir therefore shows
            // the update dialog and does not redirect. A missing ret is null and falls through to
            // the later checks.
            reply.TryGetValue("ret", out string? ret);
            if (ret == "-1")
            {
                Log.Warning("Ver request invalid, ret=-1 (VerSignError)");
                if (!TryRestoreAndAsk())
                {
                    BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.VerSignError), ResetCounterAndSend);
                }

                return;
            }

            if (ret == "1")
            {
                OnServerError(reply.TryGetValue("ec", out string? ec) ? ec : "0");
                return;
            }

            if (reply.TryGetValue("st", out string? st) && st == "2")
            {
                ShowForcedUpdate(reply);
                return;
            }

            if (!reply.TryGetValue("redir", out string? redirect) || string.IsNullOrWhiteSpace(redirect))
            {
                OnQuerySuccess(reply);
                return;
            }

            OnRedirect(reply, redirect);
        }

        private void OnServerError(string ec)
        {
            // The server did answer, so the same endpoint is asked again without moving to a
            // backup. Starting from 0, errors one to three raise the counter to 1, 2 and 3 and
            // resend; the fourth goes on below.
            if (reload <= 2)
            {
                reload++;
                Log.Warning("Ver服务器返回错误, ec={0}, 第{1}次重试...", ec, reload);
                BootPolicy.WaitBeforeRetry(reload);
                Send();
                return;
            }

            // At most one of these can act: restoring needs a saved target, falling back needs a
            // locked one, and each of the two moves swaps one for the other. Both take over the
            // flow, by a dialog or a new request, so nothing may follow.
            if (TryRestoreAndAsk() || TryFallBackToProductionAfterRedirectEndpointFailure())
            {
                return;
            }

            Log.Error("Ver服务器返回错误, ec={0}, 重试次数用尽", ec);
            BootDialog.ShowRetryExit(BootDialog.ErrorText(ec), ResetCounterAndSend);
        }

        private void ShowForcedUpdate(Dictionary<string, string> reply)
        {
            // Missing fields still give a usable dialog: the version reads "?", and without a
            // localized template the message is the bare version. The success flag stays false, so
            // the boot does not move on from here.
            string version = reply.TryGetValue("v", out string? v) ? v : "?";
            string updateUrl = reply.TryGetValue("uU", out string? uU) ? uU : string.Empty;
            string template = GF.Localization?.GetString(BootTextKey.VersionNeedUpdate) ?? "{0}";
            string message = Utility.Text.Format(template, version);
            BootDialog.Show(message, 1, () => BootPackageUpdateLauncher.OpenPackageUpdate(updateUrl, ExitAfterDelay), null,
                BootDialog.Text(BootTextKey.ButtonGoUpdate), null, true);
        }

        // A store hand-off that was cancelled or failed leaves the player nothing to do here: quit shortly after.
        private static void ExitAfterDelay()
        {
            ProcedureTipForm? host = GF.BuiltinData?.PeekProcedureTipForm;
            // The delay needs a live component to run its coroutine; without one the game quits at
            // once.
            if (host == null)
            {
                SDKWrapper.Instance.ExitGame();
                return;
            }

            host.StartCoroutine(ExitAfter(BootPolicy.ForceUpdateExitDelaySeconds));
        }

        private static IEnumerator ExitAfter(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            SDKWrapper.Instance.ExitGame();
        }

        private void OnRedirect(Dictionary<string, string> reply, string redirect)
        {
            if (m_suppressRedirectFollow)
            {
                // The saved registration value is replaced by the one in this newer reply before
                // the restore copies it back. The address in this reply is only logged; the
                // session returns to the saved target.
                m_savedReviewAccountRegisterRaw = ReadReviewAccountRegisterRaw(reply);
                Log.Warning("[Ver] 正式仍 redir，恢复测服会话: {0}", redirect);
                if (!TryRestoreAndAsk())
                {
                    BootDialog.ShowRetryExit(NotYetOpenText, ResetCounterAndSend);
                }

                return;
            }

            if (m_followedRedirect)
            {
                Log.Error("Ver redir 二跳被拒绝: {0}", redirect);
                BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.ParseVerData), () =>
                {
                    // Unlike the other dialogs, this one drops the redirect first. Asking the
                    // locked target again would repeat the refused hop, so the rebuilt configured
                    // list is used.
                    reload = 0;
                    ClearRedirectState();
                    Send();
                });
                return;
            }

            string trimmed = redirect.Trim();
            if (!RedirectPolicy.TryAccept(trimmed, out string endpoint, out string loginBase, out string reason))
            {
                Log.Error("Ver redir 非法: {0}, reason={1}", redirect, reason);
                BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.ParseVerData), ResetCounterAndSend);
                return;
            }

            // Only the values returned by the policy are kept, not the raw redirect text.
            // Narrowing the list to one endpoint keeps production backups out of the target's
            // retries; production is asked again only through the fallback.
            m_followedRedirect = true;
            m_redirectLockedEndpoint = endpoint;
            m_platformLoginBaseUrlOverride = loginBase;
            m_reviewAccountRegisterRaw = ReadReviewAccountRegisterRaw(reply);
            m_verEndpoints = new List<string> { endpoint };
            m_verEndpointIndex = 0;
            BootRuntimeSnapshot snapshot = Snapshot;
            snapshot.VerServerUrl = endpoint;
            snapshot.VerServerBackupUrls = new[] { endpoint };
            snapshot.PlatformLoginBaseUrl = loginBase;
            // The target gets its own full set of retries, whatever production used up.
            reload = 0;
            Log.Info("[Ver] 高版本重定向 -> {0}, loginBase={1}, reg={2}", endpoint, loginBase, m_reviewAccountRegisterRaw);
            Send();
        }

        private void OnQuerySuccess(Dictionary<string, string> reply)
        {
            // Three cases follow from hA. A non-empty value is the content base and updates go
            // ahead; a present but empty one sets StopHotfix to 1; an absent one does that and
            // also marks the snapshot as skipping the update.
            reply.TryGetValue("hA", out string? contentBase);
            // The content base names a peer nobody has checked: only a plain http(s) address (no user info, no fragment)
            // is used, on a host of the content list when the deployment set one; the lists and files it leads to are hash-checked.
            if (!string.IsNullOrEmpty(contentBase) && !RedirectPolicy.TryAcceptContentBase(contentBase, out string reason))
            {
                Log.Error("Ver hA 非法: {0}, reason={1}", RedirectPolicy.WithoutUserInfo(contentBase), reason);
                BootDialog.ShowOneButton(BootDialog.ErrorText(NetErrorCode.ParseVerData), ResetCounterAndSend);
                return;
            }

            // Runs only after the content base has passed, so a refused one leaves the restore
            // point in place for the retry. From here on the answer is final and the saved target
            // is no longer needed.
            DropRestorePoint();
            m_suppressRedirectFollow = false;
            if (string.IsNullOrEmpty(m_redirectLockedEndpoint)) m_reviewAccountRegisterRaw = string.Empty;
            BootRuntimeSnapshot snapshot = Snapshot;
            if (reply.TryGetValue("v", out string? serverVersion)) snapshot.ServerVersion = serverVersion;
            string? baseUri;
            if (!string.IsNullOrEmpty(contentBase))
            {
                baseUri = BootPolicy.CombinePlatformPath(contentBase.Trim());
                m_webDataUri = baseUri;
            }
            else if (contentBase != null)
            {
                m_stopHotfix = 1;
                baseUri = string.Empty;
            }
            else
            {
                m_stopHotfix = 1;
                snapshot.IsSkipHotfix = true;
                Log.Info("M2: CV > SV, skip update");
                baseUri = string.Empty;
            }

            // An absent field leaves the snapshot entry as it was after Send, except pay, which is
            // written as empty. An empty areas value counts as absent.
            if (reply.TryGetValue("cs", out string? cs)) snapshot.CustomerServiceUrl = cs;
            if (reply.TryGetValue("pp", out string? pp)) snapshot.PlacardPop = pp;
            if (reply.TryGetValue("pv", out string? pv)) snapshot.PlacardVersion = pv;
            Log.Info("[Ver] 公告状态: pp={0}, pv={1}, lastRead={2}", snapshot.PlacardPop, snapshot.PlacardVersion, Preferences.GetInt("LastReadPlacardVersion", 0));
            snapshot.PayProvidersRaw = reply.TryGetValue("pay", out string? pay) ? pay : string.Empty;
            if (reply.TryGetValue("areas", out string? areas) && !string.IsNullOrEmpty(areas)) snapshot.AreasRaw = areas;
            if (reply.TryGetValue("perm", out string? perm)) snapshot.PermRaw = perm;
            Log.Info("Ver Success - HotFixUri: {0}, StopHotfix: {1}", baseUri, m_stopHotfix);
            GF.Resource!.HotfixConfigUri = Utility.Path.GetRegularPath(baseUri) ?? string.Empty;
            WriteSnapshotEndpoints();
            // Comes after the snapshot and resource writes, since OnUpdate moves on to the version
            // check once it sees this flag.
            m_queryVerSuccess = true;
            StartupPhaseLog.End(PhaseName, Utility.Text.Format("stopHotfix={0}", m_stopHotfix));
        }

        // ---- Transport failure ----

        private void OnWebRequestFailure(object? sender, GameEventArgs e)
        {
            var ne = (WebRequestFailureEventArgs)e;
            if (ne.UserData != this)
            {
                return;
            }

            // Moving to the next endpoint costs no retry and has no wait. With two endpoints and a
            // counter at 0, four passes make eight requests before giving up.
            if (AdvanceEndpoint())
            {
                Log.Warning("Query Ver failure: {0}, 切换备用端点 -> {1}", ne.ErrorMessage, CurrentEndpoint());
                Send();
                return;
            }

            // Starts the next pass at the first endpoint, or at the locked target alone during a
            // redirect session.
            ResetEndpoints();
            if (reload > 2)
            {
                // A failing redirect target leads to production being asked again; failing
                // production during that probe leads back to the target and its dialog. Only a
                // session with neither a lock nor a restore point reaches the general error
                // dialog.
                if (TryFallBackToProductionAfterRedirectEndpointFailure() || TryRestoreAndAsk())
                {
                    return;
                }

                Log.Warning("Query Ver failure: {0}, 重试次数用尽", ne.ErrorMessage);
                BootDialog.ShowRetryExit(BootDialog.ErrorText(NetErrorCode.QueryVer), () =>
                {
                    reload = 0;
                    if (CanFallBack())
                    {
                        // The fallback sends its own request, hence the return; the restore below
                        // only resets state and relies on the Send after it.
                        TryFallBackToProductionAfterRedirectEndpointFailure();
                        return;
                    }

                    if (!TryRestoreRedirectSessionAfterProductionProbeFailed())
                    {
                        ResetEndpoints();
                    }

                    Send();
                });
                return;
            }

            reload++;
            Log.Warning("Query Ver failure: {0}, 全部端点失败，第{1}次重试...", ne.ErrorMessage, reload);
            BootPolicy.WaitBeforeRetry(reload);
            Send();
        }

        // ---- Redirect states ----

        private bool CanFallBack() => !string.IsNullOrEmpty(m_redirectLockedEndpoint) && !m_suppressRedirectFollow;

        private bool HasRestorePoint => !string.IsNullOrEmpty(m_savedRedirectEndpointForRestore);

        /// <summary>The redirect target gave up: ask production again, keeping a point to come back to.</summary>
        private bool TryFallBackToProductionAfterRedirectEndpointFailure()
        {
            if (!CanFallBack())
            {
                return false;
            }

            Log.Warning("[Ver] redir 测服 Ver 不可用，回问正式 Ver（正式仍 redir 则恢复测服）");
            // The three values are saved before ClearRedirectState, which wipes the fields they
            // come from. That call also rebuilds the configured endpoint list, so the Send below
            // goes to production.
            m_savedRedirectEndpointForRestore = m_redirectLockedEndpoint;
            m_savedPlatformLoginBaseForRestore = m_platformLoginBaseUrlOverride;
            m_savedReviewAccountRegisterRaw = m_reviewAccountRegisterRaw;
            m_suppressRedirectFollow = true;
            ClearRedirectState();
            reload = 0;
            Send();
            return true;
        }

        /// <summary>Production still could not settle it: lock the saved redirect target again.</summary>
        private bool TryRestoreRedirectSessionAfterProductionProbeFailed()
        {
            if (!HasRestorePoint)
            {
                return false;
            }

            // Copied to a local because DropRestorePoint clears the field before the log line uses
            // it.
            string target = m_savedRedirectEndpointForRestore!;
            m_redirectLockedEndpoint = target;
            m_platformLoginBaseUrlOverride = m_savedPlatformLoginBaseForRestore;
            m_reviewAccountRegisterRaw = m_savedReviewAccountRegisterRaw ?? string.Empty;
            // Puts the session back as if the redirect had just been accepted: a further hop is
            // refused, and with suppression off the target may fall back to production once more
            // if it fails again. Nothing is sent here; the caller does that.
            m_followedRedirect = true;
            m_suppressRedirectFollow = false;
            m_verEndpoints = new List<string> { target };
            m_verEndpointIndex = 0;
            DropRestorePoint();
            WriteSnapshotEndpoints();
            reload = 0;
            Log.Info("[Ver] 已恢复测服 Ver 会话: {0}", target);
            return true;
        }

        /// <summary>Restores the redirect session and shows the test-server dialog; false without a restore point.</summary>
        private bool TryRestoreAndAsk()
        {
            if (!TryRestoreRedirectSessionAfterProductionProbeFailed())
            {
                return false;
            }

            // The target is asked again only when the player chooses retry, which keeps the two
            // servers from being tried in an endless automatic loop.
            BootDialog.ShowRetryExit(TestServerUnavailableText, ResetCounterAndSend);
            return true;
        }

        /// <summary>
        /// Leaves suppression and the restore point alone, because the fallback sets both just
        /// before calling this.
        /// </summary>
        private void ClearRedirectState()
        {
            m_followedRedirect = false;
            m_redirectLockedEndpoint = null;
            m_platformLoginBaseUrlOverride = null;
            m_reviewAccountRegisterRaw = string.Empty;
            BuildEndpoints();
        }

        /// <summary>
        /// Clearing the endpoint is what ends the restore point, as HasRestorePoint looks at
        /// nothing else. The saved registration value stays until the next fallback or entry
        /// overwrites it.
        /// </summary>
        private void DropRestorePoint()
        {
            m_savedRedirectEndpointForRestore = null;
            m_savedPlatformLoginBaseForRestore = null;
        }
    }
}

/*
 * Runs the boot's resource download as one procedure state and hands over to
 * ProcedureEnterHotFixProcedure when it is done. OnEnter takes the planned count and byte total
 * from the state machine's data, subscribes to the four resource events and starts the group. The
 * event handlers and the completion callback record their results in counters, flags and a
 * per-resource byte list; OnUpdate reads the counters and flags each frame and alone decides
 * between waiting, asking for a retry and leaving. The byte list feeds RefreshProgress, which
 * writes the form and the progress log. OnLeave undoes the subscriptions and the download turbo.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using GameFramework.Resource;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;
using ResourceUpdateChangedEventArgs = NimboGameFramework.Runtime.ResourceUpdateChangedEventArgs;
using ResourceUpdateFailureEventArgs = NimboGameFramework.Runtime.ResourceUpdateFailureEventArgs;
using ResourceUpdateStartEventArgs = NimboGameFramework.Runtime.ResourceUpdateStartEventArgs;
using ResourceUpdateSuccessEventArgs = NimboGameFramework.Runtime.ResourceUpdateSuccessEventArgs;

namespace Main.Procedure
{
    /// <summary>
    /// Downloads what the resource check planned (the first-pack group with play-while-download on, else
    /// everything) with the downloads at full admission, showing "done/total speed" and the bar on the loading form.
    /// Once every planned resource has finished and some gave up, or the group ends with errors, the player is
    /// asked (2007); Retry starts the group again.
    /// </summary>
    public sealed partial class ProcedureUpdateResources : ProcedureBase
    {
        /// <summary>
        /// Key that pairs Begin with End in StartupPhaseLog, so both must use the same text.
        /// </summary>
        private const string PhaseName = "UpdateResources";
        /// <summary>
        /// {0} is the done size without a unit, {1} the total with its unit, {2} the speed;
        /// dictionary templates get the same three arguments.
        /// </summary>
        private const string DefaultTipsTemplate = "正在下载资源包...{0}/{1} {2}/s";

        /// <summary>
        /// One entry per resource that started and has not failed since. The lengths add up to the
        /// bytes done: a failure removes its entry, a success leaves it at its final size.
        /// </summary>
        private readonly List<UpdateLengthData> m_UpdateLengthData = new List<UpdateLengthData>();

        // The resources that gave up since the last Retry: one that gives up twice counts once, and a later success
        // takes it out again, so the dialog is neither early nor missing.
        private readonly HashSet<string> m_GaveUp = new HashSet<string>(StringComparer.Ordinal);

        /// <summary>
        /// Set by a clean finish or by a skipped group. The state changes in OnUpdate, not in the
        /// callback that sets this.
        /// </summary>
        private bool m_UpdateResourcesComplete;
        /// <summary>
        /// The planned number of resources. Retry does not lower it, because successes of earlier
        /// rounds stay counted against it.
        /// </summary>
        private int m_UpdateCount;
        /// <summary>
        /// The planned compressed bytes, the divisor of the progress.
        /// </summary>
        private long m_UpdateTotalCompressedLength;
        private int m_UpdateSuccessCount;
        /// <summary>
        /// Follows m_GaveUp.Count, except that OnUpdate sets it to 0 when it opens the dialog.
        /// </summary>
        private int m_UpdateFailCount;
        private UpdateResourceForm? m_UpdateResourceForm;
        /// <summary>
        /// Opens the dialog for a group that ended badly even when the counts do not add up to
        /// m_UpdateCount.
        /// </summary>
        private bool m_CompletedWithErrors;
        private bool m_RetryDialogOpen;
        /// <summary>
        /// The highest tenth logged in this visit. Retry leaves it alone, so a bar that falls back
        /// and climbs again logs no tenth twice.
        /// </summary>
        private int m_LoggedTenths;

        public override bool UseNativeDialog => true;

        /// <summary>The progress (0..1) of <paramref name="done"/> bytes out of <paramref name="total"/>; a total below 1 is complete.</summary>
        internal static float GetProgress(long done, long total) => total >= 1L ? (float)done / total : 1f;

        /// <summary>The download line: <paramref name="template"/>, or the built-in one when the dictionary has none, with done, total and speed.</summary>
        internal static string FormatProgressText(string? template, long done, long total, float speed)
        {
            // Text starting with one of these markers counts as no template, just as null and
            // empty do.
            if (string.IsNullOrEmpty(template) || template.StartsWith("<NoKey>", StringComparison.Ordinal) || template.StartsWith("<Error>", StringComparison.Ordinal))
            {
                template = DefaultTipsTemplate;
            }

            // Casting NaN to int has no defined result, so such a speed shows as 0.
            int bytesPerSecond = float.IsNaN(speed) ? 0 : (int)Math.Clamp(speed, int.MinValue, int.MaxValue);
            // With 1048576 of 3145728 bytes done at 524288 bytes a second, the built-in template
            // gives "正在下载资源包...1/3 MB 512 KB/s".
            return Utility.Text.Format(template, GetByteLengthString(done, false), GetByteLengthString(total, true), GetByteLengthString(bytesPerSecond, true));
        }

        /// <summary>
        /// Resets the counters and flags before anything can report, because the fields outlive a
        /// visit and a second entry would otherwise start from old totals.
        /// </summary>
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            m_UpdateResourcesComplete = false;
            // Read once and then removed, so a later visit cannot pick up an old plan. Absent data
            // gives 0; the count test in OnUpdate can then never hold, and only
            // m_CompletedWithErrors opens the dialog.
            m_UpdateCount = procedureOwner.GetData<VarInt32>(ProcedureDataKey.UpdateResourceCount)?.Value ?? 0;
            procedureOwner.RemoveData(ProcedureDataKey.UpdateResourceCount);
            m_UpdateTotalCompressedLength = procedureOwner.GetData<VarInt64>(ProcedureDataKey.UpdateResourceTotalCompressedLength)?.Value ?? 0L;
            procedureOwner.RemoveData(ProcedureDataKey.UpdateResourceTotalCompressedLength);
            m_UpdateSuccessCount = 0;
            m_UpdateFailCount = 0;
            m_GaveUp.Clear();
            m_CompletedWithErrors = false;
            m_RetryDialogOpen = false;
            m_LoggedTenths = 0;
            m_UpdateLengthData.Clear();
            m_UpdateResourceForm = UpdateResourceForm.Ensure();
            EventComponent events = GF.Event!;
            // Subscribed before StartSplashUpdate, so that a start event raised during that call
            // still creates its entry. Without an entry, changed and success events are dropped
            // with a warning.
            events.Subscribe(ResourceUpdateStartEventArgs.EventId, OnUpdateResourceStart);
            events.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnUpdateResourceChanged);
            events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnUpdateResourceSuccess);
            events.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnUpdateResourceFailure);
            // Paired with End in OnLeave, so it also stays on while the retry dialog is open.
            ResourceDownloadTurbo.Begin();
            BootPoster.NotifyCanLoad();
            m_UpdateResourceForm = UpdateResourceForm.Ensure();
            StartSplashUpdate();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // While the dialog waits for an answer nothing else is decided, not even leaving after
            // a finished download.
            if (m_RetryDialogOpen)
            {
                return;
            }

            // Asks only when every planned resource has an outcome: with 10 planned, 8 successes
            // and 1 failure keep waiting, 8 and 2 open the dialog. A group that reported errors
            // asks at once, whatever the counts.
            if ((m_UpdateFailCount > 0 && m_UpdateSuccessCount + m_UpdateFailCount == m_UpdateCount) || m_CompletedWithErrors)
            {
                // Only the number is cleared; m_GaveUp keeps the names until Retry, so a late
                // success can still take one out.
                m_UpdateFailCount = 0;
                ShowRetryDialog();
            }
            else if (m_UpdateResourcesComplete)
            {
                ChangeState<ProcedureEnterHotFixProcedure>(procedureOwner);
            }
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            m_UpdateResourceForm = null;
            EventComponent? events = GF.Event;
            // A missing event component is tolerated here, unlike in OnEnter, so leaving still
            // reaches the turbo's End and the base call.
            if (events != null)
            {
                events.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnUpdateResourceStart);
                events.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnUpdateResourceChanged);
                events.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnUpdateResourceSuccess);
                events.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnUpdateResourceFailure);
            }

            ResourceDownloadTurbo.End();
            base.OnLeave(procedureOwner, isShutdown);
        }

        /// <summary>
        /// Starts the group on entry and again on Retry, so it must not reset the success count or
        /// the byte list.
        /// </summary>
        private void StartSplashUpdate()
        {
            ResourceComponent resource = GF.Resource!;
            string group = DynamicResourceSwitch.SplashUpdateGroupName;
            // With the switch on, a missing first-pack group must not reach UpdateResources, or
            // the play-while-download content could be pulled in one go, as the log text says. The
            // step is marked complete instead, and OnUpdate moves on without a download.
            if (DynamicResourceSwitch.Enabled && !resource.HasResourceGroup(group))
            {
                Log.Error("边玩边下已开启，但版本表没有首包组 '{0}'，跳过闪屏下载，避免空组名把 dyn_ 一次拉完。", group);
                m_UpdateResourcesComplete = true;
                StartupPhaseLog.End(PhaseName, "skipped missing Base group");
                return;
            }

            Log.Info("Start update resources group '{0}'...", group.Length == 0 ? "(all)" : group);
            // Draws the line before the first event arrives: 0 bytes on entry, after Retry the
            // bytes kept from the earlier round.
            if (m_UpdateResourceForm != null)
            {
                RefreshProgress();
            }

            resource.UpdateResources(group, OnUpdateResourcesComplete);
        }

        private void ShowRetryDialog()
        {
            Log.Info("Repeat update resource");
            // Without a dialog host the procedure waits here rather than asking again every frame.
            m_RetryDialogOpen = true;
            // Retry clears the failure state before starting again, since a leftover flag would
            // reopen the dialog on the next frame. The running update is stopped before the new
            // one starts. Successes stay: after 8 of 10, two more complete the count.
            BootDialog.ShowRetryExit(BootDialog.ErrorText(NetErrorCode.ReUpdateResource), () =>
            {
                m_RetryDialogOpen = false;
                m_GaveUp.Clear();
                m_UpdateFailCount = 0;
                m_CompletedWithErrors = false;
                GF.Resource!.StopUpdateResources();
                StartSplashUpdate();
            });
        }

        /// <summary>
        /// The group's final report. It only sets flags, the version and the log; OnUpdate acts on
        /// the flags in a later pass.
        /// </summary>
        private void OnUpdateResourcesComplete(IResourceGroup resourceGroup, bool result)
        {
            if (!result)
            {
                Log.Error("Update resources complete with errors.");
                m_CompletedWithErrors = true;
                StartupPhaseLog.End(PhaseName, Utility.Text.Format("result=False count={0} ok={1} fail={2}", m_UpdateCount, m_UpdateSuccessCount, m_UpdateFailCount));
                return;
            }

            m_UpdateResourcesComplete = true;
            ResourceComponent resource = GF.Resource!;
            // Written only after a clean result; a group with errors returns above and leaves the
            // local version as it was.
            resource.LocalResourceVersion = resource.ServerResourceVersion;
            Log.Info("Update resources complete with no errors.");
            StartupPhaseLog.End(PhaseName, Utility.Text.Format("result=True count={0} ok={1} fail={2}", m_UpdateCount, m_UpdateSuccessCount, m_UpdateFailCount));
        }

        private void OnUpdateResourceStart(object? sender, GameEventArgs e)
        {
            var ne = (ResourceUpdateStartEventArgs)e;
            UpdateLengthData? entry = Find(ne.Name);
            // A second start without a failure in between reuses the entry and sets it back to 0,
            // so bytes of the earlier attempt are not counted twice. After a failure the entry is
            // gone and the resource is added anew below.
            if (entry != null)
            {
                Log.Warning("Update resource '{0}' is invalid.", ne.Name);
                entry.Length = 0;
                RefreshProgress();
                return;
            }

            // A new entry has length 0 and leaves the sum unchanged, so no refresh is needed.
            m_UpdateLengthData.Add(new UpdateLengthData(ne.Name));
        }

        private void OnUpdateResourceChanged(object? sender, GameEventArgs e)
        {
            var ne = (ResourceUpdateChangedEventArgs)e;
            UpdateLengthData? entry = Find(ne.Name);
            if (entry == null)
            {
                Log.Warning("Update resource '{0}' is invalid.", ne.Name);
                return;
            }

            // The reported length replaces the old one: reports of 100 and then 250 count as 250,
            // not 350.
            entry.Length = ne.CurrentLength;
            RefreshProgress();
        }

        private void OnUpdateResourceSuccess(object? sender, GameEventArgs e)
        {
            var ne = (ResourceUpdateSuccessEventArgs)e;
            UpdateLengthData? entry = Find(ne.Name);
            if (entry == null)
            {
                Log.Warning("Update resource '{0}' is invalid.", ne.Name);
                return;
            }

            // Ends on the compressed size, the same measure as the planned total, so the sum can
            // reach it exactly.
            entry.Length = ne.CompressedLength;
            m_UpdateSuccessCount++;
            // A resource that had given up and now succeeds moves from the failures to the
            // successes, so it is not counted on both sides of the test in OnUpdate.
            if (m_GaveUp.Remove(ne.Name))
            {
                m_UpdateFailCount = m_GaveUp.Count;
            }

            RefreshProgress();
        }

        private void OnUpdateResourceFailure(object? sender, GameEventArgs e)
        {
            var ne = (ResourceUpdateFailureEventArgs)e;
            // Only the last allowed attempt counts as giving up: with TotalRetryCount 3, failures
            // at retry 0 to 2 are just logged and the one at 3 is counted. Add returns false for a
            // name already in the set.
            if (ne.RetryCount >= ne.TotalRetryCount && m_GaveUp.Add(ne.Name))
            {
                m_UpdateFailCount = m_GaveUp.Count;
            }

            Log.Warning("Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount);
            UpdateLengthData? entry = Find(ne.Name);
            if (entry != null)
            {
                // Drops the partial bytes, so the bar can move backwards here.
                m_UpdateLengthData.Remove(entry);
                RefreshProgress();
            }
        }

        /// <summary>
        /// Linear, case-sensitive search by name; null means the resource has no current entry.
        /// </summary>
        private UpdateLengthData? Find(string name)
        {
            foreach (UpdateLengthData entry in m_UpdateLengthData)
            {
                if (string.Equals(entry.Name, name, StringComparison.Ordinal)) return entry;
            }

            return null;
        }

        private void RefreshProgress()
        {
            // Summed as long, because the int lengths together can exceed int.MaxValue.
            long done = 0L;
            foreach (UpdateLengthData entry in m_UpdateLengthData) done += entry.Length;
            float progress = GetProgress(done, m_UpdateTotalCompressedLength);
            // One line per tenth reached: scripts and tests wait on a download's progress this way, not on time.
            int tenths = Math.Clamp((int)(progress * 10f), 0, 10);
            // A progress of 0.37 gives tenths 3 and logs "30%"; a jump from 0.1 to 0.5 logs only
            // "50%". A total below 1 counts as full progress but is not logged.
            if (tenths > m_LoggedTenths && m_UpdateTotalCompressedLength >= 1L)
            {
                m_LoggedTenths = tenths;
                Log.Info("Update resources progress {0}0%.", tenths);
            }

            // Falls back to the current form when none is held; with neither, the log line above
            // is the only output.
            UpdateResourceForm? form = m_UpdateResourceForm ?? UpdateResourceForm.Current;
            if (form == null) return;
            string? template = GF.Localization?.GetString(BootTextKey.UpdateResourceTips);
            float speed = GF.Download?.CurrentSpeed ?? 0f;
            form.SetProgress(progress, FormatProgressText(template, done, m_UpdateTotalCompressedLength, speed));
        }
    }
}

/*
 * Receives the framework's events for UI forms, entities, scenes, web requests, downloads and
 * dictionaries, and writes each outcome into the record of the operation that waits for it. UI
 * form and entity events find their record by id in two static dictionaries, while the other
 * events carry the record itself as user data. Success and failure handlers only set fields, which
 * the per-frame poll later reads to complete the task; start, progress and dependency handlers
 * call the record's callback at once, inside the event dispatch. Both routes ignore a record
 * marked Orphaned. SubscribeEvent has to run first, since no handler is reached without it.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.Event;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Turns the framework's callback- and event-driven operations into awaitable tasks: each operation starts the
    /// framework call, keeps a pooled record that the framework's events fill in, and polls it once per frame at the
    /// async library's last-update timing until it can complete the task. Main thread only.
    /// </summary>
    public static partial class Awaitable
    {
        /// <summary>
        /// Keyed by entity id. The handlers only look records up here and never add or remove one,
        /// and a leftover entry makes SubscribeEvent throw.
        /// </summary>
        private static readonly Dictionary<int, ShowEntityEventData> s_ShowEntityEventDataDict = new Dictionary<int, ShowEntityEventData>();
        /// <summary>
        /// Keyed by the form's serial id, under the same rules as the entity table.
        /// </summary>
        private static readonly Dictionary<int, OpenUIFormEventData> s_OpenUIFormEventDataDict = new Dictionary<int, OpenUIFormEventData>();

        /// <summary>Whether the event handlers are subscribed; while false every pending operation but the form-body web request ends cancelled.</summary>
        public static bool IsValid { get; set; }

        /// <summary>
        /// Subscribes the 24 event handlers and marks the class valid. Subscriptions are never removed, so a second
        /// call adds a second set (start and progress callbacks then run once per set).
        /// </summary>
        /// <exception cref="GameFrameworkException">A UI form or entity task is still pending.</exception>
        public static void SubscribeEvent()
        {
            // Checked before anything is subscribed, so a throw leaves the subscriptions and
            // IsValid as they were. Only forms and entities are tracked in a table; a pending
            // scene, web request, download or dictionary load does not stop the call.
            if (s_ShowEntityEventDataDict.Count > 0 || s_OpenUIFormEventDataDict.Count > 0)
            {
                ThrowHelper.ThrowAwaitableNotClean();
            }

            // A missing event component also throws before the first subscription, so no partial
            // set of handlers is left behind.
            EventComponent eventComponent = GameEntry.GetComponent<EventComponent>() ?? throw new GameFrameworkException(ThrowHelper.EventComponentInvalid);
            // Each id must be paired with the handler for the same event class, because the
            // handlers cast their arguments without a check: a wrong pair compiles but throws
            // InvalidCastException when the event fires.
            eventComponent.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
            eventComponent.Subscribe(OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
            eventComponent.Subscribe(OpenUIFormUpdateEventArgs.EventId, OnOpenUIFormUpdate);
            eventComponent.Subscribe(OpenUIFormDependencyAssetEventArgs.EventId, OnOpenUIFormDependencyAsset);
            eventComponent.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
            eventComponent.Subscribe(ShowEntityFailureEventArgs.EventId, OnShowEntityFailure);
            eventComponent.Subscribe(ShowEntityUpdateEventArgs.EventId, OnShowEntityUpdate);
            eventComponent.Subscribe(ShowEntityDependencyAssetEventArgs.EventId, OnShowEntityDependencyAsset);
            eventComponent.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
            eventComponent.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
            eventComponent.Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
            eventComponent.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
            eventComponent.Subscribe(UnloadSceneSuccessEventArgs.EventId, OnUnloadSceneSuccess);
            eventComponent.Subscribe(UnloadSceneFailureEventArgs.EventId, OnUnloadSceneFailure);
            eventComponent.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            eventComponent.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            eventComponent.Subscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
            eventComponent.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
            eventComponent.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
            eventComponent.Subscribe(DownloadStartEventArgs.EventId, OnDownloadStart);
            eventComponent.Subscribe(DownloadUpdateEventArgs.EventId, OnDownloadUpdate);
            eventComponent.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
            eventComponent.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
            eventComponent.Subscribe(LoadDictionaryUpdateEventArgs.EventId, OnLoadDictionaryUpdate);
            eventComponent.Subscribe(LoadDictionaryDependencyAssetEventArgs.EventId, OnLoadDictionaryDependencyAsset);
            // Set last, so an exception from any subscription above does not mark the class valid.
            IsValid = true;
        }

        /// <summary>Marks the class invalid; the subscriptions stay (pending operations then end cancelled).</summary>
        public static void UnsubscribeEvent() => IsValid = false;

        /// <summary>
        /// Counts orphaned records too, as long as they are still in the table, although UIFormData
        /// no longer returns them.
        /// </summary>
        internal static int PendingUIFormCount => s_OpenUIFormEventDataDict.Count;

        /// <summary>
        /// Like the form count, this includes orphaned records that EntityData skips.
        /// </summary>
        internal static int PendingEntityCount => s_ShowEntityEventDataDict.Count;

        /// <summary>
        /// Drops the records without completing their tasks, so later events for those ids find
        /// nothing. The event subscriptions stay, so calling SubscribeEvent again on the same event
        /// component adds another set.
        /// </summary>
        internal static void ResetForTests()
        {
            s_ShowEntityEventDataDict.Clear();
            s_OpenUIFormEventDataDict.Clear();
            IsValid = false;
        }

        /// <summary>
        /// Gives null in three cases: no user data, user data of another type, or an orphaned
        /// record. The handlers hear every event of their kind, including those raised by calls
        /// made elsewhere with their own user data, and this filter makes them pass over those.
        /// </summary>
        private static T? Live<T>(object? userData) where T : EventDataBase => userData is T data && !data.Orphaned ? data : null;

        /// <summary>
        /// An unknown serial id and an orphaned record both give null, so a late event cannot write
        /// to a record whose operation was given up.
        /// </summary>
        private static OpenUIFormEventData? UIFormData(int serialId) => s_OpenUIFormEventDataDict.TryGetValue(serialId, out OpenUIFormEventData? data) && !data.Orphaned ? data : null;

        /// <summary>
        /// The same lookup by entity id; events of entities that have no record here end at this
        /// null.
        /// </summary>
        private static ShowEntityEventData? EntityData(int entityId) => s_ShowEntityEventDataDict.TryGetValue(entityId, out ShowEntityEventData? data) && !data.Orphaned ? data : null;

        private static void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
        {
            // The serial id comes from the opened form itself, while the failure, progress and
            // dependency events carry it directly. IsError is the only field written; unlike the
            // scene handlers, this one sets no IsFinished.
            OpenUIFormEventData? data = UIFormData(((OpenUIFormSuccessEventArgs)e).UIForm.SerialId);
            if (data != null) data.IsError = false;
        }

        private static void OnOpenUIFormFailure(object? sender, GameEventArgs e)
        {
            var args = (OpenUIFormFailureEventArgs)e;
            OpenUIFormEventData? data = UIFormData(args.SerialId);
            if (data == null) return;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        private static void OnOpenUIFormUpdate(object? sender, GameEventArgs e)
        {
            var args = (OpenUIFormUpdateEventArgs)e;
            // The first null check covers a form without a live record, the second a record
            // without a callback. An exception thrown by the callback passes into the event
            // dispatch.
            UIFormData(args.SerialId)?.UpdateEvent?.Invoke(args.Progress);
        }

        private static void OnOpenUIFormDependencyAsset(object? sender, GameEventArgs e)
        {
            var args = (OpenUIFormDependencyAssetEventArgs)e;
            UIFormData(args.SerialId)?.DependencyAssetEvent?.Invoke(args.DependencyAssetName);
        }

        private static void OnShowEntitySuccess(object? sender, GameEventArgs e)
        {
            // The id is read from the shown entity, and as with forms only IsError is written.
            ShowEntityEventData? data = EntityData(((ShowEntitySuccessEventArgs)e).Entity.Id);
            if (data != null) data.IsError = false;
        }

        private static void OnShowEntityFailure(object? sender, GameEventArgs e)
        {
            var args = (ShowEntityFailureEventArgs)e;
            ShowEntityEventData? data = EntityData(args.EntityId);
            if (data == null) return;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        private static void OnShowEntityUpdate(object? sender, GameEventArgs e)
        {
            var args = (ShowEntityUpdateEventArgs)e;
            EntityData(args.EntityId)?.UpdateEvent?.Invoke(args.Progress);
        }

        private static void OnShowEntityDependencyAsset(object? sender, GameEventArgs e)
        {
            var args = (ShowEntityDependencyAssetEventArgs)e;
            EntityData(args.EntityId)?.DependencyAssetEvent?.Invoke(args.DependencyAssetName);
        }

        private static void OnLoadSceneSuccess(object? sender, GameEventArgs e)
        {
            LoadSceneEventData? data = Live<LoadSceneEventData>(((LoadSceneSuccessEventArgs)e).UserData);
            if (data == null) return;
            // Both flags are set within one main-thread call, so the per-frame poll cannot see a
            // finished record whose IsError is not yet set. They are plain assignments, so a
            // second subscribed set repeats them without changing the outcome.
            data.IsFinished = true;
            data.IsError = false;
        }

        private static void OnLoadSceneFailure(object? sender, GameEventArgs e)
        {
            var args = (LoadSceneFailureEventArgs)e;
            LoadSceneEventData? data = Live<LoadSceneEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        private static void OnLoadSceneUpdate(object? sender, GameEventArgs e)
        {
            var args = (LoadSceneUpdateEventArgs)e;
            Live<LoadSceneEventData>(args.UserData)?.UpdateEvent?.Invoke(args.Progress);
        }

        private static void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
        {
            var args = (LoadSceneDependencyAssetEventArgs)e;
            Live<LoadSceneEventData>(args.UserData)?.DependencyAssetEvent?.Invoke(args.DependencyAssetName);
        }

        private static void OnUnloadSceneSuccess(object? sender, GameEventArgs e)
        {
            UnloadSceneEventData? data = Live<UnloadSceneEventData>(((UnloadSceneSuccessEventArgs)e).UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = false;
        }

        private static void OnUnloadSceneFailure(object? sender, GameEventArgs e)
        {
            var args = (UnloadSceneFailureEventArgs)e;
            UnloadSceneEventData? data = Live<UnloadSceneEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = true;
            // The text is built here from the asset name instead of being taken from the event: a
            // scene asset named Main gives "Unload scene Main failure."
            data.ErrorMessage = Utility.Text.Format("Unload scene {0} failure.", args.SceneAssetName);
        }

        private static void OnWebRequestSuccess(object? sender, GameEventArgs e)
        {
            var args = (WebRequestSuccessEventArgs)e;
            WebRequestEventData? data = Live<WebRequestEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = false;
            // The response is taken out of the event now because the record keeps no reference to
            // the arguments, and the poll runs only later.
            data.Bytes = args.GetWebResponseBytes();
        }

        private static void OnWebRequestFailure(object? sender, GameEventArgs e)
        {
            var args = (WebRequestFailureEventArgs)e;
            WebRequestEventData? data = Live<WebRequestEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        /// <summary>
        /// The start callback takes no argument here, unlike the download one, which receives a
        /// length.
        /// </summary>
        private static void OnWebRequestStart(object? sender, GameEventArgs e) => Live<WebRequestEventData>(((WebRequestStartEventArgs)e).UserData)?.StartEvent?.Invoke();

        private static void OnDownloadSuccess(object? sender, GameEventArgs e)
        {
            var args = (DownloadSuccessEventArgs)e;
            DownloadEventData? data = Live<DownloadEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = false;
            // Stored only on success; a failure leaves the length alone and sets the message
            // instead.
            data.DownloadLength = args.CurrentLength;
        }

        private static void OnDownloadFailure(object? sender, GameEventArgs e)
        {
            var args = (DownloadFailureEventArgs)e;
            DownloadEventData? data = Live<DownloadEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        private static void OnDownloadStart(object? sender, GameEventArgs e)
        {
            var args = (DownloadStartEventArgs)e;
            // Passes the length the event reports at the start, not a fixed zero.
            Live<DownloadEventData>(args.UserData)?.StartEvent?.Invoke(args.CurrentLength);
        }

        private static void OnDownloadUpdate(object? sender, GameEventArgs e)
        {
            var args = (DownloadUpdateEventArgs)e;
            // Reports the current length, not the Progress value that the form, entity, scene and
            // dictionary callbacks receive, so a caller needs the total size to show a percentage.
            Live<DownloadEventData>(args.UserData)?.UpdateEvent?.Invoke(args.CurrentLength);
        }

        private static void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
        {
            // Dictionary loads use the ReadDataEventData record type, so the user data must be
            // exactly that type or one derived from it to be matched.
            ReadDataEventData? data = Live<ReadDataEventData>(((LoadDictionarySuccessEventArgs)e).UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = false;
        }

        private static void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
        {
            var args = (LoadDictionaryFailureEventArgs)e;
            ReadDataEventData? data = Live<ReadDataEventData>(args.UserData);
            if (data == null) return;
            data.IsFinished = true;
            data.IsError = true;
            data.ErrorMessage = args.ErrorMessage;
        }

        private static void OnLoadDictionaryUpdate(object? sender, GameEventArgs e)
        {
            var args = (LoadDictionaryUpdateEventArgs)e;
            // Only calls the callback; progress never marks the record finished, whatever value it
            // reaches.
            Live<ReadDataEventData>(args.UserData)?.UpdateEvent?.Invoke(args.Progress);
        }

        private static void OnLoadDictionaryDependencyAsset(object? sender, GameEventArgs e)
        {
            var args = (LoadDictionaryDependencyAssetEventArgs)e;
            // Runs once for each dependency event, with the name of that asset, and leaves the
            // record's result fields untouched.
            Live<ReadDataEventData>(args.UserData)?.DependencyAssetEvent?.Invoke(args.DependencyAssetName);
        }
    }
}

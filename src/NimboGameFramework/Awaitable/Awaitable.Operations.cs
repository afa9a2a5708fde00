/*
 * Turns the framework's event- and callback-driven operations into awaitable tasks by polling.
 * Each public method starts an operation, then hands a small operation object to a polled task
 * source, whose step method looks at the component and the record until it can complete the task.
 * Apart from asset loading, the events arrive through a pooled record that is acquired before the
 * start, filled while the operation runs, and released or orphaned by the return delegate after
 * the last step. Records for UI forms and entities are also listed in static dictionaries, because
 * those starts do not carry the record as user data.
 */
using System;
using System.Threading;
using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    public static partial class Awaitable
    {
        /// <summary>
        /// Downloads <paramref name="downloadUri"/> to <paramref name="downloadPath"/>. Completes with the length, or
        /// with the error in the result (never thrown); cancelling the token removes the download.
        /// </summary>
        public static NimboTask<DownloadResult> DownloadAsync(DownloadComponent downloadComponent, string downloadPath, string downloadUri, string? tag = null, int priority = 0, CancellationToken cancellationToken = default, Action<long>? startAction = null, Action<long>? updateAction = null)
        {
            // A null component throws here, directly to the caller and not through the task.
            ArgumentNullException.ThrowIfNull(downloadComponent);
            // Checked before a record is acquired or a download added, so a token that is already
            // cancelled leaves nothing to undo.
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<DownloadResult>(cancellationToken);
            DownloadEventData data = ReferencePool.Acquire<DownloadEventData>();
            data.StartEvent = startAction;
            data.UpdateEvent = updateAction;
            data.ErrorMessage = null;
            data.IsError = false;
            data.IsFinished = false;
            int serialId;
            try
            {
                // The record travels as the download's user data, which ties the events to this
                // call without a dictionary.
                serialId = downloadComponent.AddDownload(downloadPath, downloadUri, tag, priority, data);
            }
            catch
            {
                // A start that throws leaves no operation behind to own the record, so it goes
                // straight back to the pool and the caller gets the exception synchronously.
                ReferencePool.Release(data);
                throw;
            }

            return new DownloadOperation(downloadComponent, serialId, data, cancellationToken).Run();
        }

        /// <summary>
        /// Sends a GET (or a form POST when <paramref name="wwwForm"/> is given). Completes with the response bytes, or
        /// with the error in the result (never thrown). The token is only seen between frames: the task ends cancelled,
        /// the request itself runs on.
        /// </summary>
        public static NimboTask<WebRequestResult> WebRequestAsync(WebRequestComponent webRequestComponent, string webRequestUri, WWWForm? wwwForm = null, string? tag = null, int priority = 0, CancellationToken cancellationToken = default, Action? startEvent = null)
        {
            ArgumentNullException.ThrowIfNull(webRequestComponent);
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<WebRequestResult>(cancellationToken);
            // Acquired outside the try because the catch needs the record in order to release it.
            WebRequestEventData data = AcquireWebData(startEvent);
            int serialId;
            try
            {
                serialId = wwwForm != null
                    ? webRequestComponent.AddWebRequest(webRequestUri, wwwForm, tag, priority, data)
                    : webRequestComponent.AddWebRequest(webRequestUri, tag, priority, data);
            }
            catch
            {
                ReferencePool.Release(data);
                throw;
            }

            // With the flag false the step looks at neither IsValid nor the token and never
            // removes the request. If the task is cancelled before the finish was recorded, the
            // return delegate orphans the record, since the request can still write to it.
            return new WebRequestOperation(webRequestComponent, serialId, data, cancellationToken, checksValidityAndToken: false).Run();
        }

        /// <summary>
        /// POSTs <paramref name="postData"/>. Completes with the response bytes, or with the error in the result (never
        /// thrown); cancelling the token removes the request.
        /// </summary>
        public static NimboTask<WebRequestResult> WebRequestAsync(WebRequestComponent webRequestComponent, string webRequestUri, byte[] postData, string? tag = null, int priority = 0, CancellationToken cancellationToken = default, Action? startEvent = null)
        {
            ArgumentNullException.ThrowIfNull(webRequestComponent);
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<WebRequestResult>(cancellationToken);
            WebRequestEventData data = AcquireWebData(startEvent);
            int serialId;
            try
            {
                serialId = webRequestComponent.AddWebRequest(webRequestUri, postData, tag, priority, data);
            }
            catch
            {
                ReferencePool.Release(data);
                throw;
            }

            // With the flag true a cancelled token makes the step remove the request, and the
            // outcome of that removal decides whether the record can be reused.
            return new WebRequestOperation(webRequestComponent, serialId, data, cancellationToken, checksValidityAndToken: true).Run();
        }

        /// <summary>
        /// Loads an asset as <typeparamref name="T"/>. Fails with the loader's message, or when the asset is of another
        /// type (the asset is then unloaded); an asset that arrives after the task was cancelled is unloaded at once.
        /// </summary>
        public static NimboTask<T> LoadAssetAsync<T>(ResourceComponent resourceComponent, string assetName, int priority = 0, CancellationToken cancellationToken = default, Action<float>? updateEvent = null, Action<string>? dependencyAssetEvent = null)
        {
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<T>(cancellationToken);
            // The operation's constructor is inside the try, so a null component is also logged
            // and turned into a cancelled task, where the other methods throw. Callers therefore
            // see a load that could not start as cancelled, not as failed.
            try
            {
                var operation = new LoadAssetOperation<T>(resourceComponent, cancellationToken);
                // The success and failure callbacks are bound to this one operation object, so no
                // pooled record or user data is needed to find it again. The two optional
                // callbacks stay null when the caller gave none, and otherwise pass on only the
                // progress or the dependency name.
                var callbacks = new GameFramework.Resource.LoadAssetCallbacks(
                    operation.OnSuccess,
                    operation.OnFailure,
                    updateEvent != null ? (_, progress, _) => updateEvent(progress) : null,
                    dependencyAssetEvent != null ? (_, dependency, _, _, _) => dependencyAssetEvent(dependency) : null);
                resourceComponent.LoadAsset(assetName, typeof(T), priority, callbacks, null);
                // The source is created after the load was started. A callback that already ran
                // inside LoadAsset loses nothing, because it only set fields that the first step
                // will read. There is no return delegate since there is no record to release.
                return NimboTaskPolledSource<T>.Create(operation.StepFunc, null, cancellationToken);
            }
            catch (Exception exception)
            {
                EngineLog.Exception("Load asset '" + assetName + "' could not start:", exception);
                return NimboTask.FromCanceled<T>(cancellationToken);
            }
        }

        /// <summary>Loads a scene; fails with the framework's message.</summary>
        public static NimboTask LoadSceneAsync(SceneComponent sceneComponent, string sceneAssetName, int priority = 0, Action<float>? updateEvent = null, Action<string>? dependencyAsset = null)
        {
            ArgumentNullException.ThrowIfNull(sceneComponent);
            LoadSceneEventData data = ReferencePool.Acquire<LoadSceneEventData>();
            data.UpdateEvent = updateEvent;
            data.DependencyAssetEvent = dependencyAsset;
            data.ErrorMessage = null;
            data.IsError = false;
            data.IsFinished = false;
            StartOrRelease(data, () => sceneComponent.LoadScene(sceneAssetName, priority, data));
            // The lambda reads the record afresh at each step. It is needed because the finished
            // and error flags are declared on each record type and not on their base, which lets
            // one operation class serve scene loads, scene unloads and dictionary reads. The
            // object result is only a filler that AsNimboTask drops.
            return new FinishingOperation(data, () => (data.IsFinished, data.IsError, data.ErrorMessage)).Run().AsNimboTask();
        }

        /// <summary>Unloads a scene; fails with "Unload scene {name} failure.".</summary>
        public static NimboTask UnLoadSceneAsync(SceneComponent sceneComponent, string sceneAssetName)
        {
            ArgumentNullException.ThrowIfNull(sceneComponent);
            UnloadSceneEventData data = ReferencePool.Acquire<UnloadSceneEventData>();
            data.ErrorMessage = null;
            data.IsError = false;
            data.IsFinished = false;
            StartOrRelease(data, () => sceneComponent.UnloadScene(sceneAssetName, data));
            return new FinishingOperation(data, () => (data.IsFinished, data.IsError, data.ErrorMessage)).Run().AsNimboTask();
        }

        /// <summary>Reads a localization dictionary; fails with the framework's message.</summary>
        public static NimboTask ReadDataAsync(LocalizationComponent localizationComponent, string dictionaryAssetName, int priority = 0, Action<float>? updateEvent = null, Action<string>? dependencyAsset = null)
        {
            ArgumentNullException.ThrowIfNull(localizationComponent);
            ReadDataEventData data = ReferencePool.Acquire<ReadDataEventData>();
            data.UpdateEvent = updateEvent;
            data.DependencyAssetEvent = dependencyAsset;
            data.ErrorMessage = null;
            data.IsError = false;
            data.IsFinished = false;
            StartOrRelease(data, () => localizationComponent.ReadData(dictionaryAssetName, priority, data));
            return new FinishingOperation(data, () => (data.IsFinished, data.IsError, data.ErrorMessage)).Run().AsNimboTask();
        }

        /// <summary>
        /// Opens a UI form and completes with it; fails with the framework's message. Cancelling the token closes the
        /// form if it is loading or open.
        /// </summary>
        public static NimboTask<UIForm> OpenUIFormAsync(UIComponent uiComponent, string uiFormAssetName, string uiGroupName, int priority = 0, int fullScreenUIForm = 0, object? userData = null, CancellationToken cancellationToken = default, Action<float>? updateEvent = null, Action<string>? dependencyAssetEvent = null)
        {
            ArgumentNullException.ThrowIfNull(uiComponent);
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<UIForm>(cancellationToken);
            OpenUIFormEventData data = ReferencePool.Acquire<OpenUIFormEventData>();
            data.UpdateEvent = updateEvent;
            data.DependencyAssetEvent = dependencyAssetEvent;
            data.ErrorMessage = null;
            data.IsError = false;
            int serialId = 0;
            // The form gets the caller's own userData, so the record cannot travel with it. The
            // lambda writes the serial id into the captured local, and that id is the key by which
            // the record is found.
            StartOrRelease(data, () => serialId = uiComponent.OpenUIForm(uiFormAssetName, uiGroupName, priority, fullScreenUIForm, userData));
            // The id is known only after the open returned, so the entry is made here. If the open
            // throws, this line is not reached and the dictionary never points at the released
            // record.
            s_OpenUIFormEventDataDict[serialId] = data;
            return new UIFormOperation(uiComponent, serialId, data, cancellationToken).Run();
        }

        /// <summary>
        /// Shows an entity and completes with it; fails with the framework's message. Cancelling the token hides the
        /// entity.
        /// </summary>
        public static NimboTask<Entity> ShowEntityAsync(EntityComponent entityComponent, int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null, CancellationToken cancellationToken = default, Action<float>? updateEvent = null, Action<string>? dependencyAssetEvent = null)
        {
            ArgumentNullException.ThrowIfNull(entityComponent);
            if (cancellationToken.IsCancellationRequested) return NimboTask.FromCanceled<Entity>(cancellationToken);
            ShowEntityEventData data = ReferencePool.Acquire<ShowEntityEventData>();
            data.UpdateEvent = updateEvent;
            data.DependencyAssetEvent = dependencyAssetEvent;
            data.ErrorMessage = null;
            data.IsError = false;
            StartOrRelease(data, () => entityComponent.ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, priority, userData));
            // The entity id is chosen by the caller, so it can repeat. A later show with the same
            // id replaces this entry, which is why the return step compares records before it
            // removes one.
            s_ShowEntityEventDataDict[entityId] = data;
            return new EntityOperation(entityComponent, entityId, data, cancellationToken).Run();
        }

        /// <summary>
        /// Shared by both web request overloads. The returned record belongs to the caller, which
        /// must release it if the request cannot be added.
        /// </summary>
        private static WebRequestEventData AcquireWebData(Action? startEvent)
        {
            WebRequestEventData data = ReferencePool.Acquire<WebRequestEventData>();
            data.StartEvent = startEvent;
            data.ErrorMessage = null;
            data.IsError = false;
            data.IsFinished = false;
            return data;
        }

        /// <summary>
        /// Runs the start and gives the record back if it throws, then rethrows with the stack
        /// trace intact. On success the record is left to the operation, so a caller must create
        /// and run one right after this returns.
        /// </summary>
        private static void StartOrRelease(IReference data, Action start)
        {
            try
            {
                start();
            }
            catch
            {
                ReferencePool.Release(data);
                throw;
            }
        }

        /// <summary>The captured state of one operation, with its step and return delegates made once.</summary>
        internal abstract class Operation<TResult>
        {
            /// <summary>
            /// FinishingOperation passes the default token, which can never be cancelled, so for it
            /// the early branch in Run is not taken.
            /// </summary>
            protected readonly CancellationToken m_Token;

            protected Operation(CancellationToken token)
            {
                m_Token = token;
                // The delegates bind to the derived overrides, although the derived constructor
                // has not yet set its fields. That is harmless as long as nothing calls them in
                // this constructor; Run does so only on the completed object.
                StepFunc = Step;
                ReturnFunc = Return;
            }

            public NimboTaskStep<TResult> StepFunc { get; }

            public Action ReturnFunc { get; }

            /// <summary>
            /// Call it once per operation: the delay flags and the ownership of the record are used
            /// up by a single run.
            /// </summary>
            public NimboTask<TResult> Run()
            {
                if (m_Token.IsCancellationRequested)
                {
                    // Cancelled from another thread between the start and now: undo as a cancelled step would.
                    var core = default(NimboTaskCompletionSourceCore<TResult>);
                    // The step runs only for its side effects, on a throwaway core whose outcome
                    // is ignored. For a download it removes the task and notes whether that
                    // worked; Return then releases or orphans the record accordingly. It must come
                    // before Return, which reads what the step noted.
                    Step(ref core);
                    Return();
                    return NimboTask.FromCanceled<TResult>(m_Token);
                }

                return NimboTaskPolledSource<TResult>.Create(StepFunc, ReturnFunc, m_Token);
            }

            /// <summary>
            /// Returns true to be polled again. Returns false once it has completed the core, so
            /// each path that returns false must set a result, an exception or a cancellation
            /// first.
            /// </summary>
            protected abstract bool Step(ref NimboTaskCompletionSourceCore<TResult> core);

            /// <summary>
            /// Ends the operation's hold on its record after the last step. A released record may
            /// be handed to another operation, so nothing here may touch it afterwards.
            /// </summary>
            protected abstract void Return();
        }

        private sealed class DownloadOperation : Operation<DownloadResult>
        {
            private readonly DownloadComponent m_Component;
            private readonly int m_SerialId;
            private readonly DownloadEventData m_Data;
            /// <summary>
            /// Grants one extra poll after the component stops reporting a running task, so that
            /// the finishing event can still reach the record. It is spent once and not set again.
            /// </summary>
            private bool m_DelayOneFrame = true;
            /// <summary>
            /// True only when the component confirmed the removal. Together with the finished flag
            /// it tells Return that no more events are expected for the record.
            /// </summary>
            private bool m_Removed;

            public DownloadOperation(DownloadComponent component, int serialId, DownloadEventData data, CancellationToken token) : base(token)
            {
                m_Component = component;
                m_SerialId = serialId;
                m_Data = data;
            }

            protected override bool Step(ref NimboTaskCompletionSourceCore<DownloadResult> core)
            {
                if (!IsValid)
                {
                    core.TrySetCanceled();
                    return false;
                }

                if (m_Token.IsCancellationRequested)
                {
                    // The result is kept, not assumed: if the removal returns false and no finish
                    // was recorded, Return orphans the record instead of pooling it.
                    m_Removed = m_Component.RemoveDownload(m_SerialId);
                    core.TrySetCanceled(m_Token);
                    return false;
                }

                TaskInfo info = m_Component.GetDownloadInfo(m_SerialId);
                // An invalid info counts as ended, just like Done. Suppose step 5 is the first to
                // see Done: it clears the delay flag and returns true, and step 6 then reads the
                // record.
                if (info.IsValid && info.Status != TaskStatus.Done) return true;
                if (m_DelayOneFrame)
                {
                    m_DelayOneFrame = false;
                    return true;
                }

                // The task is gone and the extra poll has passed without a finishing event, so
                // there is neither a length nor an error to report and the task ends cancelled.
                if (!m_Data.IsFinished)
                {
                    core.TrySetCanceled();
                    return false;
                }

                // The result is built from the record here, before Return can send it to the pool,
                // where Clear would wipe the length and message. A failed download is a normal
                // result, so awaiting it does not throw.
                core.TrySetResult(m_Data.IsError ? DownloadResult.Create(m_Data.ErrorMessage) : DownloadResult.Create(m_Data.DownloadLength));
                return false;
            }

            protected override void Return() => ReleaseUnlessRunning(m_Data, m_Data.IsFinished || m_Removed);
        }

        private sealed class WebRequestOperation : Operation<WebRequestResult>
        {
            private readonly WebRequestComponent m_Component;
            private readonly int m_SerialId;
            private readonly WebRequestEventData m_Data;
            /// <summary>
            /// Chooses between the two web request overloads. When false, m_Removed also stays
            /// false, so only a recorded finish lets the record be reused.
            /// </summary>
            private readonly bool m_ChecksValidityAndToken;
            private bool m_DelayOneFrame = true;
            private bool m_Removed;

            public WebRequestOperation(WebRequestComponent component, int serialId, WebRequestEventData data, CancellationToken token, bool checksValidityAndToken) : base(token)
            {
                m_Component = component;
                m_SerialId = serialId;
                m_Data = data;
                m_ChecksValidityAndToken = checksValidityAndToken;
            }

            protected override bool Step(ref NimboTaskCompletionSourceCore<WebRequestResult> core)
            {
                if (m_ChecksValidityAndToken)
                {
                    if (!IsValid)
                    {
                        core.TrySetCanceled();
                        return false;
                    }

                    if (m_Token.IsCancellationRequested)
                    {
                        m_Removed = m_Component.RemoveWebRequest(m_SerialId);
                        core.TrySetCanceled(m_Token);
                        return false;
                    }
                }

                // Same ending as for downloads: an invalid or Done info gets one more poll, then
                // the record decides between a result and a cancellation.
                TaskInfo info = m_Component.GetWebRequestInfo(m_SerialId);
                if (info.IsValid && info.Status != TaskStatus.Done) return true;
                if (m_DelayOneFrame)
                {
                    m_DelayOneFrame = false;
                    return true;
                }

                if (!m_Data.IsFinished)
                {
                    core.TrySetCanceled();
                    return false;
                }

                // The bytes are taken from the record before Return, because Clear drops its
                // reference to them. An error becomes a result too and is not thrown.
                core.TrySetResult(m_Data.IsError ? WebRequestResult.Create(m_Data.ErrorMessage) : WebRequestResult.Create(m_Data.Bytes));
                return false;
            }

            protected override void Return() => ReleaseUnlessRunning(m_Data, m_Data.IsFinished || m_Removed);
        }

        /// <summary>Scene load, scene unload and dictionary read: done when the record says finished.</summary>
        internal sealed class FinishingOperation : Operation<object?>
        {
            private readonly EventDataBase m_Data;
            private readonly Func<(bool Finished, bool Error, string? Message)> m_Read;
            private bool m_Finished;

            public FinishingOperation(EventDataBase data, Func<(bool, bool, string?)> read) : base(default)
            {
                m_Data = data;
                m_Read = read;
            }

            protected override bool Step(ref NimboTaskCompletionSourceCore<object?> core)
            {
                (bool finished, bool error, string? message) = m_Read();
                // Noted before the validity check, so that Return knows the operation had ended
                // even when the task itself ends cancelled.
                m_Finished = finished;
                if (!IsValid)
                {
                    core.TrySetCanceled();
                    return false;
                }

                if (!finished) return true;
                // Unlike downloads and web requests, an error here fails the task, so the awaiting
                // code gets an exception.
                if (error) core.TrySetException(new GameFrameworkException(message));
                else core.TrySetResult(null);
                return false;
            }

            /// <summary>
            /// The record is read a second time because the finish may be recorded after the last
            /// step. Without that, a record whose operation is already over would be orphaned for
            /// nothing.
            /// </summary>
            protected override void Return() => ReleaseUnlessRunning(m_Data, m_Finished || m_Read().Finished);
        }

        private sealed class UIFormOperation : Operation<UIForm>
        {
            private readonly UIComponent m_Component;
            private readonly int m_SerialId;
            private readonly OpenUIFormEventData m_Data;
            private bool m_DelayOneFrame = true;

            public UIFormOperation(UIComponent component, int serialId, OpenUIFormEventData data, CancellationToken token) : base(token)
            {
                m_Component = component;
                m_SerialId = serialId;
                m_Data = data;
            }

            protected override bool Step(ref NimboTaskCompletionSourceCore<UIForm> core)
            {
                if (!IsValid)
                {
                    // The open may still be under way; its late events must not reach a record reused since.
                    if (m_Component.IsLoadingUIForm(m_SerialId)) m_Data.Orphaned = true;
                    core.TrySetCanceled();
                    return false;
                }

                if (m_Token.IsCancellationRequested)
                {
                    // Asks first, so that a form that is neither loading nor open is not closed.
                    // The record is not orphaned on this path, so Return unlists and releases it.
                    if (m_Component.IsLoadingUIForm(m_SerialId) || m_Component.HasUIForm(m_SerialId)) m_Component.CloseUIForm(m_SerialId);
                    core.TrySetCanceled(m_Token);
                    return false;
                }

                // The order of the checks matters: while the form loads there is nothing to fetch,
                // a live form wins next, and only when both fail is the error flag consulted.
                if (m_Component.IsLoadingUIForm(m_SerialId)) return true;
                UIForm? form = m_Component.GetUIForm(m_SerialId);
                if (EngineObject.IsAlive(form))
                {
                    core.TrySetResult(form!);
                    return false;
                }

                // Neither loading nor alive may just mean that the failure event has not reached
                // the record yet, so one more poll is allowed before judging.
                if (m_DelayOneFrame)
                {
                    m_DelayOneFrame = false;
                    return true;
                }

                // A recorded error fails the task with its message. With no form and no error, for
                // instance when the form was closed before the step saw it, the task ends
                // cancelled.
                if (m_Data.IsError) core.TrySetException(new GameFrameworkException(m_Data.ErrorMessage));
                else core.TrySetCanceled();
                return false;
            }

            protected override void Return()
            {
                // Unlisted before it is released, so the dictionary never leads to a pooled
                // record. The comparison keeps an entry that by now belongs to another record.
                if (s_OpenUIFormEventDataDict.TryGetValue(m_SerialId, out OpenUIFormEventData? data) && data == m_Data) s_OpenUIFormEventDataDict.Remove(m_SerialId);
                // Here the orphan mark alone decides: only the step that found the form still
                // loading sets it, and each other ending releases the record.
                ReleaseUnlessRunning(m_Data, !m_Data.Orphaned);
            }
        }

        private sealed class EntityOperation : Operation<Entity>
        {
            private readonly EntityComponent m_Component;
            private readonly int m_EntityId;
            private readonly ShowEntityEventData m_Data;
            private bool m_DelayOneFrame = true;

            public EntityOperation(EntityComponent component, int entityId, ShowEntityEventData data, CancellationToken token) : base(token)
            {
                m_Component = component;
                m_EntityId = entityId;
                m_Data = data;
            }

            protected override bool Step(ref NimboTaskCompletionSourceCore<Entity> core)
            {
                if (!IsValid)
                {
                    // A show that is still loading can deliver events after this task has ended,
                    // so the record is marked and Return will not pool it.
                    if (m_Component.IsLoadingEntity(m_EntityId)) m_Data.Orphaned = true;
                    core.TrySetCanceled();
                    return false;
                }

                if (m_Token.IsCancellationRequested)
                {
                    // Hiding ends the show for this id, so the record is not orphaned and Return
                    // can release it.
                    m_Component.HideEntity(m_EntityId);
                    core.TrySetCanceled(m_Token);
                    return false;
                }

                // Same order as for UI forms: loading, then a live entity, then one spare poll for
                // the failure event, then error or cancellation.
                if (m_Component.IsLoadingEntity(m_EntityId)) return true;
                Entity? entity = m_Component.GetEntity(m_EntityId);
                if (EngineObject.IsAlive(entity))
                {
                    core.TrySetResult(entity!);
                    return false;
                }

                if (m_DelayOneFrame)
                {
                    m_DelayOneFrame = false;
                    return true;
                }

                if (m_Data.IsError) core.TrySetException(new GameFrameworkException(m_Data.ErrorMessage));
                else core.TrySetCanceled();
                return false;
            }

            protected override void Return()
            {
                // Suppose id 7 is shown again while the first operation is still ending: the entry
                // then holds the second record, the comparison fails, and the second operation
                // keeps its entry.
                if (s_ShowEntityEventDataDict.TryGetValue(m_EntityId, out ShowEntityEventData? data) && data == m_Data) s_ShowEntityEventDataDict.Remove(m_EntityId);
                ReleaseUnlessRunning(m_Data, !m_Data.Orphaned);
            }
        }

        /// <summary>A record whose operation may still deliver events is orphaned instead of reused.</summary>
        private static void ReleaseUnlessRunning(EventDataBase data, bool ended)
        {
            // The mark wins over the argument: a record orphaned earlier is not released even if
            // the operation has ended since. An orphan is simply dropped and left to the garbage
            // collector.
            if (ended && !data.Orphaned)
            {
                ReferencePool.Release(data);
                return;
            }

            data.Orphaned = true;
        }

        /// <summary>
        /// Holds its state in its own fields and is not pooled, so a late callback can only reach
        /// the load it belongs to.
        /// </summary>
        private sealed class LoadAssetOperation<T>
        {
            private readonly ResourceComponent m_Component;
            private readonly CancellationToken m_Token;
            private object? m_Asset;
            private bool m_Finished;
            private bool m_Failed;
            private string? m_ErrorMessage;
            /// <summary>
            /// Set when the task ends before the loader has answered. From then on no step will
            /// collect the asset, so OnSuccess has to give it back itself.
            /// </summary>
            private bool m_CanceledBeforeFinish;

            public LoadAssetOperation(ResourceComponent component, CancellationToken token)
            {
                m_Component = component ?? throw new ArgumentNullException(nameof(component));
                m_Token = token;
                StepFunc = Step;
            }

            public NimboTaskStep<T> StepFunc { get; }

            public void OnSuccess(string assetName, object asset, float duration, object? userData)
            {
                // The task is already over, so storing the asset would leave it loaded with no
                // owner.
                if (m_CanceledBeforeFinish)
                {
                    m_Component.UnloadAsset(asset);
                    return;
                }

                m_Asset = asset;
                // Set after the asset, because the step takes this flag as the sign that the
                // outcome is complete.
                m_Finished = true;
            }

            public void OnFailure(string assetName, GameFramework.Resource.LoadResourceStatus status, string errorMessage, object? userData)
            {
                m_Finished = true;
                m_Failed = true;
                m_ErrorMessage = "资源加载失败:" + assetName + "\n路径有问题?\n" + errorMessage;
            }

            private bool Step(ref NimboTaskCompletionSourceCore<T> core)
            {
                if (!IsValid)
                {
                    // Nobody will take the asset: give back one that came, and one that comes later.
                    if (!m_Finished) m_CanceledBeforeFinish = true;
                    else UnloadLoaded();
                    core.TrySetCanceled();
                    return false;
                }

                if (m_Finished)
                {
                    // Cancellation is checked before failure, so a load that failed under a
                    // cancelled token ends cancelled and its error message is not reported.
                    if (m_Token.IsCancellationRequested)
                    {
                        UnloadLoaded();
                        core.TrySetCanceled(m_Token);
                        return false;
                    }

                    if (m_Failed)
                    {
                        core.TrySetException(new GameFrameworkException(m_ErrorMessage));
                    }
                    else if (m_Asset is T typed && (m_Asset is not EngineObject engineObject || !engineObject.IsDestroyed))
                    {
                        core.TrySetResult(typed);
                    }
                    else
                    {
                        // The type name is taken before unloading, since UnloadLoaded clears
                        // m_Asset. An asset that is missing or already destroyed is reported as
                        // "null"; asking for a string and receiving a byte array would name
                        // System.String and System.Byte[].
                        string assetType = m_Asset == null || (m_Asset is EngineObject destroyed && destroyed.IsDestroyed) ? "null" : m_Asset.GetType().FullName!;
                        UnloadLoaded();
                        core.TrySetException(new GameFrameworkException(Utility.Text.Format("Load asset failure load type is {0} but asset type is {1}.", typeof(T), assetType)));
                    }

                    return false;
                }

                if (!m_Token.IsCancellationRequested) return true;
                // The load itself is not stopped. The flag makes a later OnSuccess unload the
                // asset on arrival.
                m_CanceledBeforeFinish = true;
                core.TrySetCanceled(m_Token);
                return false;
            }

            private void UnloadLoaded()
            {
                // Does nothing after a failure or when no asset is held. The field is cleared
                // before the unload, so a second call cannot unload the same asset twice.
                if (m_Failed || m_Asset == null) return;
                object asset = m_Asset;
                m_Asset = null;
                m_Component.UnloadAsset(asset);
            }
        }
    }
}

/*
 * Checks the Awaitable wrappers that turn downloads, web requests and the loading of assets, UI
 * forms, entities and scenes into NimboTasks. Each test starts the framework, subscribes Awaitable
 * to its events, starts operations, runs frames until the tasks finish, and then reads the
 * outcomes. Reading matters: a finished task keeps its pooled record or pending entry until its
 * result or exception is taken, so many tests count these before and after. Other tests cancel by
 * token, unsubscribe, or remove the request underneath, and check that the task ends cancelled and
 * that no asset, form or entity is left behind. Web traffic goes to a local test server.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using Nimbo.Engine.Rendering;
using Nimbo.TestSupport;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Extension
{
    public sealed class AwaitableTests : ExtensionFixture, IAsyncLifetime
    {
        /// <summary>
        /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
        /// body, so the null is never seen by a test. Each test gets a server of its own.
        /// </summary>
        private TestHttpServer m_Server = null!;

        public async Task InitializeAsync() => m_Server = await TestHttpServer.StartAsync();

        public async Task DisposeAsync() => await m_Server.DisposeAsync();

        /// <summary>
        /// What the pool could release is subtracted from what it holds, leaving the assets
        /// somebody still has a claim on. Zero therefore means nothing leaked, even if unloaded
        /// assets are still cached.
        /// </summary>
        private int AssetsInUse => Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount;

        /// <summary>
        /// Each test begins here. Those that need the invalid state call UnsubscribeEvent right
        /// after it.
        /// </summary>
        private void StartSubscribed()
        {
            StartExtensions();
            Awaitable.SubscribeEvent();
        }

        [Fact]
        public void A_token_cancelled_before_the_call_starts_nothing_and_takes_no_record()
        {
            StartSubscribed();
            using var cancelled = new CancellationTokenSource();
            // Cancelled before any call is made, so the wrappers must see it on entry and not
            // touch the framework at all.
            cancelled.Cancel();
            ValueTaskSourceStatusCheck(Awaitable.DownloadAsync(Downloads, System.IO.Path.Combine(Paths.PersistentDataPath, "x.bin"), m_Server.Uri("/file"), cancellationToken: cancelled.Token).AsNimboTask());
            ValueTaskSourceStatusCheck(Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/a"), new byte[] { 1 }, cancellationToken: cancelled.Token).AsNimboTask());
            // The cast selects the form-body overload, which is tested apart from the byte[] one
            // because the two differ once Awaitable is invalid.
            ValueTaskSourceStatusCheck(Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/a"), (WWWForm?)null, cancellationToken: cancelled.Token).AsNimboTask());
            ValueTaskSourceStatusCheck(Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Red.png", cancellationToken: cancelled.Token).AsNimboTask());
            ValueTaskSourceStatusCheck(Awaitable.OpenUIFormAsync(UI, "Assets/UI/Form.json", "Main", cancellationToken: cancelled.Token).AsNimboTask());

            // Busy agents (total minus free) plus waiting tasks: zero means that no web request
            // was even queued.
            Assert.Equal(0, WebRequests.TotalAgentCount - WebRequests.FreeAgentCount + WebRequests.WaitingTaskCount);
            Assert.Equal(0, Downloads.WaitingTaskCount);
            Assert.False(UI.IsLoadingUIForm("Assets/UI/Form.json"));
            Assert.Equal(0, Using<Awaitable.DownloadEventData>() + Using<Awaitable.WebRequestEventData>() + Using<Awaitable.OpenUIFormEventData>());
            // Gives a load that was started by mistake time to arrive and show up in the count.
            Frames(5);
            Assert.Equal(0, AssetsInUse);
        }

        /// <summary>
        /// Looks only at Status, which neither throws nor consumes the task, unlike GetResult on a
        /// cancelled one. AsNimboTask has removed the result type, so one helper serves all the
        /// operations.
        /// </summary>
        private static void ValueTaskSourceStatusCheck(NimboTask task) => Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Canceled, task.Status);

        [Fact]
        public void Web_requests_return_bytes_or_the_error_without_throwing_and_give_back_record_and_source_once_read()
        {
            StartSubscribed();
            // Warm the source pool so that taking one shows in its count.
            NimboTask<WebRequestResult> warm = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/warm"), new byte[] { 1 });
            RunUntilNet(() => warm.IsCompleted);
            Result(warm);
            // Sampled once the warm-up result has been read, as the source is back in the pool
            // only from then on.
            int pooled = PooledSources<WebRequestResult>();

            NimboTask<WebRequestResult> ok = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/hello"), (WWWForm?)null);
            Assert.Equal(pooled - 1, PooledSources<WebRequestResult>());
            NimboTask<WebRequestResult> bad = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/status/500"), new byte[] { 1 });
            int starts = 0;
            NimboTask<WebRequestResult> started = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/s"), new byte[] { 1 }, startEvent: () => starts++);
            // Taken while all three requests have their sources out, so it is the base to which
            // reading the three results must add exactly 3.
            int held = PooledSources<WebRequestResult>();
            RunUntilNet(() => ok.IsCompleted && bad.IsCompleted && started.IsCompleted);
            // All three have completed, yet their records are still out: completion does not give
            // them back, reading does.
            Assert.Equal(3, Using<Awaitable.WebRequestEventData>());

            WebRequestResult success = Result(ok);
            Assert.Equal((false, null, "hello"), (success.IsError, success.ErrorMessage, System.Text.Encoding.UTF8.GetString(success.Bytes!)));
            // A failed request yields a normal result with IsError set and no bytes; the caller
            // gets no exception and has to look at the flag.
            WebRequestResult failure = Result(bad);
            Assert.True(failure.IsError);
            Assert.Null(failure.Bytes);
            Assert.False(string.IsNullOrEmpty(failure.ErrorMessage));
            Result(started);
            // The start callback must fire once, not again on success.
            Assert.Equal(1, starts);
            Assert.Equal(0, Using<Awaitable.WebRequestEventData>());
            // Each source went back exactly once, and only once its result was read.
            Assert.Equal(held + 3, PooledSources<WebRequestResult>());
        }

        [Fact]
        public void A_download_completes_with_its_length_after_the_grace_frame()
        {
            StartSubscribed();
            string path = System.IO.Path.Combine(Paths.PersistentDataPath, "dl.bin");
            long updates = 0;
            NimboTask<DownloadResult> task = Awaitable.DownloadAsync(Downloads, path, m_Server.Uri("/file"), updateAction: l => updates = l);
            // Waits in two steps: first until the download is done or its info is gone, then until
            // the task itself completes, which may take further frames.
            RunUntilNet(() => !Downloads.GetDownloadInfo(0).IsValid || Downloads.GetDownloadInfo(0).Status == GameFramework.TaskStatus.Done || task.IsCompleted);
            RunUntilNet(() => task.IsCompleted);
            DownloadResult result = Result(task);
            Assert.False(result.IsError, result.ErrorMessage);
            // The length must match the body that the server sends, so a partial download would
            // fail here.
            Assert.Equal(TestHttpServer.FileBody.Length, result.DownloadLength);
            Assert.Equal(0, Using<Awaitable.DownloadEventData>());
        }

        [Fact]
        public void While_invalid_every_operation_but_the_form_body_request_ends_cancelled_and_its_record_is_orphaned()
        {
            StartSubscribed();
            // From here Awaitable no longer listens to the framework's events, so the wrappers
            // cannot hear of a completion and mostly end as cancelled instead.
            Awaitable.UnsubscribeEvent();
            NimboTask<WebRequestResult> bytes = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/a"), new byte[] { 1 });
            NimboTask<WebRequestResult> form = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/b"), (WWWForm?)null);
            NimboTask<Texture2D> asset = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Red.png");
            NimboTask<UIForm> ui = Awaitable.OpenUIFormAsync(UI, "Assets/UI/Form.json", "Main");
            // One frame is enough for the cancelled tasks to end, and short enough that the
            // form-body request is still under way below.
            Frames(1);
            // The statuses are read before the GetResult calls because taking the outcome gives
            // the task's source back.
            Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Canceled, bytes.Status);
            Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Canceled, asset.Status);
            Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Canceled, ui.Status);
            Assert.Throws<OperationCanceledException>(() => bytes.GetAwaiter().GetResult());
            Assert.Throws<OperationCanceledException>(() => ui.GetAwaiter().GetResult());
            Assert.Throws<OperationCanceledException>(() => asset.GetAwaiter().GetResult());
            // The exception among the four: the form-body request ignores the invalid state, runs
            // on and later delivers the text "b".
            Assert.False(form.IsCompleted);
            RunUntilNet(() => form.IsCompleted);
            Assert.Equal("b", System.Text.Encoding.UTF8.GetString(Result(form).Bytes!));
            // The cancelled request's record stays out of the pool: its late success must not land in a reused one.
            Assert.Equal(1, Using<Awaitable.WebRequestEventData>());
        }

        [Fact]
        public void An_asset_that_arrives_for_an_invalid_task_is_unloaded()
        {
            StartSubscribed();
            Awaitable.UnsubscribeEvent();
            NimboTask<Texture2D> asset = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Red.png");
            Frames(1);
            Assert.Throws<OperationCanceledException>(() => asset.GetAwaiter().GetResult());
            // The task is already over, but the load goes on underneath. These frames let the
            // texture arrive, and it must then be unloaded since nobody is left to take it.
            Frames(30);
            Assert.Equal(0, AssetsInUse);
        }

        [Fact]
        public void A_vanished_request_ends_cancelled_and_a_late_event_cannot_complete_a_newer_operation()
        {
            StartSubscribed();
            // Uses the stalling address so that the request is still open when it is removed; the
            // two frames let it get under way.
            NimboTask<WebRequestResult> first = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/stall"), new byte[] { 1 });
            Frames(2);
            WebRequests.RemoveAllWebRequests();
            // The removal brings no success or failure, so the task has to notice by itself that
            // its request is gone and end as cancelled.
            RunUntilNet(() => first.IsCompleted);
            Assert.Throws<OperationCanceledException>(() => first.GetAwaiter().GetResult());
            Assert.Equal(1, Using<Awaitable.WebRequestEventData>());

            // A form-body request cancelled by its token runs on; the task ends and the record is orphaned.
            using var cts = new CancellationTokenSource();
            NimboTask<WebRequestResult> form = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/late"), (WWWForm?)null, cancellationToken: cts.Token);
            cts.Cancel();
            Frames(1);
            Assert.Throws<OperationCanceledException>(() => form.GetAwaiter().GetResult());
            NimboTask<WebRequestResult> next = Awaitable.WebRequestAsync(WebRequests, m_Server.Uri("/text/next"), new byte[] { 1 });
            RunUntilNet(() => next.IsCompleted);
            // The answer must be "next" and not "late": the cancelled request may still finish,
            // but it must not complete this one.
            Assert.Equal("next", System.Text.Encoding.UTF8.GetString(Result(next).Bytes!));
            // One record is orphaned by the removed request and one by the cancelled form-body
            // request; "next" returned its own when read.
            Assert.Equal(2, Using<Awaitable.WebRequestEventData>());
        }

        [Fact]
        public void A_failed_form_open_fails_with_the_framework_text_and_its_entry_goes_once_consumed()
        {
            StartSubscribed();
            NimboTask<UIForm> task = Awaitable.OpenUIFormAsync(UI, "Assets/UI/Missing.json", "Main");
            RunUntil(() => task.IsCompleted);
            // The task has failed, but its entry stays until the exception is taken two lines
            // below, after which the count is 0.
            Assert.Equal(1, Awaitable.PendingUIFormCount);
            var error = Assert.IsType<GameFrameworkException>(Failure(task));
            Assert.Contains("Assets/UI/Missing.json", error.Message);
            Assert.Equal(0, Awaitable.PendingUIFormCount);
            Assert.Equal(0, Using<Awaitable.OpenUIFormEventData>());

            // A good open after the failed one shows that the failure left nothing behind that
            // blocks later forms.
            NimboTask<UIForm> opened = Awaitable.OpenUIFormAsync(UI, "Assets/UI/Form.json", "Main");
            RunUntil(() => opened.IsCompleted);
            UIForm form = Result(opened);
            Assert.True(UI.HasUIForm(form.SerialId));
        }

        [Fact]
        public void A_form_open_cancelled_while_loading_closes_the_form_and_a_pending_one_blocks_subscribing()
        {
            StartSubscribed();
            using var cts = new CancellationTokenSource();
            NimboTask<UIForm> task = Awaitable.OpenUIFormAsync(UI, "Assets/UI/Form.json", "Main", cancellationToken: cts.Token);
            // The open starts within the call itself, before any frame has run, so the form is
            // already loading here.
            Assert.True(UI.IsLoadingUIForm("Assets/UI/Form.json"));
            // A pending form entry makes SubscribeEvent refuse to run, so subscribe only when no
            // operation is open.
            var notClean = Assert.Throws<GameFrameworkException>(Awaitable.SubscribeEvent);
            Assert.Equal("Awaitable Task is not clean!", notClean.Message);
            cts.Cancel();
            Frames(1);
            Assert.False(UI.IsLoadingUIForm("Assets/UI/Form.json"));
            Assert.Throws<OperationCanceledException>(() => task.GetAwaiter().GetResult());
            // Long enough for the form to appear if the cancel had merely ended the task and let
            // the load go on.
            Frames(20);
            Assert.False(UI.HasUIForm("Assets/UI/Form.json"));
            Assert.Equal(0, Awaitable.PendingUIFormCount);
        }

        [Fact]
        public void Asset_loads_fail_with_the_loader_text_or_the_type_text_and_unload_what_nobody_takes()
        {
            StartSubscribed();
            NimboTask<Texture2D> missing = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Missing.png");
            RunUntil(() => missing.IsCompleted);
            // Only the start is compared; the loader's own details may follow the fixed text.
            Assert.StartsWith("资源加载失败:Assets/Tex/Missing.png\n路径有问题?\n", Failure(missing).Message);

            // The loader itself refuses an asset of another type; nothing is left held.
            NimboTask<Texture2D> wrong = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Note.txt");
            RunUntil(() => wrong.IsCompleted);
            Exception typeError = Failure(wrong);
            Assert.IsType<GameFrameworkException>(typeError);
            Assert.StartsWith("资源加载失败:Assets/Tex/Note.txt\n路径有问题?\n", typeError.Message);
            Frames(2);
            Assert.Equal(0, AssetsInUse);

            using var cts = new CancellationTokenSource();
            NimboTask<Texture2D> late = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Red.png", cancellationToken: cts.Token);
            // Cancelled after the load began, so the texture still arrives with no taker; after
            // the 30 frames below it must be unloaded again.
            cts.Cancel();
            Frames(1);
            Assert.Throws<OperationCanceledException>(() => late.GetAwaiter().GetResult());
            Frames(30);
            Assert.Equal(0, AssetsInUse);

            NimboTask<Texture2D> good = Awaitable.LoadAssetAsync<Texture2D>(Resources, "Assets/Tex/Red.png");
            RunUntil(() => good.IsCompleted);
            Assert.Equal(4, Result(good).Width);
            // The counterpart to the zeros above: a texture that was taken stays in use, which
            // also shows that AssetsInUse does notice a held asset.
            Assert.Equal(1, AssetsInUse);
        }
    
        [Fact]
        public void An_entity_show_completes_with_the_entity_and_a_cancelled_one_is_hidden()
        {
            StartSubscribed();
            NimboTask<NimboGameFramework.Runtime.Entity> shown = Awaitable.ShowEntityAsync(Entities, 1, typeof(PlainEntityLogic), "Assets/Entities/Hero.json", "Units");
            // The entry exists as soon as the call returns and is gone once the result has been
            // read.
            Assert.Equal(1, Awaitable.PendingEntityCount);
            RunUntil(() => shown.IsCompleted);
            Assert.Equal(1, Result(shown).Id);
            Assert.Equal(0, Awaitable.PendingEntityCount);

            using var cts = new CancellationTokenSource();
            NimboTask<NimboGameFramework.Runtime.Entity> cancelled = Awaitable.ShowEntityAsync(Entities, 2, typeof(PlainEntityLogic), "Assets/Entities/Hero.json", "Units", cancellationToken: cts.Token);
            // Makes sure that the cancel hits an entity that is still loading, not one already
            // shown.
            Assert.True(Entities.IsLoadingEntity(2));
            cts.Cancel();
            Frames(1);
            Assert.Throws<OperationCanceledException>(() => cancelled.GetAwaiter().GetResult());
            // Lets a load that was not stopped finish, so that the checks below would find entity
            // 2 shown.
            Frames(20);
            Assert.False(Entities.HasEntity(2));
            Assert.False(Entities.IsLoadingEntity(2));
            Assert.Equal(0, Awaitable.PendingEntityCount);
            Assert.Equal(0, Using<Awaitable.ShowEntityEventData>());
        }
    
        [Fact]
        public void A_scene_loads_and_unloads_and_a_missing_scene_fails_with_the_framework_text()
        {
            StartSubscribed();
            string level = "Assets/Scenes/Level" + Scenes.FileExtension;
            NimboTask loaded = Awaitable.LoadSceneAsync(SceneComp, level);
            RunUntil(() => loaded.IsCompleted);
            Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Succeeded, loaded.Status);
            // The scene is loaded, but its record is returned only when the task is consumed on
            // the next line.
            Assert.Equal(1, Using<Awaitable.LoadSceneEventData>());
            Consume(loaded);
            Assert.NotNull(SceneObject.Find("Level Root"));
            // Needs the scene loaded above, so the order of the two operations cannot be swapped.
            NimboTask unloaded = Awaitable.UnLoadSceneAsync(SceneComp, level);
            RunUntil(() => unloaded.IsCompleted);
            Consume(unloaded);

            NimboTask missing = Awaitable.LoadSceneAsync(SceneComp, "Assets/Scenes/Missing" + Scenes.FileExtension);
            RunUntil(() => missing.IsCompleted);
            var error = Assert.Throws<GameFrameworkException>(() => missing.GetAwaiter().GetResult());
            Assert.Contains("Assets/Scenes/Missing", error.Message);
            // Both kinds of record are back, including the one of the failed load, whose exception
            // was taken by GetResult.
            Assert.Equal(0, Using<Awaitable.LoadSceneEventData>() + Using<Awaitable.UnloadSceneEventData>());
        }
    }
}

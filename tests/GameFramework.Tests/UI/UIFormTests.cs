/*
 * Checks the UI component and its UIManager from opening to shutdown: depths, instance reuse,
 * cancelled and failed loads, event flags, layout version and input. The tests start with
 * StartWithForms from the fixture, act through UI, and compare the recorded Calls, Events,
 * Warnings or Errors. Framework events reach Events only when frames run, so tests that read them
 * call Frames first, while form callbacks made by a close can be read at once. Serial ids start at
 * 1 in each test, and several expected messages rely on that.
 */
using System;
using System.Linq;
using GameFramework.ObjectPool;
using GameFramework.UI;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.UI
{
    public sealed class UIFormTests : UIFormFixture
    {
        /// <summary>
        /// Looked up by name on each access; the tests use it to see whether a close or a cancelled
        /// load changed the pooled form instances.
        /// </summary>
        private IObjectPool<UIManager.UIFormInstanceObject> InstancePool
            => GameFrameworkEntry.GetModule<IObjectPoolManager>()!.GetObjectPool<UIManager.UIFormInstanceObject>("UI Instance Pool")!;

        [Fact]
        public void Three_forms_in_a_group_get_depths_3_2_1_and_closing_the_newest_renumbers_the_others()
        {
            StartWithForms();
            int a = OpenAndWait("A");
            int b = OpenAndWait("B");
            int c = OpenAndWait("C");
            Assert.Equal((3, 2, 1), (Depth(c), Depth(b), Depth(a)));
            Assert.Equal(new[] { 1, 2, 3 }, new[] { a, b, c });
            // The form opened last is the group's current one.
            Assert.Same(UI.GetUIForm(c), UI.GetUIGroup("Main")!.CurrentUIForm);
            // Skips everything up to the last "C:open", which leaves only the renumbering caused
            // by the third open. It runs from the newest form to the oldest.
            Assert.Equal(new[] { "C:depth(0,3)", "B:depth(0,2)", "A:depth(0,1)" }, Calls.Skip(Calls.LastIndexOf("C:open") + 1));
            // The newest form is its group helper's last child, so it draws on top.
            Transform groupRoot = UI.GetUIForm(c)!.Transform.Parent!;
            Assert.Equal("UI Group - Main", groupRoot.SceneObject!.Name);
            Assert.Same(UI.GetUIForm(c)!.Transform, groupRoot.GetChild(groupRoot.ChildCount - 1));

            Calls.Clear();
            UI.CloseUIForm(c);
            Assert.Equal((2, 1), (Depth(b), Depth(a)));
            // No frame runs between the close and this check, so all four callbacks, the recycle
            // included, happen inside CloseUIForm, with the recycle after the other forms are
            // renumbered.
            Assert.Equal(new[] { "C:close(False)", "B:depth(0,2)", "A:depth(0,1)", "C:recycle" }, Calls);
            Assert.DoesNotContain(UI.GetAllLoadedUIForms(), f => f.SerialId == c);
        }

        [Fact]
        public void Opening_a_closed_form_again_reuses_its_instance_without_a_second_init()
        {
            StartWithForms();
            var durations = new System.Collections.Generic.List<float>();
            // Listens on the module itself because the recorded snapshots do not carry the
            // duration.
            Module.OpenUIFormSuccess += (_, e) => durations.Add(e.Duration);
            int first = OpenAndWait("A");
            SceneObject instance = UI.GetUIForm(first)!.SceneObject;
            UI.CloseUIForm(first);
            // The closed form's object is switched off but kept, which is what the next open
            // relies on.
            Assert.False(instance.IsActive);
            Calls.Clear();

            // Plain OpenUIForm without waiting: the instance comes from the pool, so the form is
            // there when the call returns and its reported duration is 0.
            int second = UI.OpenUIForm("Assets/UI/A.json", "Main");
            Assert.True(UI.HasUIForm(second));
            Assert.Same(instance, UI.GetUIForm(second)!.SceneObject);
            Assert.True(instance.IsActive);
            Assert.DoesNotContain("A:init", Calls);
            Assert.Contains("A:open", Calls);
            Assert.Equal(0f, durations[^1]);
            Assert.Equal(1, UI.GetUIForm(second)!.DepthInUIGroup);

            // Reopened behind a newer form, the reused instance becomes the group's last child again: drawn on top.
            int b = OpenAndWait("B");
            UI.CloseUIForm(second);
            // B was opened after the reused instance had been placed, so without being moved on
            // reopening, the instance would stay behind B despite its higher depth of 2.
            int third = UI.OpenUIForm("Assets/UI/A.json", "Main");
            Transform groupRoot = instance.Transform.Parent!;
            Assert.Same(instance.Transform, groupRoot.GetChild(groupRoot.ChildCount - 1));
            Assert.Equal((2, 1), (Depth(third), Depth(b)));
        }

        [Fact]
        public void A_form_closed_while_loading_never_opens_and_a_late_failure_is_dropped()
        {
            StartWithForms();
            int serial = UI.OpenUIForm("Assets/UI/A.json", "Main");
            Assert.True(UI.IsLoadingUIForm(serial));
            // No frame has run since the open, so this close hits a form that is still loading. It
            // cancels the open quietly, without an exception.
            UI.CloseUIForm(serial);
            Assert.False(UI.IsLoadingUIForm(serial));
            // The same cancellation for an asset whose load would end in a failure, to show that
            // the late failure is swallowed as well.
            int bad = UI.OpenUIForm("Assets/UI/Bad.json", "Main");
            UI.CloseUIForm(bad);
            // Leaves time for both loads to come to an end, so the checks below also cover results
            // that arrive after the cancel.
            Frames(30);

            Assert.False(UI.HasUIForm(serial));
            // The template's root object is named "A", so a null result means that no instance was
            // left in the scene.
            Assert.Null(SceneObject.Find("A"));
            Assert.Equal(0, InstancePool.Count);
            Assert.Empty(Calls);
            Assert.DoesNotContain(Warnings, w => w.Contains("打开UI失败"));
            Assert.Empty(Events);
            // The next open of the same asset loads and opens normally.
            int again = OpenAndWait("A");
            Assert.True(UI.HasUIForm(again));
        }

        [Fact]
        public void Closing_a_form_twice_warns_once_and_leaves_the_pool_alone()
        {
            StartWithForms();
            int serial = OpenAndWait("A");
            UIForm form = UI.GetUIForm(serial)!;
            UI.CloseUIForm(form);
            // Pool state after the first, valid close; the second one must leave both values as
            // they are. A second return of the same instance would upset the pool's bookkeeping.
            int pooled = InstancePool.Count;
            bool canSpawn = InstancePool.CanSpawn("Assets/UI/A.json");
            Calls.Clear();

            UI.CloseUIForm(form);
            // The message shows serial id 0 although the form was opened as 1, because closing has
            // already reset the form object.
            Assert.Single(Warnings, w => w == "Close UI form ignored: UI form 'Assets/UI/A.json' (serial id '0') is not managed by any UI group, probably closed twice.");
            Assert.Empty(Calls);
            Assert.Equal(pooled, InstancePool.Count);
            Assert.Equal(canSpawn, InstancePool.CanSpawn("Assets/UI/A.json"));
            // Closing by serial id is stricter than closing by form object: an unknown id throws,
            // where the stale object only gives a warning.
            var error = Assert.Throws<GameFrameworkException>(() => UI.CloseUIForm(serial));
            Assert.Equal("Can not find UI form '1'.", error.Message);
        }

        /// <summary>
        /// Two neighbouring values, to pin the border: 9 still puts the form under its group's
        /// root, 10 puts it under the 3D root.
        /// </summary>
        [Theory]
        [InlineData(9, "UI Group - Main")]
        [InlineData(10, "UI Form Instances3D")]
        public void The_full_screen_value_picks_the_parent(int fullScreen, string parent)
        {
            StartWithForms();
            int serial = OpenAndWait("A", fullScreen: fullScreen);
            UIForm form = UI.GetUIForm(serial)!;
            Assert.Equal(parent, form.Transform.Parent!.SceneObject!.Name);
            Assert.Equal(fullScreen, form.FullScreenUIForm);
            // Being placed under either parent must leave the form's local scale at one.
            Assert.Equal(System.Numerics.Vector3.One, form.Transform.LocalScale);
        }

        /// <summary>
        /// The first value names the one dependency to leave out. With an empty string both are
        /// set, so the request gets past those checks and fails on its asset name or group.
        /// </summary>
        [Theory]
        [InlineData("resource", "A", "Main", "You must set resource manager first.")]
        [InlineData("helper", "A", "Main", "You must set UI form helper first.")]
        [InlineData("", "", "Main", "UI form asset name is invalid.")]
        [InlineData("", "A", "", "UI group name is invalid.")]
        [InlineData("", "A", "Nope", "UI group 'Nope' is not exist.")]
        public void Opening_refuses_bad_requests(string missing, string asset, string group, string message)
        {
            StartWithForms();
            // A fresh manager, separate from the running one, because the framework's own already
            // has its dependencies set.
            var module = new UIManager();
            if (missing != "resource") module.SetResourceManager(Manager);
            if (missing != "helper") module.SetUIFormHelper(new FakeHelper());
            module.AddUIGroup("Main", new FakeGroupHelper());
            var error = Assert.Throws<GameFrameworkException>(() => module.OpenUIForm(asset, group));
            Assert.Equal(message, error.Message);
        }

        /// <summary>
        /// Only has to exist so that the helper check passes; the requests under test are refused
        /// before a form would be created, so returning null does no harm.
        /// </summary>
        private sealed class FakeHelper : IUIFormHelper
        {
            public object InstantiateUIForm(object uiFormAsset) => uiFormAsset;

            public IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData) => null;

            public IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, int fullScreenUIForm, object? userData) => null;

            public void ReleaseUIForm(object uiFormAsset, object? uiFormInstance)
            {
            }
        }

        /// <summary>
        /// AddUIGroup needs a helper object for the group, but the depth it is given plays no part
        /// in these cases.
        /// </summary>
        private sealed class FakeGroupHelper : IUIGroupHelper
        {
            public void SetDepth(int depth)
            {
            }
        }

        [Fact]
        public void A_load_failure_logs_the_warning_and_fires_the_event_and_without_a_handler_throws()
        {
            StartWithForms();
            int serial = OpenAndWait("Missing");
            // The open has already failed at this point; the frames let the event module deliver
            // the failure event.
            Frames(2);
            // The warning wraps the module's own message, so one check covers the asset, the
            // group, the full-screen value and the load status.
            string warning = Assert.Single(Warnings, w => w.StartsWith("打开UI失败, 资源名称 'Assets/UI/Missing.json', 界面组名称 'Main', 是否全屏 '0', 错误信息 'Load UI form failure, asset name 'Assets/UI/Missing.json', status 'NotExist'", StringComparison.Ordinal));
            Delivered failure = Assert.Single(Events);
            Assert.Equal((typeof(Fw.OpenUIFormFailureEventArgs), serial, "Main"), (failure.Type, failure.SerialId, failure.GroupName));
            Assert.NotNull(warning);

            // Without any failure handler the module throws the message itself.
            typeof(UIManager).GetField("m_OpenUIFormFailureEventHandler", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(Module, null);
            // With the handler field cleared, the failure has nowhere to go and surfaces as an
            // exception from OpenUIForm itself. The field is found by its name as a string, so
            // renaming it in UIManager breaks this test at run time, not at compile time.
            var error = Assert.Throws<GameFrameworkException>(() => UI.OpenUIForm("Assets/UI/Missing.json", "Main"));
            Assert.StartsWith("Load UI form failure, asset name 'Assets/UI/Missing.json', status 'NotExist'", error.Message);
        }

        [Fact]
        public void With_the_failure_event_off_the_warning_is_still_logged_and_the_flags_pick_the_events()
        {
            // Switches off two events through the component's serialized fields; close-complete
            // keeps its default.
            StartWithForms("\"m_EnableOpenUIFormFailureEvent\": false, \"m_EnableOpenUIFormSuccessEvent\": false");
            OpenAndWait("Missing");
            int serial = OpenAndWait("A");
            UI.CloseUIForm(serial, "bye");
            Frames(2);
            Assert.Single(Warnings, w => w.StartsWith("打开UI失败", StringComparison.Ordinal));
            // A failed open, a successful open and a close took place, yet a single event arrives.
            // The user data "bye" given to the close travels with it.
            Delivered close = Assert.Single(Events);
            Assert.Equal((typeof(Fw.CloseUIFormCompleteEventArgs), serial, "Assets/UI/A.json", "Main", "bye"), (close.Type, close.SerialId, close.AssetName, close.GroupName, (string?)close.UserData));
        }

        [Fact]
        public void The_default_flags_fire_open_success_and_close_complete_only()
        {
            StartWithForms();
            int serial = OpenAndWait("A");
            UI.CloseUIForm(serial);
            Frames(2);
            // The fixture also subscribes to the update and dependency events, so their absence
            // here shows that they are off by default.
            Assert.Equal(new[] { typeof(Fw.OpenUIFormSuccessEventArgs), typeof(Fw.CloseUIFormCompleteEventArgs) }, Events.Select(e => e.Type));
            Assert.Equal(serial, Events[1].SerialId);
        }

        [Fact]
        public void The_layout_version_grows_by_one_after_the_screen_changes()
        {
            StartWithForms();
            int version = UI.LayoutVersion;
            // Idle frames first, to show that the version does not grow by itself.
            Frames(2);
            Assert.Equal(version, UI.LayoutVersion);
            Screen.Set(720, 1280, 96f);
            Frames(1);
            Assert.Equal(version + 1, UI.LayoutVersion);
            // The new size is handled once: further frames with the same screen must not raise the
            // version again.
            Frames(2);
            Assert.Equal(version + 1, UI.LayoutVersion);
            UiScaler scaler = SceneObject.Find("UI Root")!.GetComponent<UiScaler>()!;
            // The fixture's JSON sets only the reference resolution, so neither of these two modes
            // comes from the test's own data.
            Assert.Equal((UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.Expand), (scaler.ScaleMode, scaler.ScreenMatchMode));
        }

        [Fact]
        public void Shutdown_closes_every_open_form_with_the_shutdown_flag()
        {
            StartWithForms();
            OpenAndWait("A");
            // Placed in the second group, so the shutdown has to reach the forms of both groups.
            OpenAndWait("B", "Top");
            Calls.Clear();
            GameFrameworkEntry.Shutdown();
            Assert.Contains("A:close(True)", Calls);
            Assert.Contains("B:close(True)", Calls);
        }

        [Fact]
        public void Stopping_after_the_boot_closed_its_form_unloads_every_form_asset_once_without_a_warning()
        {
            // The boot's way: one form closed before the end (back in the instance pool), one still open; then the
            // game stops, which shuts every module down.
            StartWithForms();
            int closed = OpenAndWait("A");
            // Both scene objects are fetched before the stop, because the checks afterwards can no
            // longer go through the UI component to find them.
            SceneObject closedInstance = UI.GetUIForm(closed)!.SceneObject;
            UI.CloseUIForm(closed);
            SceneObject openInstance = UI.GetUIForm(OpenAndWait("B", "Top"))!.SceneObject;

            Runner!.Stop();

            // Covers the asset of the pooled form and that of the open one; a second unload of
            // either would show up as this warning.
            Assert.DoesNotContain(Warnings, w => w.Contains("Unload UI form asset failed", StringComparison.Ordinal));
            Assert.Empty(Errors);
            Assert.True(closedInstance.IsDestroyed);
            Assert.True(openInstance.IsDestroyed);
        }

        [Fact]
        public void A_throwing_logic_callback_is_logged_with_its_text_and_the_open_goes_on()
        {
            StartWithForms();
            int serial = OpenAndWait("Throwing");
            Assert.True(UI.HasUIForm(serial));
            // The "[1]" is the serial id of the first form opened. Only the start is compared,
            // because the exception text goes on after the message.
            Assert.Contains(Errors, e => e.StartsWith("UI form '[1]Assets/UI/Throwing.json' OnOpen with exception 'System.InvalidOperationException: open went wrong", StringComparison.Ordinal));
            Frames(2);
            // The exception stays within the callback: the open is still reported as a success,
            // with no failure event beside it.
            Assert.Equal(typeof(Fw.OpenUIFormSuccessEventArgs), Assert.Single(Events).Type);
        }

        [Fact]
        public void Ui_input_switches_off_and_on_through_the_component()
        {
            StartWithForms();
            UiInput input = SceneObject.Find("UI Root")!.GetComponent<UiInput>()!;
            UI.DisableUIEvent();
            Assert.False(input.Enabled);
            UI.EnableUIEvent();
            Assert.True(input.Enabled);
            Assert.False(UI.WindowInit);
            // The two groups are Main and Top from the fixture's configuration.
            Assert.Equal(2, UI.UIGroupCount);
            // A name already in use is refused with false, not with an exception, and the count of
            // groups is not meant to depend on it.
            Assert.False(UI.AddUIGroup("Main"));
            Assert.True(UI.AddUIGroup("Extra", 3));
            Assert.Equal(3, UI.GetUIGroup("Extra")!.Depth);
        }
    }
}

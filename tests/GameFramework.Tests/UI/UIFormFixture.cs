/*
 * Gives UI form tests a running framework with real packed form templates, and records what
 * happens to the forms. StartWithForms writes the templates, packs them, starts the framework with
 * a UI root and then subscribes to the UI events, so a test calls it before it uses UI or Module.
 * Two records build up from there: the form logics append their callbacks to the static Calls
 * list, and Snapshot copies delivered events into Events. OpenAndWait drives frames until a form
 * has finished loading.
 */
using System.Collections.Generic;
using GameFramework.Event;
using GameFramework.Tests.Resource;
using GameFramework.UI;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.UI
{
    /// <summary>Records every callback a form's logic gets, as "asset:callback(args)".</summary>
    public class RecordingFormLogic : UIFormLogic
    {
        /// <summary>
        /// Static because the logic objects are created from type names in the templates, so a test
        /// has no chance to pass them a list. It outlives a single test, and the fixture's
        /// constructor has to empty it.
        /// </summary>
        internal static readonly List<string> Calls = new List<string>();

        /// <summary>
        /// Shortens "Assets/UI/A.json" to "A", the prefix the tests compare with. The object's own
        /// name stands in as long as no UIForm is set.
        /// </summary>
        private string Tag => UIForm != null ? UIForm.UIFormAssetName.Replace("Assets/UI/", string.Empty).Replace(".json", string.Empty) : Name;

        protected internal override void OnInit(object? userData)
        {
            // The base call comes first, before Tag is read for the entry.
            base.OnInit(userData);
            Calls.Add(Tag + ":init");
        }

        protected internal override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            Calls.Add(Tag + ":open");
        }

        protected internal override void OnClose(bool isShutdown, object? userData)
        {
            base.OnClose(isShutdown, userData);
            // The flag is written as .NET prints a bool, so entries read "A:close(False)" or
            // "A:close(True)", with a capital letter.
            Calls.Add(Tag + ":close(" + isShutdown + ")");
        }

        protected internal override void OnRecycle() => Calls.Add(Tag + ":recycle");

        protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => Calls.Add(Tag + ":depth(" + uiGroupDepth + "," + depthInUIGroup + ")");
    }

    /// <summary>A logic whose open throws: the open must go on.</summary>
    public sealed class ThrowingFormLogic : RecordingFormLogic
    {
        protected internal override void OnOpen(object? userData)
        {
            // Records "Throwing:open" before the exception, so the log still shows that the
            // callback was reached.
            base.OnOpen(userData);
            throw new System.InvalidOperationException("open went wrong");
        }
    }

    /// <summary>
    /// The framework with the UI component over a UI root (canvas, scaler, input router), and form templates packed
    /// by the content packer into one pack, loaded by the real loader.
    /// </summary>
    public abstract class UIFormFixture : LoaderFixture
    {
        protected UIFormFixture() => RecordingFormLogic.Calls.Clear();

        protected UIComponent UI => NimboGameFramework.Runtime.GameEntry.GetComponent<UIComponent>()!;

        /// <summary>
        /// Cast to the concrete manager so that tests can reach module events, and private state
        /// through reflection, which the component does not offer.
        /// </summary>
        internal UIManager Module => (UIManager)GameFrameworkEntry.GetModule<IUIManager>()!;

        protected List<string> Calls => RecordingFormLogic.Calls;

        /// <summary>What one delivered framework event carried (the event itself goes back to its pool).</summary>
        protected readonly record struct Delivered(System.Type Type, int SerialId, string? AssetName, string? GroupName, object? UserData);

        /// <summary>The UI events the event module delivered, in order.</summary>
        protected List<Delivered> Events { get; } = new List<Delivered>();

        /// <summary>
        /// Flattens the different event types into one shape. Success takes its names from the
        /// opened form, close-complete takes the group name from the group object, and the other
        /// three already carry plain strings. An unknown event keeps only its type.
        /// </summary>
        private static Delivered Snapshot(GameEventArgs e) => e switch
        {
            Fw.OpenUIFormSuccessEventArgs s => new Delivered(e.GetType(), s.UIForm.SerialId, s.UIForm.UIFormAssetName, s.UIForm.UIGroup.Name, s.UserData),
            Fw.OpenUIFormFailureEventArgs f => new Delivered(e.GetType(), f.SerialId, f.UIFormAssetName, f.UIGroupName, f.UserData),
            Fw.OpenUIFormUpdateEventArgs u => new Delivered(e.GetType(), u.SerialId, u.UIFormAssetName, u.UIGroupName, u.UserData),
            Fw.OpenUIFormDependencyAssetEventArgs d => new Delivered(e.GetType(), d.SerialId, d.UIFormAssetName, d.UIGroupName, d.UserData),
            Fw.CloseUIFormCompleteEventArgs c => new Delivered(e.GetType(), c.SerialId, c.UIFormAssetName, c.UIGroup.Name, c.UserData),
            _ => new Delivered(e.GetType(), 0, null, null, null),
        };

        /// <summary>A form template: a root with a rectangle, a panel image and the logic, and a text child.</summary>
        protected static string FormTemplate(string name, string logicType, string extraChildren = "")
        {
            // The arguments are pasted into the JSON without escaping, so a name must not hold
            // quotes or backslashes. The logic type has to be a full type name, and extraChildren
            // must begin with a comma because it follows the Text child directly.
            return "{ \"objects\": [ { \"name\": \"" + name + "\", \"layer\": \"UI\", \"components\": [ "
                + "{ \"type\": \"Nimbo.Engine.UiRect\", \"fields\": { \"m_AnchorMin\": [0, 0], \"m_AnchorMax\": [0, 0], \"m_Pivot\": [0, 0], \"m_SizeDelta\": [200, 120] } }, "
                + "{ \"type\": \"Nimbo.Engine.UiImage\", \"fields\": { \"m_Color\": [40, 60, 90, 255] } }, "
                + "{ \"type\": \"" + logicType + "\" } ], "
                + "\"children\": [ { \"name\": \"Text\", \"components\": [ { \"type\": \"Nimbo.Engine.UiLabel\", \"fields\": { \"m_Text\": \"" + name + "\" } } ] }" + extraChildren + " ] } ] }";
        }

        /// <summary>Packs templates A, B, C (recording logic) and Throwing, plus Bad (not a template), then starts with groups Main (0) and Top (1).</summary>
        protected void StartWithForms(string uiFields = "", params (string Name, string Json)[] more)
        {
            var assets = new List<AssetEntry>();
            foreach (string name in new[] { "A", "B", "C" })
            {
                Source("UI/" + name + ".json", FormTemplate(name, typeof(RecordingFormLogic).FullName!));
                assets.Add(AssetOf("Assets/UI/" + name + ".json", "UI/" + name + ".json", "template"));
            }
            Source("UI/Throwing.json", FormTemplate("Throwing", typeof(ThrowingFormLogic).FullName!));
            assets.Add(AssetOf("Assets/UI/Throwing.json", "UI/Throwing.json", "template"));
            // Valid JSON with no objects in it: it can be packed as a template but holds no form
            // to create.
            Source("UI/Bad.json", "{ \"objects\": [] }");
            assets.Add(AssetOf("Assets/UI/Bad.json", "UI/Bad.json", "template"));
            foreach ((string name, string json) in more)
            {
                // Names in this list carry their own extension: "X.json" becomes
                // "Assets/UI/X.json", whereas the built-in names get ".json" added.
                Source("UI/" + name, json);
                assets.Add(AssetOf("Assets/UI/" + name, "UI/" + name, "template"));
            }
            // Called before the list is turned into an array, so assets added by a derived class
            // land in the same pack.
            AddAssets(assets);
            Pack(new PackManifest { Packs = { PackOf("Packs/ui", "LoadFromFile", false, assets.ToArray()) } });
            // The caller's uiFields is appended as raw JSON members and gets its leading comma
            // here, so it must not bring one. The two root paths must match the object names built
            // in uiRoot below.
            string fields = "\"m_UIGroups\": [ { \"m_Name\": \"Main\", \"m_Depth\": 0 }, { \"m_Name\": \"Top\", \"m_Depth\": 1 } ], "
                + "\"m_InstanceRoot\": \"UI Root/UI Form Instances\", \"m_UIScaler\": \"UI Root\"" + (uiFields.Length > 0 ? ", " + uiFields : string.Empty);
            string uiRoot = ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, "
                + "{ \"type\": \"Nimbo.Engine.UiScaler\", \"fields\": { \"m_ReferenceResolution\": [640, 360] } }, { \"type\": \"Nimbo.Engine.UiInput\" } ], "
                + "\"children\": [ { \"name\": \"UI Form Instances\" } ] }";
            Start(extraComponents: ", " + Component<UIComponent>(fields), extraObjects: uiRoot);
            Frames(1);
            var events = NimboGameFramework.Runtime.GameEntry.GetComponent<EventComponent>()!;
            foreach (int id in new[] { Fw.OpenUIFormSuccessEventArgs.EventId, Fw.OpenUIFormFailureEventArgs.EventId, Fw.OpenUIFormUpdateEventArgs.EventId,
                Fw.OpenUIFormDependencyAssetEventArgs.EventId, Fw.CloseUIFormCompleteEventArgs.EventId })
            {
                // Subscribed after the first frame, so anything delivered during start-up is not
                // in Events. The snapshot is taken inside the handler, while the event's data is
                // still valid.
                events.Subscribe(id, (_, e) => Events.Add(Snapshot(e)));
            }
        }

        /// <summary>Extra assets a test class packs with the forms.</summary>
        protected virtual void AddAssets(List<AssetEntry> assets)
        {
        }

        /// <summary>Opens and runs frames until the form is open (or the open failed).</summary>
        protected int OpenAndWait(string name, string group = "Main", int fullScreen = 0)
        {
            int serial = UI.OpenUIForm("Assets/UI/" + name + ".json", group, 0, fullScreen, null);
            // Loading also ends when an open fails, so the returned serial id does not prove that
            // the form exists; a test checks HasUIForm for that.
            RunUntil(() => !UI.IsLoadingUIForm(serial));
            return serial;
        }

        /// <summary>
        /// Needs a loaded form: for an unknown or closed serial id there is no form to read, and
        /// the call throws.
        /// </summary>
        protected int Depth(int serial) => UI.GetUIForm(serial)!.DepthInUIGroup;
    }
}

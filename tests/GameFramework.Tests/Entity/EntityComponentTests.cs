/*
 * Shows, attaches and hides entities in a running framework, with the hero asset packed from a
 * small template. StartEntities builds and starts the scene and records entity events in m_Events;
 * RecordingEntityLogic notes the callbacks in a static list, so tests can compare the order of
 * both. Showing finishes over several frames when the asset must be loaded, and recycling after a
 * hide needs a frame, so tests step frames between acting and asserting. Bad requests are tested
 * for how they are reported: by exception, error or warning.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework.Entity;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.Entity
{
    /// <summary>Records the callbacks its entity gets, as "id:callback".</summary>
    public class RecordingEntityLogic : EntityLogic
    {
        /// <summary>
        /// Static because the framework creates the logic from its type, which leaves a test no
        /// instance to hand a list to. The list outlives a test, so the fixture's constructor
        /// clears it.
        /// </summary>
        internal static readonly List<string> Calls = new List<string>();

        /// <summary>
        /// Gives "?" for a callback that comes while the logic has no entity, so recording itself
        /// doesn't throw.
        /// </summary>
        private string Tag => Entity != null ? Entity.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            Calls.Add(Tag + ":init");
        }

        protected internal override void OnShow(object? userData)
        {
            base.OnShow(userData);
            // Null user data adds nothing to the text and is recorded as "show()".
            Calls.Add(Tag + ":show(" + userData + ")");
        }

        protected internal override void OnHide(bool isShutdown, object? userData)
        {
            base.OnHide(isShutdown, userData);
            Calls.Add(Tag + ":hide");
        }

        protected internal override void OnRecycle() => Calls.Add(Tag + ":recycle");

        protected internal override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
        {
            base.OnAttachTo(parentEntity, parentTransform, userData);
            // Notes the transform used as parent, which tells a named child such as "Hand" from
            // the parent's own root.
            Calls.Add(Tag + ":attachTo(" + parentTransform.SceneObject!.Name + ")");
        }

        protected internal override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) => Calls.Add(Tag + ":attached");
    }

    /// <summary>
    /// Throws at both ends of an entity's time in the scene, on show and on recycle, and leaves
    /// hiding to the base class, so a test can see that neither exception stops the framework.
    /// </summary>
    public sealed class ThrowingEntityLogic : EntityLogic
    {
        protected internal override void OnShow(object? userData) => throw new InvalidOperationException("show went wrong");

        protected internal override void OnRecycle() => throw new InvalidOperationException("recycle went wrong");
    }

    public sealed class EntityComponentTests : LoaderFixture
    {
        /// <summary>
        /// The name callers ask for. StartEntities maps it to the source file "Entities/Hero.json"
        /// when packing, so the two differ.
        /// </summary>
        private const string Asset = "Assets/Entities/Hero.json";

        private EntityComponent Entities => Fw.GameEntry.GetComponent<EntityComponent>()!;

        /// <summary>
        /// Cast to the concrete class to reach members the tests need beyond the interface, such as
        /// RecycleQueueCount.
        /// </summary>
        private EntityManager Module => (EntityManager)GameFrameworkEntry.GetModule<IEntityManager>()!;

        private List<string> Calls => RecordingEntityLogic.Calls;

        /// <summary>
        /// Holds values copied out during delivery, not the event objects, which are pooled and may
        /// be reused afterwards.
        /// </summary>
        private readonly List<(Type Type, int Id, object? UserData)> m_Events = new List<(Type, int, object?)>();

        public EntityComponentTests() => RecordingEntityLogic.Calls.Clear();

        /// <summary>
        /// The steps depend on each other: the template must exist before it is packed, the pack
        /// before the scene starts, and the scene before its event component can be looked up.
        /// Events raised before the subscriptions at the end are not recorded.
        /// </summary>
        private void StartEntities()
        {
            // The "Hand" child gives the attach tests a transform to name and the layer test a
            // child to check.
            Source("Entities/Hero.json", "{ \"objects\": [ { \"name\": \"Hero\", \"children\": [ { \"name\": \"Hand\" } ] } ] }");
            Pack(new PackManifest { Packs = { PackOf("Packs/entities", "LoadFromFile", false, AssetOf(Asset, "Entities/Hero.json", "template")) } });
            // The leading comma joins this component to the list the fixture already writes.
            Start(extraComponents: ", " + Component<EntityComponent>("\"m_EntityGroups\": [ { \"m_Name\": \"Units\", \"m_InstanceCapacity\": 4 } ]"));
            Frames(1);
            var events = Fw.GameEntry.GetComponent<EventComponent>()!;
            events.Subscribe(Fw.ShowEntitySuccessEventArgs.EventId, (_, e) => m_Events.Add((e.GetType(), ((Fw.ShowEntitySuccessEventArgs)e).Entity.Id, ((Fw.ShowEntitySuccessEventArgs)e).UserData)));
            events.Subscribe(Fw.ShowEntityFailureEventArgs.EventId, (_, e) => m_Events.Add((e.GetType(), ((Fw.ShowEntityFailureEventArgs)e).EntityId, ((Fw.ShowEntityFailureEventArgs)e).UserData)));
            events.Subscribe(Fw.HideEntityCompleteEventArgs.EventId, (_, e) => m_Events.Add((e.GetType(), ((Fw.HideEntityCompleteEventArgs)e).EntityId, ((Fw.HideEntityCompleteEventArgs)e).UserData)));
        }

        /// <summary>
        /// Shows an entity and returns once it is there, so the lines that follow can use GetEntity
        /// at once.
        /// </summary>
        private void ShowAndWait(int id, object? userData = null)
        {
            Entities.ShowEntity<RecordingEntityLogic>(id, Asset, "Units", userData);
            // Also stops on any error or warning, so that a failed show ends here with the log as
            // its message. A warning left from earlier in the test would end the wait too early.
            RunUntil(() => Entities.HasEntity(id) || Errors.Length + Warnings.Length > 0);
            Assert.True(Entities.HasEntity(id), string.Join(" | ", Errors.Concat(Warnings)));
        }

        /// <summary>
        /// Init must precede show, and the caller's object must reach both the callback and the
        /// event unchanged.
        /// </summary>
        [Fact]
        public void Show_runs_init_then_show_and_fires_success_with_the_callers_user_data()
        {
            StartEntities();
            Assert.NotNull(SceneObject.Find("Framework/Entity Instances/Entity Group - Units"));
            ShowAndWait(1, "mine");
            // The wait ends as soon as the entity exists; one more frame lets the success event
            // arrive.
            Frames(1);
            Assert.Equal(new[] { "1:init", "1:show(mine)" }, Calls);
            Assert.Equal((typeof(Fw.ShowEntitySuccessEventArgs), 1, (object?)"mine"), Assert.Single(m_Events));
            Fw.Entity entity = Entities.GetEntity(1)!;
            Assert.True(entity.Logic!.Available && entity.Logic.Visible);
            Assert.Equal("Entity Group - Units", entity.Transform.Parent!.SceneObject!.Name);
            Assert.Equal("Entity Instance Pool (Units)", Module.GetEntityGroup("Units") is { } g ? "Entity Instance Pool (" + g.Name + ")" : null);
        }

        /// <summary>
        /// The actions take the component as a parameter because this data is built before any
        /// scene has started. The id 1 row relies on the test having shown entity 1 first; the id 7
        /// row asks twice without a frame between, so the first request is still loading.
        /// </summary>
        public static TheoryData<Action<EntityComponent>, string> ShowErrors => new TheoryData<Action<EntityComponent>, string>
        {
            { c => c.ShowEntity(5, typeof(RecordingEntityLogic), "", "Units"), "Entity asset name is invalid." },
            { c => c.ShowEntity(5, typeof(RecordingEntityLogic), Asset, ""), "Entity group name is invalid." },
            { c => c.ShowEntity(5, typeof(RecordingEntityLogic), Asset, "Nope"), "Entity group 'Nope' is not exist." },
            { c => c.ShowEntity(1, typeof(RecordingEntityLogic), Asset, "Units"), "Entity id '1' is already exist." },
            { c => { c.ShowEntity(7, typeof(RecordingEntityLogic), Asset, "Units"); c.ShowEntity(7, typeof(RecordingEntityLogic), Asset, "Units"); }, "Entity '7' is already being loaded." },
        };

        /// <summary>
        /// Compares the whole message, so the text is part of what callers can rely on.
        /// </summary>
        [Theory]
        [MemberData(nameof(ShowErrors))]
        public void Show_refuses_bad_requests(Action<EntityComponent> show, string message)
        {
            StartEntities();
            ShowAndWait(1);
            var error = Assert.Throws<GameFrameworkException>(() => show(Entities));
            Assert.Equal(message, error.Message);
        }

        /// <summary>
        /// Unlike the bad requests above, a missing type is logged and not thrown. The three frames
        /// give a load time to show itself if one had been started.
        /// </summary>
        [Fact]
        public void A_null_logic_type_logs_and_shows_nothing()
        {
            StartEntities();
            Entities.ShowEntity(3, null, Asset, "Units");
            Frames(3);
            Assert.Contains("Entity type is invalid.", Errors);
            Assert.False(Entities.IsLoadingEntity(3));
        }

        // The call, given the component and a shown entity; the log kind of the message (null: thrown); the text.
        public static TheoryData<Action<EntityComponent, Fw.Entity>, LogKind?, string> NullArguments => new TheoryData<Action<EntityComponent, Fw.Entity>, LogKind?, string>
        {
            { (c, e) => c.ShowEntity(3, null, Asset, "Units", "data"), LogKind.Error, "Entity type is invalid." },
            { (c, e) => c.AttachEntity(null, e, "Hand"), LogKind.Warning, "Child entity is invalid." },
            { (c, e) => c.AttachEntity(e, null, "Hand"), LogKind.Warning, "Parent entity is invalid." },
            { (c, e) => c.AttachEntity(null, e, (Transform?)null), LogKind.Warning, "Child entity is invalid." },
            { (c, e) => c.AttachEntity(e, null, e.Transform), LogKind.Warning, "Parent entity is invalid." },
            { (c, e) => c.AttachEntity(99, e.Id), LogKind.Warning, "Child entity is invalid." },
            { (c, e) => c.HideEntity((Fw.Entity)null!), null, "Entity is invalid." },
            { (c, e) => c.DetachEntity((Fw.Entity)null!), null, "Entity is invalid." },
            { (c, e) => c.GetParentEntity((Fw.Entity)null!), null, "Entity is invalid." },
            { (c, e) => c.SetEntityInstanceLocked(null!, true), null, "Entity is invalid." },
            { (c, e) => c.SetInstancePriority(null!, 1), null, "Entity is invalid." },
        };

        /// <summary>
        /// Two ways of refusing are covered: a kind means the call returns and logs one message of
        /// that kind, null means it throws. Afterwards the scene must be as it was, with one
        /// entity, nothing loading and the same parent.
        /// </summary>
        [Theory]
        [MemberData(nameof(NullArguments))]
        public void Null_arguments_are_refused_with_their_texts_and_change_nothing(Action<EntityComponent, Fw.Entity> call, LogKind? kind, string message)
        {
            StartEntities();
            ShowAndWait(1);
            Fw.Entity entity = Entities.GetEntity(1)!;
            // Remembered before the call, since an attach that was wrongly carried out would show
            // as a new parent.
            Transform parent = entity.Transform.Parent!;
            if (kind == null) Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => call(Entities, entity)).Message);
            else
            {
                call(Entities, entity);
                Assert.Equal(message, Assert.Single(Log.Messages(kind.Value)));
            }
            // Refusals could still have queued work, so frames run before the state is checked.
            Frames(2);
            Assert.Equal(1, Entities.EntityCount);
            Assert.Empty(Entities.GetAllLoadingEntityIds());
            Assert.Same(parent, entity.Transform.Parent);
        }

        /// <summary>
        /// The entity never appears, so the wait is for the event and not for HasEntity.
        /// </summary>
        [Fact]
        public void A_failed_show_warns_with_the_ids_and_the_loaders_message_and_fires_the_failure_event()
        {
            StartEntities();
            Entities.ShowEntity<RecordingEntityLogic>(4, "Assets/Entities/Missing.json", "Units", "mine");
            RunUntil(() => m_Events.Count > 0);
            Assert.Equal((typeof(Fw.ShowEntityFailureEventArgs), 4, (object?)"mine"), Assert.Single(m_Events));
            // The loader's full message is nested in quotes inside the warning, so a change to
            // either text breaks this comparison.
            string loader = "Load entity failure, asset name 'Assets/Entities/Missing.json', status 'NotExist', error message 'Can not load asset 'Assets/Entities/Missing.json'.'.";
            Assert.Equal("Show entity failure, entity id '4', asset name 'Assets/Entities/Missing.json', entity group name 'Units', error message '" + loader + "'.", Assert.Single(Warnings));
            Assert.False(Entities.IsLoadingEntity(4));
        }

        /// <summary>
        /// An exception in a callback is caught and logged, and the entity still counts as shown.
        /// </summary>
        [Fact]
        public void What_a_logic_throws_is_logged_with_the_entity_and_the_show_goes_on()
        {
            StartEntities();
            Entities.ShowEntity<ThrowingEntityLogic>(6, Asset, "Units");
            RunUntil(() => Entities.HasEntity(6));
            // StartsWith is used because the logged exception goes on with its stack trace. The
            // entity is named by its id in brackets followed by the asset name.
            Assert.StartsWith("Entity '[6]" + Asset + "' OnShow with exception 'System.InvalidOperationException: show went wrong", Assert.Single(Errors), StringComparison.Ordinal);
            Entities.HideEntity(6);
            // Recycling happens in a frame after the hide, so the second exception is not logged
            // until then.
            Frames(1);
            Assert.Contains(Errors, e => e.StartsWith("Entity '[6]" + Asset + "' OnRecycle with exception 'System.InvalidOperationException: recycle went wrong", StringComparison.Ordinal));
            Assert.False(Entities.HasEntity(6));
        }

        /// <summary>
        /// A load under way isn't stopped by the hide; its result is dropped on arrival, so no
        /// callback runs and no "Hero" appears in the scene.
        /// </summary>
        [Fact]
        public void Hiding_a_loading_entity_releases_the_asset_on_arrival_and_an_unknown_id_is_ignored()
        {
            StartEntities();
            Entities.ShowEntity<RecordingEntityLogic>(2, Asset, "Units");
            // Confirms that the hide below really meets a load in progress.
            Assert.True(Entities.IsLoadingEntity(2));
            Entities.HideEntity(2);
            Entities.HideEntity(99);
            // Five frames let the asset arrive, so that the checks cover the arrival and not just
            // the wait.
            Frames(5);
            Assert.False(Entities.HasEntity(2));
            Assert.Empty(Calls);
            Assert.Null(SceneObject.Find("Hero"));
            Assert.Empty(Errors);
        }

        [Fact]
        public void Hiding_a_parent_hides_its_children_first_and_attach_runs_attach_to_before_attached()
        {
            StartEntities();
            ShowAndWait(1);
            ShowAndWait(2);
            Calls.Clear();
            // The path is looked up under the parent entity. The child is told first, and the
            // parent hears of it once the child is in place.
            Entities.AttachEntity(Entities.GetEntity(2), Entities.GetEntity(1), "Hand");
            Assert.Equal(new[] { "2:attachTo(Hand)", "1:attached" }, Calls);
            // A path that isn't found warns but doesn't refuse: the child goes under the parent's
            // own transform, "Hero".
            Entities.AttachEntity(Entities.GetEntity(2), Entities.GetEntity(1), "Missing");
            Assert.Contains(Warnings, w => w.StartsWith("Can not find transform path 'Missing' from parent entity", StringComparison.Ordinal));
            Assert.Equal("Hero", Entities.GetEntity(2)!.Transform.Parent!.SceneObject!.Name);
            Entities.AttachEntity(null, Entities.GetEntity(1));
            Assert.Contains("Child entity is invalid.", Warnings);
            Entities.AttachEntity(Entities.GetEntity(1), null);
            Assert.Contains("Parent entity is invalid.", Warnings);

            // Lets the events of the two shows arrive first; otherwise they would turn up after
            // the lists are cleared and mix with the hide events.
            Frames(1);
            Calls.Clear();
            m_Events.Clear();
            Entities.HideEntity(1, "bye");
            Frames(1);
            // Both hides run before either recycle, and each pair has the child first, so a child
            // never outlasts its parent's hide.
            Assert.Equal(new[] { "2:hide", "1:hide", "2:recycle", "1:recycle" }, Calls);
            Assert.Equal(new[] { 2, 1 }, m_Events.Select(e => e.Id));
            Assert.All(m_Events, e => Assert.Equal(typeof(Fw.HideEntityCompleteEventArgs), e.Type));
            // The user data given for the parent is passed on to the child's event as well.
            Assert.All(m_Events, e => Assert.Equal("bye", e.UserData));
        }

        public static TheoryData<int, int, string> AttachErrors => new TheoryData<int, int, string>
        {
            { 1, 1, "Can not attach entity when child entity id equals to parent entity id '1'." },
            { 9, 1, "Can not find child entity '9'." },
            { 1, 9, "Can not find parent entity '9'." },
        };

        /// <summary>
        /// Calls the module directly, because the component answers an unknown id with a warning
        /// and the exception would not be seen.
        /// </summary>
        [Theory]
        [MemberData(nameof(AttachErrors))]
        public void Attach_refuses_bad_pairs(int child, int parent, string message)
        {
            StartEntities();
            ShowAndWait(1);
            var error = Assert.Throws<GameFrameworkException>(() => Module.AttachEntity(child, parent, null));
            Assert.Equal(message, error.Message);
        }

        /// <summary>
        /// Pooled instances are shown again, so a layer set by one user must not carry over to the
        /// next. The child is checked as well as the root, since the change was made to both.
        /// </summary>
        [Fact]
        public void Hide_restores_the_layer_over_the_hierarchy_and_visible_on_a_hidden_entity_warns()
        {
            StartEntities();
            ShowAndWait(1);
            Fw.Entity entity = Entities.GetEntity(1)!;
            EntityLogic logic = entity.Logic!;
            entity.SceneObject.SetLayerRecursively(Layers.NameToLayer("UI"));
            Entities.HideEntity(1);
            Assert.Equal(0, entity.SceneObject.Layer);
            Assert.Equal(0, entity.Transform.GetChild(0).SceneObject!.Layer);
            Assert.False(entity.SceneObject.ActiveSelf);
            // The logic was fetched before the hide and is still at hand, though its entity has
            // gone; setting Visible then only warns.
            logic.Visible = true;
            Assert.Contains("Entity 'Hero' is not available.", Warnings);
        }

        /// <summary>
        /// Calls OnInit by hand as if the instance were a reused one (false) but with a different
        /// group, a mix that ordinary showing through "Units" doesn't produce.
        /// </summary>
        [Fact]
        public void A_reused_instance_in_another_group_is_refused_as_inconsistent()
        {
            StartEntities();
            ShowAndWait(1);
            Fw.Entity entity = Entities.GetEntity(1)!;
            Entities.AddEntityGroup("Other", 60f, 4, 60f, 0);
            entity.OnInit(1, Asset, Entities.GetEntityGroup("Other")!, false, ShowEntityInfo.Create(typeof(RecordingEntityLogic), null));
            Assert.Contains("Entity group is inconsistent for non-new-instance entity.", Errors);
        }

        [Fact]
        public void A_thousand_show_hide_cycles_reuse_one_instance()
        {
            StartEntities();
            ShowAndWait(1);
            Entities.HideEntity(1);
            Frames(1);
            // Counted after one full cycle, when the pooled instance already exists, so any growth
            // comes from the loop.
            int live = SceneObject.GetRootObjects().Length;
            Calls.Clear();
            for (int i = 0; i < 1000; i++)
            {
                Entities.ShowEntity<RecordingEntityLogic>(1, Asset, "Units");
                // True without a frame in between: the pooled instance is used at once, with no
                // load to wait for.
                Assert.True(Entities.HasEntity(1));
                Entities.HideEntity(1);
                // Runs the recycle step, without which the queue checked below would not empty.
                Frames(1);
            }
            Assert.Equal(live, SceneObject.GetRootObjects().Length);
            Assert.Equal(1, ((EntityManager.EntityGroup)Module.GetEntityGroup("Units")!).InstancePool.Count);
            Assert.Equal(0, Module.RecycleQueueCount);
            // Init runs on each show, also for a reused instance, so it is no place for work meant
            // to happen once per instance.
            Assert.Equal(1000, Calls.Count(c => c == "1:init"));
        }
    }
}

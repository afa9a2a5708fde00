/*
 * Checks the action editor's clips, assets and small helpers: fixed-point times, handle
 * registration, loop times, names, blending, and storage as BSON and JSON. Reading a clip's Handle
 * registers it in the static ManagedObjects.Instance, so the constructor installs a fresh store
 * for each test and OnDispose clears it. Tests look at the handle a clip currently keeps through
 * KeptHandle, which reads the private field and registers nothing. StoredFixture supplies both
 * storage tests with the same asset and an already registered clip, which the test disposes at the
 * end.
 */
using System;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using FECS;
using MongoDB.Bson;
using MongoDB.Bson.Serialization;
using Nimbo.Engine;
using Qor.ActionEditor;
using ShareMain;

namespace Main.Tests.ActionEditor
{
    public sealed class ActionTimelineTests : MainStaticsTest
    {
        /// <summary>
        /// Found by name: if the field is renamed, the lookup gives null and KeptHandle throws on
        /// first use.
        /// </summary>
        private static readonly FieldInfo s_HandleField = typeof(ActionClip).GetField("_managedHandle", BindingFlags.NonPublic | BindingFlags.Instance)!;

        /// <summary>
        /// The store must be set and initialised before a test reads a Handle.
        /// </summary>
        public ActionTimelineTests()
        {
            ManagedObjects.Instance = new ManagedObjects();
            ManagedObjects.Instance.Init();
        }

        protected override void OnDispose() => ManagedObjects.Instance = null;

        /// <summary>
        /// Use this instead of clip.Handle to inspect the state, since reading the property would
        /// register an unregistered clip. A raw value of 0 means not registered.
        /// </summary>
        private static ManagedHandle KeptHandle(ActionClip clip) => (ManagedHandle)s_HandleField.GetValue(clip)!;

        [Fact]
        public void Start_ignores_changes_within_the_tolerance_and_stores_negatives_as_zero()
        {
            var clip = new MoveToTarget { StartTimeF = F64.C1 };
            Assert.Equal(F64.C1, clip.StartTimeF);

            // Raw values have 32 fraction bits, so 429497 is about 0.0001. A change of that size
            // is ignored in both directions, and one raw unit more is stored exactly.
            clip.StartTimeF = FP.FromRaw(F64.C1.RawValue + 429497);
            Assert.Equal(F64.C1, clip.StartTimeF);
            clip.StartTimeF = FP.FromRaw(F64.C1.RawValue - 429497);
            Assert.Equal(F64.C1, clip.StartTimeF);
            clip.StartTimeF = FP.FromRaw(F64.C1.RawValue + 429498);
            Assert.Equal(F64.C1.RawValue + 429498, clip.StartTimeF.RawValue);

            clip.StartTimeF = F64.Cm1;
            Assert.Equal(F64.C0, clip.StartTimeF);
        }

        [Fact]
        public void Base_clip_has_a_fixed_length_and_ignores_a_new_end()
        {
            var clip = new MoveToTarget { StartTimeF = F64.C2 };
            // 0.01 times 2^32 is 42949672.96, cut to 42949672.
            Assert.Equal(42949672L, clip.LengthF.RawValue);
            Assert.Equal(F64.C2 + F64.C0p01, clip.EndTimeF);
            clip.EndTimeF = FP.FromRaw(10L << 32);
            Assert.Equal(F64.C2 + F64.C0p01, clip.EndTimeF);
            Assert.False(clip.isValid);

            var scalable = new ScalableClip { StartTimeF = F64.C2 };
            // Setting the end changes the length and leaves the start alone: 5 - 2 = 3.
            scalable.EndTimeF = FP.FromRaw(5L << 32);
            Assert.Equal(FP.FromRaw(3L << 32), scalable.LengthF);
            scalable.EndTimeF = F64.C1; // before the start: the length stops at 0
            Assert.Equal(F64.C0, scalable.LengthF);
        }

        [Fact]
        public void Handle_registers_once_is_released_by_Dispose_and_is_replaced_when_stale()
        {
            ManagedObjects store = ManagedObjects.Instance!;
            var clip = new MoveToTarget();
            clip.Dispose(); // unregistered: only leaves the handle zero
            Assert.Equal(0UL, KeptHandle(clip).RawValue);

            ManagedHandle first = clip.Handle;
            Assert.Equal(ManagedTypeId.ActionClip, first.TypeId);
            Assert.True(store.IsValidActionClip(first));
            Assert.Same(clip, ManagedObjects.GetGlobalActionClip<ActionClip>(first));
            // A second read returns the kept handle while the store still accepts it.
            Assert.Equal(first, clip.Handle);

            clip.Dispose();
            // Dispose both frees the store entry and zeroes the kept handle, so the old handle no
            // longer finds the clip and a second Dispose has nothing to free.
            Assert.Equal(0UL, KeptHandle(clip).RawValue);
            Assert.False(store.IsValidActionClip(first));
            Assert.Null(ManagedObjects.GetGlobalActionClip<ActionClip>(first));
            clip.Dispose();

            ManagedHandle second = clip.Handle;
            // The new registration gets a different value, so a holder of the old handle cannot
            // reach the clip by accident.
            Assert.NotEqual(first, second);
            Assert.True(store.IsValidActionClip(second));

            // Freed elsewhere: the kept handle no longer validates and the next read registers again.
            Assert.True(store.Free(second));
            ManagedHandle third = clip.Handle;
            Assert.NotEqual(second, third);
            Assert.Same(clip, ManagedObjects.GetGlobalActionClip<ActionClip>(third));
            clip.Dispose();
        }

        [Fact]
        public void Handle_without_a_store_fails_and_registers_nothing()
        {
            ManagedObjects.Instance = null;
            var clip = new MoveToTarget();
            // The failed registration must leave the kept handle at zero, or the clip would look
            // registered with nothing behind it.
            Assert.Throws<InvalidOperationException>(() => clip.Handle);
            Assert.Equal(0UL, KeptHandle(clip).RawValue);
            clip.Dispose(); // needs no store
        }

        /// <summary>
        /// The clip runs from 2 to 3. Time 1.5 is -0.5 locally and clamps to 0, while time 9 is 7
        /// locally and clamps to the length of 1. The unclamped call returns -0.5 and 7 as they
        /// are.
        /// </summary>
        [Theory]
        [InlineData(1.5f, 0f)]
        [InlineData(2.25f, 0.25f)]
        [InlineData(9f, 1f)]
        public void Local_time_is_clamped_to_the_clip(float time, float expected)
        {
            var clip = new ScalableClip { StartTimeF = F64.C2 };
            Assert.Equal(1f, clip.GetLength());
            Assert.Equal(expected, clip.ToLocalTime(time));
            Assert.Equal(time - 2f, clip.ToLocalTimeUnclamped(time));
        }

        /// <summary>
        /// One loop lasts the sub-clip length divided by the speed. In the last row that is 1 / 2 =
        /// 0.5 with a remainder of 0.25, so the previous loop time is 2.5 - 0.25 = 2.25 and the
        /// next is 2.25 + 0.5 = 2.75. When the length ends on or just short of a boundary, the next
        /// time is the length plus a whole loop: 2.995 + 1 = 3.995. A clip no longer than one loop
        /// gives its own length and the loop length.
        /// </summary>
        [Theory]
        // length, offset, sub-clip length, speed → previous, next
        [InlineData(1.0f, 0f, 2f, 1f, 1.0f, 2.0f)] // not longer than one loop
        [InlineData(2.5f, 0f, 1f, 1f, 2.0f, 3.0f)]
        [InlineData(3.0f, 0f, 1f, 1f, 2.0f, 4.0f)] // ends on a loop boundary
        [InlineData(2.995f, 0f, 1f, 1f, 2.0f, 3.995f)] // within the snap of the next boundary
        [InlineData(2.5f, 0.25f, 1f, 2f, 2.25f, 2.75f)] // loop of 0.5, remainder 0.25
        public void Loop_times_of_a_sub_clip(float length, float offset, float subLength, float speed, float previous, float next)
        {
            var clip = new LoopClip { length = length, SubClipOffset = offset, SubClipLength = subLength, SubClipSpeed = speed };
            Assert.Equal(previous, clip.GetPreviousLoopLocalTime(), 4);
            Assert.Equal(next, clip.GetNextLoopLocalTime(), 4);
        }

        /// <summary>
        /// A capital that follows another capital gets no space, which keeps HTTPServer whole.
        /// Outer spaces are trimmed, and a first letter standing behind them stays lower case.
        /// </summary>
        [Theory]
        [InlineData("fireBallClip", "Fire Ball Clip")]
        [InlineData("", "")]
        [InlineData("  aB ", "a B")]
        [InlineData("HTTPServer", "HTTPServer")]
        public void SplitCamelCase_spaces_words(string text, string expected)
        {
            Assert.Equal(expected, text.SplitCamelCase());
        }

        [Fact]
        public void Info_is_the_name_attribute_or_the_split_class_name()
        {
            Assert.Equal("Move To Target", new MoveToTarget().info);
            Assert.Equal("火球", new NamedClip().info);
            // The child class takes the name from its base class, so an inherited attribute wins
            // over the split class name.
            Assert.Equal("火球", new NamedChildClip().info);
            Assert.Null(((string)null!).SplitCamelCase());
        }

        [Fact]
        public void GetMenuName_caches_hits_but_not_misses()
        {
            // The cache is static and outlives the test, so the entry is removed before and after
            // to keep the key check independent of what ran earlier.
            AttributesUtility.CacheMenuName.Remove(typeof(FixtureOptions));
            Assert.Equal("近战", AttributesUtility.GetMenuName(1, typeof(FixtureOptions)));
            Assert.Equal("远程", AttributesUtility.GetMenuName(2, typeof(FixtureOptions)));
            // A value without a name falls back to its number as text and is not cached, hence
            // only keys 1 and 2 below.
            Assert.Equal("3", AttributesUtility.GetMenuName(3, typeof(FixtureOptions)));
            Assert.Equal("-7", AttributesUtility.GetMenuName(-7, null));
            Assert.Equal(new[] { 1, 2 }, AttributesUtility.CacheMenuName[typeof(FixtureOptions)].Keys);

            // A cached name is answered without searching again.
            AttributesUtility.CacheMenuName[typeof(FixtureOptions)][1] = "cached";
            Assert.Equal("cached", AttributesUtility.GetMenuName(1, typeof(FixtureOptions)));
            AttributesUtility.CacheMenuName.Remove(typeof(FixtureOptions));

            // The search reads fields without an object, which reflection refuses for an instance
            // field.
            Assert.Throws<TargetException>(() => AttributesUtility.GetMenuName(5, typeof(OptionsWithInstanceField)));
        }

        [Fact]
        public void Blend_and_scale_abilities_come_from_the_clip_type()
        {
            Assert.False(new MoveToTarget().CanBlendIn());
            Assert.False(new MoveToTarget().CanScale());
            var scalable = new ScalableClip();
            Assert.True(scalable.CanBlendIn());
            Assert.False(scalable.CanBlendOut()); // read-only
            Assert.True(scalable.CanScale());
            Assert.True(new LoopClip().CanScale());
            Assert.False(scalable.CanCrossBlend(scalable));
        }

        /// <summary>
        /// The child is always given a flag: one of the two saving-related flags on the master
        /// gives it the full DontSave, otherwise it is only hidden in the hierarchy.
        /// </summary>
        [Theory]
        [InlineData(HideFlags.None, HideFlags.HideInHierarchy)]
        [InlineData(HideFlags.HideInHierarchy, HideFlags.HideInHierarchy)]
        [InlineData(HideFlags.DontSaveInBuild, HideFlags.DontSave)]
        [InlineData(HideFlags.DontUnloadUnusedAsset, HideFlags.DontSave)]
        public void SaveAssetIntoObject_follows_the_masters_saving(HideFlags master, HideFlags child)
        {
            var masterAsset = new FixtureAction { HideFlags = master };
            var childAsset = new MoveToTarget { HideFlags = HideFlags.None };
            CreateUtilities.SaveAssetIntoObject(childAsset, masterAsset);
            Assert.Equal(child, childAsset.HideFlags);
            // A null on either side must be accepted without an exception.
            CreateUtilities.SaveAssetIntoObject(null, masterAsset);
            CreateUtilities.SaveAssetIntoObject(childAsset, null);
        }

        [Fact]
        public void Attributes_and_reflection_helpers()
        {
            Assert.Equal("火球", typeof(NamedChildClip).RTGetAttribute<NameAttribute>(true)!.name);
            // Without the inherit flag only attributes on the class itself count, and the name
            // sits on its base class.
            Assert.Null(typeof(NamedChildClip).RTGetAttribute<NameAttribute>(false));
            Assert.Throws<ArgumentNullException>(() => ReflectionTools.RTGetAttribute<NameAttribute>(null!, true));
            var color = new ColorAttribute(0.1f, 0.2f, 0.3f, 0.4f);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), color.Color);
            Assert.False(new CustomInspectors(typeof(int))._editorForChildClasses);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), ColorUtility.Grey(0.5f));

            Assert.Equal("Integer", typeof(int).FriendlyName());
            Assert.Equal("NULL", ((Type?)null).FriendlyName());
            // A short name without its namespace is enough to find the type.
            Assert.Same(typeof(MoveToTarget), ReflectionTools.GetType("MoveToTarget"));
            Assert.Null(ReflectionTools.GetType("NoSuchTypeAnywhere"));
            // The failed lookup returns null and logs a single error; the comparison also shows
            // that the calls before it logged none.
            Assert.Equal(new[] { "Requested Type with name 'NoSuchTypeAnywhere', could not be loaded" }, EngineLines.Messages(LogKind.Error));
            Assert.Contains(typeof(LoopClip), ReflectionTools.GetImplementationsOf(typeof(ScalableClip)));
        }

        /// <summary>
        /// Builds an asset whose clip is registered, so the storage tests have runtime state to
        /// lose. The caller must dispose the returned clip.
        /// </summary>
        private static (FixtureAction Asset, MoveToTarget Clip) StoredFixture()
        {
            var clip = new MoveToTarget { ID = 11, Name = "move", ActionID = 3, ActionType = 4, StartTimeFrame = 5 };
            // This odd raw value needs 47 bits, more than a float can hold, so a detour through
            // float would change it.
            clip.StartTimeF = FP.FromRaw(123456789012345L);
            // Reading Handle is what registers the clip; the check makes sure a non-zero handle
            // exists before saving.
            Assert.NotEqual(0UL, clip.Handle.RawValue);
            // A length of three raw units below zero shows that the sign and the lowest bits
            // survive.
            var asset = new FixtureAction { ID = 7, Name = "slash", RealLengthF = FP.FromRaw(-3), HaveAnimation = true, SummonKeepAliveFrame = 9, isKeepAnimation = true };
            asset.clips.Add(clip);
            asset.animations.AddRange(new[] { 100, 200 });
            return (asset, clip);
        }

        [Fact]
        public void Assets_and_registered_clips_through_bson_keep_times_exactly_and_drop_runtime_state()
        {
            (FixtureAction asset, MoveToTarget clip) = StoredFixture();
            Assert.Equal(2000, asset.CD);
            Assert.Equal(0, asset.CD2);

            // The same bytes are read twice: as a plain document to see which names were written,
            // then as an asset to see what comes back.
            byte[] bytes = asset.ToBson();
            BsonDocument document = BsonSerializer.Deserialize<BsonDocument>(bytes);
            Assert.False(document.Contains("animations"));
            BsonDocument storedClip = document["clips"][0].AsBsonDocument;
            // Time is stored as the raw 64-bit integer under the field's name; the property of
            // nearly the same name must not appear beside it.
            Assert.Equal(123456789012345L, storedClip["startTimeF"].AsInt64);
            Assert.False(storedClip.Contains("_managedHandle"));
            Assert.False(storedClip.Contains("StartTimeF"));
            Assert.False(storedClip.Contains("HideFlags"));

            FixtureAction loaded = BsonSerializer.Deserialize<FixtureAction>(bytes);
            // The list was not stored, yet loading leaves it empty and not null.
            Assert.Empty(loaded.animations);
            Assert.Equal(FP.FromRaw(-3), loaded.RealLengthF);
            Assert.Equal((7, "slash", 9, true, true, 2000), (loaded.ID, loaded.Name, loaded.SummonKeepAliveFrame, loaded.HaveAnimation, loaded.isKeepAnimation, loaded.CD));
            var loadedClip = Assert.IsType<MoveToTarget>(Assert.Single(loaded.clips));
            Assert.Equal(123456789012345L, loadedClip.StartTimeF.RawValue);
            Assert.Equal((11, "move", 3, 4, 5), (loadedClip.ID, loadedClip.Name, loadedClip.ActionID, loadedClip.ActionType, loadedClip.StartTimeFrame));
            // A loaded clip must not carry the original's handle, which belongs to another object;
            // it starts unregistered.
            Assert.Equal(0UL, KeptHandle(loadedClip).RawValue);
            clip.Dispose();
        }

        [Fact]
        public void Assets_and_registered_clips_through_json_keep_times_exactly_and_drop_runtime_state()
        {
            (FixtureAction asset, MoveToTarget clip) = StoredFixture();
            var resolver = new DefaultJsonTypeInfoResolver();
            // The list holds clips as ActionClip, so the serializer needs the derived type
            // declared to write and restore a MoveToTarget. The modifier must be added before the
            // options are first used, because the resolver is locked from then on.
            resolver.Modifiers.Add(info =>
            {
                if (info.Type == typeof(ActionClip))
                {
                    info.PolymorphismOptions = new JsonPolymorphismOptions();
                    info.PolymorphismOptions.DerivedTypes.Add(new JsonDerivedType(typeof(MoveToTarget), nameof(MoveToTarget)));
                }
            });
            // System.Text.Json skips public fields unless IncludeFields is set.
            var options = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = resolver };

            string json = JsonSerializer.Serialize(asset, options);
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement storedClip = document.RootElement.GetProperty("clips")[0];
            Assert.Equal(123456789012345L, storedClip.GetProperty("startTimeF").GetInt64());
            Assert.Equal(-3L, document.RootElement.GetProperty("RealLengthF").GetInt64());
            // Names that are computed or only matter at run time; each is passed as the assertion
            // message so a failure tells which one leaked.
            foreach (string runtime in new[] { "_managedHandle", "Handle", "StartTimeF", "EndTimeF", "LengthF", "info", "isValid", "HideFlags" })
            {
                Assert.False(storedClip.TryGetProperty(runtime, out _), runtime);
            }

            FixtureAction loaded = JsonSerializer.Deserialize<FixtureAction>(json, options)!;
            var loadedClip = Assert.IsType<MoveToTarget>(Assert.Single(loaded.clips));
            Assert.Equal(123456789012345L, loadedClip.StartTimeF.RawValue);
            Assert.Equal(0UL, KeptHandle(loadedClip).RawValue);
            clip.Dispose();
        }
    }
}

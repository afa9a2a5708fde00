/*
 * Tests how sprites from a packed collection reach UI images: shared loads, pooling, release,
 * removal while waiting, failure, cancellation and the checks on the manifest text. Most tests
 * call StartExtensions, build targets with Target, hand them to the sprite component and step
 * frames until the collection is no longer marked as loading. They then compare the images with
 * the spawn count of the pooled collection and the number of target references in use. The
 * manifest tests need no running game: they call the packer or SpriteCollection.ReadManifest
 * directly and expect InvalidDataException.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading;
using GameFramework.ObjectPool;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Extension;

namespace GameFramework.Tests.Extension
{
    public sealed class SpriteCollectionTests : ExtensionFixture
    {
        private const string Icons = "Assets/Atlas/Icons.json";

        /// <summary>
        /// Each call makes its own scene object, so a test can destroy the element of one target
        /// without touching another. The image is returned beside the target because the assertions
        /// look at what it shows.
        /// </summary>
        private static (WaitSetImage Target, UiImage Image) Target(string sprite, string collection = Icons)
        {
            UiImage image = new SceneObject("icon").AddComponent<UiImage>();
            return (WaitSetImage.Create(image, collection, sprite), image);
        }

        /// <summary>
        /// Looks the collection up by name in the object pool called "SpriteCollection" and returns
        /// how many uses are held. The result is -1 when the collection is not pooled, which keeps
        /// that case apart from 0, a pooled collection that nobody uses.
        /// </summary>
        private int SpawnCount(string collection) =>
            ((ObjectPoolBase)GameFrameworkEntry.GetModule<IObjectPoolManager>()!.GetObjectPool(typeof(SpriteCollectionItemObject), "SpriteCollection")!)
                .GetAllObjectInfos().Where(i => i.Name == collection).Select(i => i.SpawnCount).DefaultIfEmpty(-1).Single();

        private int AssetsInUse => Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount;

        [Fact]
        public void Three_targets_of_an_unloaded_collection_share_one_load_and_a_later_one_is_served_inside_the_call()
        {
            // The three requests below are made with no frame between them, so the first starts
            // the load and the other two find it under way.
            StartExtensions();
            (WaitSetImage a, UiImage imageA) = Target("red");
            (WaitSetImage b, UiImage imageB) = Target("blue");
            (WaitSetImage c, UiImage imageC) = Target("missing");
            Sprites.SetSprite(a);
            Sprites.SetSprite(b);
            Sprites.SetSprite(c);
            Assert.True(Sprites.IsLoading(Icons));
            // The count includes the target that started the load, not just those that joined it.
            Assert.Equal(3, Sprites.WaitingCount(Icons));
            RunUntil(() => !Sprites.IsLoading(Icons));

            Assert.Equal(new Rect(0, 0, 2, 2), imageA.Sprite!.Rect);
            // The pivot (0, 1) is the one written in the manifest for "blue".
            Assert.Equal((new Rect(2, 0, 2, 2), new System.Numerics.Vector2(0, 1)), (imageB.Sprite!.Rect, imageB.Sprite.Pivot));
            Assert.Same(imageA.Sprite.Texture, imageB.Sprite.Texture);
            Assert.Null(imageC.Sprite);
            // The target with the unknown sprite name shows nothing but still holds a use of the
            // collection, hence 3 and not 2.
            Assert.Equal(3, SpawnCount(Icons));
            Assert.Equal(0, Sprites.WaitingCount(Icons));

            (WaitSetImage d, UiImage imageD) = Target("red");
            Sprites.SetSprite(d);
            // No frame is stepped after the request: the collection is already pooled, so the
            // sprite is set inside the call and the counts go from 3 to 4.
            Assert.Same(imageA.Sprite, imageD.Sprite);
            Assert.Equal((4, 4), (SpawnCount(Icons), Sprites.LoadedSpriteObjectCount));
        }

        /// <summary>
        /// A target may be released once its element is destroyed or shows a different sprite. The
        /// false cases protect the others: a target that is not served yet must not be collected
        /// while it waits, and one whose sprite name is unknown keeps its use although its element
        /// shows nothing.
        /// </summary>
        [Theory]
        [InlineData("destroyed", true)]
        [InlineData("other sprite", true)]
        [InlineData("not served", false)]
        [InlineData("served", false)]
        [InlineData("missing sprite", false)]
        public void IsCanRelease_follows_the_element(string state, bool expected)
        {
            StartExtensions();
            (WaitSetImage target, UiImage image) = Target(state == "missing sprite" ? "nope" : "red");
            if (state != "not served")
            {
                Sprites.SetSprite(target);
                RunUntil(() => !Sprites.IsLoading(Icons));
            }

            if (state == "destroyed")
            {
                // The frame after the call lets the engine process the destruction before the
                // target is asked.
                image.SceneObject.Destroy();
                Frames(1);
            }

            // A one-pixel sprite from an unrelated texture stands for other code having changed
            // the image in the meantime.
            if (state == "other sprite") image.Sprite = new Sprite(new Nimbo.Engine.Rendering.Texture2D("x", 1, 1, new byte[4]));
            Assert.Equal(expected, target.IsCanRelease());
        }

        [Fact]
        public void The_release_check_gives_back_uses_and_the_pool_unloads_an_unused_collection()
        {
            StartExtensions();
            (WaitSetImage a, UiImage imageA) = Target("red");
            (WaitSetImage b, _) = Target("blue");
            Sprites.SetSprite(a);
            Sprites.SetSprite(b);
            RunUntil(() => !Sprites.IsLoading(Icons));
            imageA.SceneObject.Destroy();
            Frames(1);
            // Two served targets hold two uses. The element of the first is gone, so the check
            // gives its use back and drops its record, which leaves one of each.
            Sprites.ReleaseUnused();
            Assert.Equal((1, 1), (SpawnCount(Icons), Sprites.LoadedSpriteObjectCount));
            // One target reference is still in use, that of the living element; the target of the
            // destroyed one went back to the reference pool.
            Assert.Equal(0, Using<WaitSetImage>() - 1);
        }

        [Fact]
        public void Removing_the_starter_pools_the_collection_returns_the_starter_and_still_serves_the_others()
        {
            StartExtensions();
            (WaitSetImage starter, UiImage starterImage) = Target("red");
            (WaitSetImage other, UiImage otherImage) = Target("blue");
            Sprites.SetSprite(starter);
            Sprites.SetSprite(other);
            // The target that started the load is removed while the load is still running.
            Sprites.RemoveLoadingSetSprite(starter);
            // Removal does not give the starter back at once, so both references still count. It
            // is returned when the load arrives, and the count further down is then 1.
            Assert.Equal(2, Using<WaitSetImage>());
            RunUntil(() => !Sprites.IsLoading(Icons));
            Assert.Null(starterImage.Sprite);
            Assert.NotNull(otherImage.Sprite);
            Assert.Equal(1, Using<WaitSetImage>());
            // The single use belongs to the other target; the removed starter takes none.
            Assert.Equal(1, SpawnCount(Icons));
        }

        [Fact]
        public void Removing_every_waiting_target_returns_each_once_and_the_arrival_serves_nobody()
        {
            StartExtensions();
            (WaitSetImage a, UiImage imageA) = Target("red");
            (WaitSetImage b, _) = Target("blue");
            Sprites.SetSprite(a);
            Sprites.SetSprite(b);
            // Unlike the removal of a single starter, this returns both targets inside the call,
            // so the count is 0 before the load has arrived.
            Sprites.RemoveAllLoadingSetSprite();
            Assert.Equal(0, Using<WaitSetImage>());
            RunUntil(() => !Sprites.IsLoading(Icons));
            // Checked again after the arrival, because a second return of the same reference would
            // shift the count away from 0.
            Assert.Equal(0, Using<WaitSetImage>());
            // 0 and not -1: the collection that arrived is still pooled, although no target is
            // left to use it.
            Assert.Equal(0, SpawnCount(Icons));
            Assert.Null(imageA.Sprite);
        }

        [Fact]
        public void A_failed_load_is_logged_clears_its_mark_and_returns_its_waiting_targets()
        {
            StartExtensions();
            (WaitSetImage a, _) = Target("red", "Assets/Atlas/Missing.json");
            (WaitSetImage b, _) = Target("red", "Assets/Atlas/Missing.json");
            Sprites.SetSprite(a);
            Sprites.SetSprite(b);
            // The wait can end only if the failure clears the loading mark; a mark left behind
            // would also keep later requests for this collection waiting.
            RunUntil(() => !Sprites.IsLoading("Assets/Atlas/Missing.json"));
            // The start and the end of the message are compared and the middle is left open, since
            // the text in between comes from the failed load.
            Assert.Contains(Errors, e => e.StartsWith("Can not load SpriteCollection from 'Assets/Atlas/Missing.json' with error message '", StringComparison.Ordinal) && e.EndsWith("'.", StringComparison.Ordinal));
            Assert.Equal(0, Sprites.WaitingCount("Assets/Atlas/Missing.json"));
            Assert.Equal(0, Using<WaitSetImage>());

            // A rectangle outside the atlas is refused at load, naming the sprite.
            (WaitSetImage broken, UiImage brokenImage) = Target("wide", "Assets/Atlas/Broken.json");
            Sprites.SetSprite(broken);
            // A bound of 50 frames is passed for this wait. The collection file itself is found,
            // so this failure comes from checking its content against the atlas.
            RunUntil(() => !Sprites.IsLoading("Assets/Atlas/Broken.json"), 50);
            Assert.Contains(Errors, e => e.Contains("Sprite collection 'Assets/Atlas/Broken.json' is not valid: sprite 'wide'", StringComparison.Ordinal));
            Assert.Null(brokenImage.Sprite);
        }

        [Fact]
        public void Awaitable_sets_complete_at_once_behind_a_load_and_cancel_or_fail_cleanly()
        {
            StartExtensions();
            Awaitable.SubscribeEvent();
            (WaitSetImage first, UiImage firstImage) = Target("red");
            (WaitSetImage joined, UiImage joinedImage) = Target("blue");
            NimboTask loading = Sprites.SetSpriteAsync(first);
            NimboTask behind = Sprites.SetSpriteAsync(joined);
            // The second request joined a running load, so its task completes at once, before its
            // sprite is set. Completion of such a task does not mean that the image shows anything
            // yet.
            Assert.True(behind.IsCompleted);
            Assert.False(loading.IsCompleted);
            RunUntil(() => loading.IsCompleted);
            Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Succeeded, loading.Status);
            Assert.NotNull(firstImage.Sprite);
            Assert.NotNull(joinedImage.Sprite);

            // Cancelled alone: the mark goes.
            Restart();
            // Restart has reset the awaitable state, so the events are subscribed anew before the
            // next awaitable call.
            Awaitable.SubscribeEvent();
            using (var cts = new CancellationTokenSource())
            {
                (WaitSetImage lone, UiImage loneImage) = Target("red");
                NimboTask cancelled = Sprites.SetSpriteAsync(lone, cts.Token);
                // Cancelled before any frame is stepped, while the load is still outstanding.
                cts.Cancel();
                RunUntil(() => cancelled.IsCompleted);
                // Cancellation ends the task as succeeded and throws nothing, so a caller has to
                // look at the image to learn that no sprite was set.
                Assert.Equal(System.Threading.Tasks.Sources.ValueTaskSourceStatus.Succeeded, cancelled.Status);
                Assert.False(Sprites.IsLoading(Icons));
                Assert.Null(loneImage.Sprite);
            }

            // Cancelled with others waiting: they are still served.
            using (var cts = new CancellationTokenSource())
            {
                (WaitSetImage lead, UiImage leadImage) = Target("red");
                (WaitSetImage waiter, UiImage waiterImage) = Target("blue");
                NimboTask cancelled = Sprites.SetSpriteAsync(lead, cts.Token);
                Sprites.SetSprite(waiter);
                cts.Cancel();
                // Both conditions are needed: the cancelled task may complete in a different frame
                // from the one in which the waiting target is served.
                RunUntil(() => cancelled.IsCompleted && waiterImage.Sprite != null);
                Assert.Null(leadImage.Sprite);
                Assert.False(Sprites.IsLoading(Icons));
            }

            (WaitSetImage failing, _) = Target("red", "Assets/Atlas/Missing.json");
            NimboTask failed = Sprites.SetSpriteAsync(failing);
            RunUntil(() => failed.IsCompleted);
            // A failed load, in contrast to a cancelled one, throws when the result is read. The
            // loading mark and the waiting list are cleared all the same.
            Assert.ThrowsAny<GameFrameworkException>(() => failed.GetAwaiter().GetResult());
            Assert.False(Sprites.IsLoading("Assets/Atlas/Missing.json"));
            Assert.Equal(0, Sprites.WaitingCount("Assets/Atlas/Missing.json"));
        }

        [Fact]
        public void The_packer_refuses_a_collection_whose_atlas_is_not_a_texture_of_its_pack()
        {
            // Well-formed text whose atlas is absent from the pack, so the refusal comes from the
            // cross-check between assets and not from parsing.
            Source("Other/Icons.json", "{ \"texture\": \"Assets/Elsewhere.png\", \"sprites\": [] }");
            var error = Assert.Throws<InvalidDataException>(() => Packer.Run(SourceDir, new PackManifest
            {
                Packs = { PackOf("Packs/other", "LoadFromFile", false, AssetOf("Assets/Other/Icons.json", "Other/Icons.json", SpriteCollection.TypeTag)) },
            }, Paths.ContentPath));
            Assert.Contains("'Assets/Elsewhere.png' is not a texture of pack 'Packs/other'", error.Message);
            // Here the text itself is wrong, a number where the texture name belongs, and the
            // packer reports it with the same exception type.
            Source("Other/Bad.json", "{ \"texture\": 3 }");
            Assert.Throws<InvalidDataException>(() => Packer.Run(SourceDir, new PackManifest
            {
                Packs = { PackOf("Packs/bad", "LoadFromFile", false, AssetOf("Assets/Other/Bad.json", "Other/Bad.json", SpriteCollection.TypeTag)) },
            }, Paths.ContentPath));
        }

        /// <summary>
        /// The surrogates are written as JSON escapes, so the bytes are plain ASCII and follow the
        /// JSON grammar. The fault appears when the string is decoded, and it must still surface as
        /// InvalidDataException with the collection's name.
        /// </summary>
        [Theory]
        [InlineData("lone surrogate in a path", "{ \"texture\": \"Assets/a.png\", \"sprites\": [ { \"path\": \"\\ud800\", \"rect\": [0, 0, 1, 1] } ] }")]
        [InlineData("lone surrogate in the texture", "{ \"texture\": \"x\\udc00\", \"sprites\": [] }")]
        public void Text_that_is_not_valid_unicode_is_the_manifests_own_error(string what, string manifest)
        {
            var error = Assert.Throws<InvalidDataException>(() => SpriteCollection.ReadManifest("Assets/Atlas/Bad.json", System.Text.Encoding.UTF8.GetBytes(manifest)));
            Assert.StartsWith("Sprite collection 'Assets/Atlas/Bad.json' is not valid: ", error.Message);
            // The parameter labels the case in the test's display name, and the assertion makes
            // use of it.
            Assert.NotNull(what);
        }

        [Fact]
        public void Invalid_utf8_in_a_manifest_is_the_manifests_own_error()
        {
            byte[] manifest = System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"Assets/a.png\", \"sprites\": [ { \"path\": \"ab\", \"rect\": [0, 0, 1, 1] } ] }");
            // No "b" occurs before the path "ab", so the first match is the one inside that
            // string. The byte after it is the closing quote, which cannot continue a two-byte
            // sequence.
            int at = Array.IndexOf(manifest, (byte)'b');
            manifest[at] = 0xC3; // a lead byte with no continuation
            var error = Assert.Throws<InvalidDataException>(() => SpriteCollection.ReadManifest("m", manifest));
            Assert.StartsWith("Sprite collection 'm' is not valid: ", error.Message);
        }

        [Fact]
        public void Damaged_manifests_fail_as_invalid_data_only() => FuzzManifests(31, 3000);

        /// <summary>
        /// Uses another seed than the short run, so it covers different damage, and carries a trait
        /// by which a test run can leave it out.
        /// </summary>
        [Fact]
        [Trait("Category", "Slow")]
        public void A_hundred_thousand_damaged_manifests_fail_as_invalid_data_only() => FuzzManifests(32, 100_000);

        /// <summary>
        /// Damages a valid manifest in each round and reads it. The seed is fixed, so a failing run
        /// can be repeated.
        /// </summary>
        private static void FuzzManifests(int seed, int rounds)
        {
            byte[] manifest = System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"Assets/a.png\", \"sprites\": [ { \"path\": \"red\", \"rect\": [0, 0, 4, 4], \"pivot\": [0.5, 0.5] }, { \"path\": \"blue\", \"rect\": [4, 0, 4, 4] } ] }");
            var mutator = new Nimbo.TestSupport.Mutator(seed);
            for (int i = 0; i < rounds; i++)
            {
                try
                {
                    // Damaged text may still parse, so both a normal return and
                    // InvalidDataException pass. Any other exception type leaves the loop and
                    // fails the test.
                    SpriteCollection.ReadManifest("m", mutator.MutateJson(manifest));
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }
}

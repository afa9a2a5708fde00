/*
 * Keeps one texture and one list of slot objects for the whole process, so forms can come and go
 * without loading the picture again. Attach, NotifyCanLoad and the resource-update event all end
 * in TryLoad, which returns without effect until its conditions hold and can therefore be called
 * at any time, in any order. Once they hold, StartLoad issues a request whose callback fills the
 * slots registered by then. Slots attached later get the stored texture directly, and Detach
 * clears a slot but keeps the texture.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using GameFramework.Event;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// The picture behind the loading form: one of four posters, picked at random once per process from those the
    /// resources hold, loaded as soon as the resources allow and shown in a "BootPoster" slot of every attached form.
    /// Each resource-update success retries a load that could not start yet. Main thread only.
    /// </summary>
    public static class BootPoster
    {
        public static readonly string[] AssetPaths =
        {
            "Assets/GameMain/BootPoster/01.png",
            "Assets/GameMain/BootPoster/02.png",
            "Assets/GameMain/BootPoster/03.png",
            "Assets/GameMain/BootPoster/04.png",
        };

        public const string SlotName = "BootPoster";

        public const float DisplayScale = 1.0f;

        /// <summary>
        /// Slots waiting for or showing the poster. Destroyed ones are swept out before the list is
        /// counted or drawn to, since a form may be destroyed without Detach.
        /// </summary>
        private static readonly List<SceneObject> s_Targets = new List<SceneObject>(2);
        private static Texture2D? s_Texture;
        /// <summary>
        /// Index into AssetPaths, or -1 while nothing is picked.
        /// </summary>
        private static int s_PickIndex = -1;
        private static bool s_LoadAllowed;
        private static bool s_Loading;
        /// <summary>
        /// Set by a load that ended for good. It blocks further attempts, so one bad asset gives
        /// one warning and not one per update event.
        /// </summary>
        private static bool s_Failed;
        private static bool s_UpdateSuccessSubscribed;
        /// <summary>
        /// Number of the latest load request; callbacks compare their own number with it before
        /// touching any state.
        /// </summary>
        private static int s_LoadGeneration;

        /// <summary>Draws an integer in [0, n); tests seed it.</summary>
        internal static Func<int, int> s_Random = n => Random.Shared.Next(n);

        /// <summary>Allows the load outside the editor resource mode (the last boot procedure calls it) and tries it.</summary>
        public static void NotifyCanLoad()
        {
            s_LoadAllowed = true;
            TryLoad();
        }

        /// <summary>Finds or makes the slot of <paramref name="root"/>, shows the poster in it when loaded, else tries the load.</summary>
        public static void Attach(SceneObject? root)
        {
            if (root == null || root.IsDestroyed) return;
            SceneObject slot = EnsureSlot(root);
            // Attaching the same root twice finds the same slot, so the check keeps it listed
            // once.
            if (!s_Targets.Contains(slot)) s_Targets.Add(slot);
            // Without an event component the flag stays false, and the next Attach tries to
            // subscribe again.
            if (!s_UpdateSuccessSubscribed && NGFHelper.GF.Event is EventComponent events)
            {
                events.Subscribe(NimboGameFramework.Runtime.ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
                s_UpdateSuccessSubscribed = true;
            }
            if (s_Texture != null) ApplyTo(slot);
            else TryLoad();
        }

        /// <summary>Hides and forgets the slot of <paramref name="root"/>; the last one gone ends the retry subscription.</summary>
        public static void Detach(SceneObject? root)
        {
            if (root == null) return;
            SceneObject? slot = FindSlot(root);
            // A destroyed root yields no slot here; its destroyed slot is removed by the sweep
            // below instead.
            if (slot != null)
            {
                s_Targets.Remove(slot);
                if (!slot.IsDestroyed) Hide(slot);
            }
            s_Targets.RemoveAll(t => t.IsDestroyed);
            if (s_Targets.Count == 0 && s_UpdateSuccessSubscribed)
            {
                // The handler is removed only if the component still has it; the flag is cleared
                // either way, so a later Attach subscribes afresh.
                if (NGFHelper.GF.Event is EventComponent events && events.Check(NimboGameFramework.Runtime.ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess))
                {
                    events.Unsubscribe(NimboGameFramework.Runtime.ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
                }
                s_UpdateSuccessSubscribed = false;
            }
        }

        internal static Texture2D? Texture => s_Texture;

        internal static void ResetForTests()
        {
            s_Targets.Clear();
            s_Texture = null;
            s_PickIndex = -1;
            s_LoadAllowed = false;
            s_Loading = false;
            s_Failed = false;
            s_UpdateSuccessSubscribed = false;
            s_LoadGeneration = 0;
            s_Random = n => Random.Shared.Next(n);
        }

        private static void OnResourceUpdateSuccess(object? sender, GameEventArgs e) => TryLoad();

        private static void TryLoad()
        {
            // At most one load runs at a time, and neither a success nor a final failure is
            // followed by another.
            if (s_Texture != null || s_Loading || s_Failed) return;
            s_Targets.RemoveAll(t => t.IsDestroyed);
            if (s_Targets.Count == 0) return;
            ResourceComponent? resource = NGFHelper.GF.Resource;
            if (resource == null) return;
            // In editor resource mode the load needs no permission; otherwise it waits for
            // NotifyCanLoad. A missing base component counts as not being in editor mode.
            if (!(NGFHelper.GF.Base?.EditorResourceMode ?? false) && !s_LoadAllowed) return;
            string? path = PickAssetPath();
            // Relies on the order of the enum: answers ranked below AssetOnDisk stop the attempt
            // here. The pick is already fixed, so the next try asks for the same poster.
            if (path == null || resource.HasAsset(path) < HasAssetResult.AssetOnDisk) return;
            StartLoad(resource, path);
        }

        /// <summary>Once picked, the same path for the process; otherwise a uniform pick among the posters that exist.</summary>
        internal static string? PickAssetPath()
        {
            ResourceComponent? resource = NGFHelper.GF.Resource;
            // Without a resource component every poster counts as existing; so does any answer but "does not exist".
            return PickAssetPath(path => resource == null || resource.HasAsset(path) != HasAssetResult.NotExist);
        }

        internal static string? PickAssetPath(Func<string, bool> exists)
        {
            if (s_PickIndex >= 0) return AssetPaths[s_PickIndex];
            // Collects indices, not paths, so the draw maps back to AssetPaths. If only 02 and 04
            // exist, the list is {1, 3}; a draw of 1 from [0, 2) gives index 3, which is 04.png.
            var existing = new List<int>(AssetPaths.Length);
            for (int i = 0; i < AssetPaths.Length; i++)
            {
                if (exists(AssetPaths[i])) existing.Add(i);
            }
            // Nothing is stored in this case, so a later call examines the posters again.
            if (existing.Count == 0) return null;
            s_PickIndex = existing[s_Random(existing.Count)];
            return AssetPaths[s_PickIndex];
        }

        private static void StartLoad(ResourceComponent resource, string path)
        {
            int generation = ++s_LoadGeneration;
            // Set before the request, so a callback that runs during LoadAsset is not overwritten
            // by this assignment.
            s_Loading = true;
            resource.LoadAsset(path, typeof(Texture2D), new LoadAssetCallbacks(
                (assetName, asset, duration, userData) =>
                {
                    if (generation != s_LoadGeneration) return;
                    s_Loading = false;
                    // The asset may arrive as a texture or as a sprite, whose texture is then
                    // used.
                    Texture2D? texture = asset as Texture2D ?? (asset as Sprite)?.Texture;
                    if (texture == null)
                    {
                        s_Failed = true;
                        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, Main.ThrowHelper.PosterNoTextureFormat, assetName));
                        return;
                    }
                    s_Texture = texture;
                    s_Targets.RemoveAll(t => t.IsDestroyed);
                    foreach (SceneObject slot in s_Targets) ApplyTo(slot);
                },
                (assetName, status, errorMessage, userData) =>
                {
                    if (generation != s_LoadGeneration) return;
                    s_Loading = false;
                    // Not ready yet (still downloading): a later update success retries.
                    if (status == LoadResourceStatus.NotReady) return;
                    // Every status other than NotReady is final for the process.
                    s_Failed = true;
                    Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, Main.ThrowHelper.PosterLoadFailedFormat, assetName, status, errorMessage));
                }));
        }

        private static void ApplyTo(SceneObject slot)
        {
            if (s_Texture == null)
            {
                Hide(slot);
                return;
            }
            UiTextureImage? image = slot.GetComponent<UiTextureImage>();
            if (image != null) image.Texture = s_Texture;
            UiRect? rect = slot.GetComponent<UiRect>();
            // The slot takes the texture's own size times DisplayScale: at 1.0 a 1024 by 512
            // texture gives a 1024 by 512 rectangle, whatever the form's size.
            if (rect != null) rect.SizeDelta = new Vector2(s_Texture.Width * DisplayScale, s_Texture.Height * DisplayScale);
            slot.SetActive(true);
        }

        private static void Hide(SceneObject slot)
        {
            UiTextureImage? image = slot.GetComponent<UiTextureImage>();
            // Drops the image's reference only; s_Texture keeps the picture for the next Attach.
            if (image != null) image.Texture = null;
            slot.SetActive(false);
        }

        /// <summary>"Mask/BootPoster", else the root's own child "BootPoster".</summary>
        internal static SceneObject? FindSlot(SceneObject root)
        {
            if (root.IsDestroyed) return null;
            // Looks in the same two places where EnsureSlot creates the slot, so a slot made there
            // is found again and not duplicated.
            return (root.Transform.Find("Mask/" + SlotName) ?? root.Transform.Find(SlotName))?.SceneObject;
        }

        private static SceneObject EnsureSlot(SceneObject root)
        {
            SceneObject? found = FindSlot(root);
            if (found != null) return found;
            Transform parent = root.Transform.Find("Mask") ?? root.Transform;
            var slot = new SceneObject(SlotName) { Layer = root.Layer };
            slot.Transform.SetParent(parent, false);
            UiRect rect = slot.AddComponent<UiRect>();
            // Anchors and pivot share the centre point, so the size set later extends equally to
            // both sides of the parent's middle.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
            slot.AddComponent<UiTextureImage>().RaycastTarget = false;
            Transform? bg = parent.Find("bg");
            // Puts the slot directly after "bg" among its siblings, or first without one: with
            // "bg" at index 0 the slot gets index 1.
            slot.Transform.SetSiblingIndex(bg != null && bg.Parent == parent ? bg.GetSiblingIndex() + 1 : 0);
            // Stays inactive until ApplyTo has a texture, so an empty image is not shown while
            // loading.
            slot.SetActive(false);
            return slot;
        }
    }
}

/*
 * Hosts a running game over freshly packed content, so that derived tests can drive the texture
 * setter and the sprite collections through real loads. StartExtensions comes first: it writes the
 * source files, packs them, describes the components as JSON, starts the game and checks that the
 * texture setter is ready. The component properties are of use from then on. StartExtensions keeps
 * its component and object text in two fields, and Restart feeds the same text to a second start
 * over the same content and data folders. The static helpers build images and targets, step frames
 * until a condition holds, and read task outcomes or reference counts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using GameFramework.Tests.Resource;
using Nimbo.Engine.Async;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Extension
{
    /// <summary>A form's logic that does nothing.</summary>
    public sealed class PlainFormLogic : UIFormLogic
    {
    }

    /// <summary>An entity's logic that does nothing.</summary>
    public sealed class PlainEntityLogic : EntityLogic
    {
    }

    /// <summary>
    /// The hosted framework with the components the extensions use (file systems, settings, web requests,
    /// downloads, UI), the texture setter and the sprite collections, over packs built by the packer.
    /// </summary>
    public abstract class ExtensionFixture : LoaderFixture
    {
        /// <summary>
        /// The awaitable state is static and would outlive a test. xUnit builds a new instance of
        /// the class for each test, so the reset in the constructor runs ahead of the test body.
        /// </summary>
        protected ExtensionFixture() => Awaitable.ResetForTests();

        /// <summary>
        /// The lookup runs on each access and no reference is kept, so the same property still fits
        /// after Restart has replaced the running game.
        /// </summary>
        protected TextureSetComponent Textures => GameEntry.GetComponent<TextureSetComponent>()!;

        protected SpriteCollectionComponent Sprites => GameEntry.GetComponent<SpriteCollectionComponent>()!;

        protected UIComponent UI => GameEntry.GetComponent<UIComponent>()!;

        protected WebRequestComponent WebRequests => GameEntry.GetComponent<WebRequestComponent>()!;

        protected DownloadComponent Downloads => GameEntry.GetComponent<DownloadComponent>()!;

        protected SettingComponent Settings => GameEntry.GetComponent<SettingComponent>()!;

        protected SceneComponent SceneComp => GameEntry.GetComponent<SceneComponent>()!;

        protected EntityComponent Entities => GameEntry.GetComponent<EntityComponent>()!;

        /// <summary>A 2×2 PNG: red, green / blue, white.</summary>
        protected static byte[] Png2x2 => EncodePng(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 });

        /// <summary>
        /// The pixels are given row by row from the top, four bytes each in the order red, green,
        /// blue, alpha, so the array has to hold width * height * 4 bytes: 16 for a 2×2 image.
        /// </summary>
        protected static byte[] EncodePng(int width, int height, byte[] rgba)
        {
            using var stream = new System.IO.MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            return stream.ToArray();
        }

        /// <summary>
        /// Fills one RGBA pixel per step of four bytes and fixes alpha at 255, so the image is
        /// opaque. A 4×4 image takes 64 bytes and 16 steps.
        /// </summary>
        protected static byte[] SolidPng(int width, int height, byte r, byte g, byte b)
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }

            return EncodePng(width, height, rgba);
        }

        /// <summary>A form template: a root rectangle (200×120 at the origin) with the logic and a texture image child, and a text asset.</summary>
        protected static string FormTemplate(string name) =>
            "{ \"objects\": [ { \"name\": \"" + name + "\", \"layer\": \"UI\", \"components\": [ "
            + "{ \"type\": \"Nimbo.Engine.UiRect\", \"fields\": { \"m_AnchorMin\": [0, 0], \"m_AnchorMax\": [0, 0], \"m_Pivot\": [0, 0], \"m_SizeDelta\": [200, 120] } }, "
            + "{ \"type\": \"" + typeof(PlainFormLogic).FullName + "\" } ], "
            + "\"children\": [ { \"name\": \"Picture\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiRect\", \"fields\": { \"m_AnchorMin\": [0, 0], \"m_AnchorMax\": [0, 0], \"m_Pivot\": [0, 0], \"m_SizeDelta\": [100, 100] } }, { \"type\": \"Nimbo.Engine.UiTextureImage\" } ] }, "
            + "{ \"name\": \"Icon\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiRect\", \"fields\": { \"m_AnchorMin\": [0, 0], \"m_AnchorMax\": [0, 0], \"m_Pivot\": [0, 0], \"m_AnchoredPosition\": [100, 0], \"m_SizeDelta\": [100, 100] } }, { \"type\": \"Nimbo.Engine.UiImage\" } ] } ] } ] }";

        /// <summary>
        /// Packs: "Assets/UI/Form.json" (template), "Assets/Tex/Red.png" (texture), "Assets/Tex/Note.txt" (text),
        /// "Assets/Atlas/Atlas.png" (4×2: left half red, right half blue) and "Assets/Atlas/Icons.json" (sprites "red"
        /// and "blue"), then starts.
        /// </summary>
        protected void StartExtensions(string textureFields = "", string spriteFields = "", string webFields = "\"m_Timeout\": 10")
        {
            // The sources are written before Pack runs, because the manifest below refers to them
            // by these relative paths. The asset names that tests load by are separate and carry
            // the "Assets/" prefix.
            Source("UI/Form.json", FormTemplate("Form"));
            Source("Tex/Red.png", SolidPng(4, 4, 255, 0, 0));
            Source("Tex/Note.txt", "note");
            var atlas = new byte[4 * 2 * 4];
            for (int y = 0; y < 2; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    // Byte offset of the pixel in a four-pixel row: x = 2, y = 1 gives (4 + 2) * 4
                    // = 24, so byte 24 (red) is 0 and byte 26 (blue) is 255. Green is not written
                    // and stays 0 from the new array.
                    int i = (y * 4 + x) * 4;
                    atlas[i] = x < 2 ? (byte)255 : (byte)0;
                    atlas[i + 2] = x < 2 ? (byte)0 : (byte)255;
                    atlas[i + 3] = 255;
                }
            }

            Source("Atlas/Atlas.png", EncodePng(4, 2, atlas));
            // The two rectangles cover the red and the blue half of the atlas. Just "blue" states
            // a pivot, so a test can tell that the value is read from the manifest.
            Source("Atlas/Icons.json", "{ \"texture\": \"Assets/Atlas/Atlas.png\", \"sprites\": [ { \"path\": \"red\", \"rect\": [0, 0, 2, 2] }, { \"path\": \"blue\", \"rect\": [2, 0, 2, 2], \"pivot\": [0, 1] } ] }");
            Source("Scenes/Level.json", "{ \"objects\": [ { \"name\": \"Level Root\" } ] }");
            Source("Entities/Hero.json", "{ \"objects\": [ { \"name\": \"Hero\" } ] }");
            // A rectangle nine pixels wide over a four-pixel atlas. Packing accepts it, so the
            // refusal can be observed when the collection is loaded.
            Source("Atlas/Broken.json", "{ \"texture\": \"Assets/Atlas/Atlas.png\", \"sprites\": [ { \"path\": \"wide\", \"rect\": [0, 0, 9, 2] } ] }");
            // A collection has to lie in the same pack as its atlas, since the packer refuses one
            // whose texture is not a texture of its pack. That is why the atlas image and both
            // collections share "Packs/atlas".
            Pack(new PackManifest
            {
                Packs =
                {
                    PackOf("Packs/ui", "LoadFromFile", false, AssetOf("Assets/UI/Form.json", "UI/Form.json", "template")),
                    PackOf("Packs/scenes", "LoadFromMemory", false, AssetOf("Assets/Scenes/Level" + Nimbo.Engine.Scenes.FileExtension, "Scenes/Level.json", "scene")),
                    PackOf("Packs/entities", "LoadFromFile", false, AssetOf("Assets/Entities/Hero.json", "Entities/Hero.json", "template")),
                    PackOf("Packs/tex", "LoadFromFile", false, AssetOf("Assets/Tex/Red.png", "Tex/Red.png", "texture"), AssetOf("Assets/Tex/Note.txt", "Tex/Note.txt", "text")),
                    PackOf("Packs/atlas", "LoadFromFile", false, AssetOf("Assets/Atlas/Atlas.png", "Atlas/Atlas.png", "texture"), AssetOf("Assets/Atlas/Icons.json", "Atlas/Icons.json", SpriteCollection.TypeTag),
                        AssetOf("Assets/Atlas/Broken.json", "Atlas/Broken.json", SpriteCollection.TypeTag)),
                },
            });
            // The instance root and the scaler are named by object path, so these values must
            // match the object names in uiRoot; renaming one side alone breaks the link.
            string ui = "\"m_UIGroups\": [ { \"m_Name\": \"Main\", \"m_Depth\": 0 } ], \"m_InstanceRoot\": \"UI Root/UI Form Instances\", \"m_UIScaler\": \"UI Root\"";
            string uiRoot = ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, "
                + "{ \"type\": \"Nimbo.Engine.UiScaler\", \"fields\": { \"m_ReferenceResolution\": [640, 360] } }, { \"type\": \"Nimbo.Engine.UiInput\" } ], "
                + "\"children\": [ { \"name\": \"UI Form Instances\" } ] }";
            // Each piece is joined with a leading comma because the text continues a JSON list
            // that already has entries; the same holds for uiRoot.
            m_Components = ", " + Component<FileSystemComponent>("") + ", " + Component<SettingComponent>("") + ", " + Component<WebRequestComponent>(webFields)
                + ", " + Component<DownloadComponent>("") + ", " + Component<UIComponent>(ui) + ", " + Component<TextureSetComponent>(textureFields)
                + ", " + Component<SpriteCollectionComponent>(spriteFields) + ", " + Component<SceneComponent>("") + ", " + Component<EntityComponent>("\"m_EntityGroups\": [ { \"m_Name\": \"Units\", \"m_InstanceCapacity\": 4 } ]");
            m_Objects = uiRoot;
            Start(extraComponents: m_Components, extraObjects: m_Objects);
            // A frame is stepped before the check, and a test gets control only after the texture
            // setter has reported ready.
            Frames(1);
            Assert.True(Textures.IsReady);
        }

        /// <summary>
        /// Both texts are set by StartExtensions and read again by Restart, which therefore starts
        /// the same components and objects, including any field text the test passed in.
        /// </summary>
        private string m_Components = string.Empty;
        private string m_Objects = string.Empty;

        /// <summary>Stops the game and starts it again in the same process, over the same packs and persistent data.</summary>
        protected void Restart()
        {
            // Needs a game that was started before. It is stopped first, while the static state it
            // runs on is still in place.
            Runner!.Stop();
            // The paths are read before the engine reset and set again after it. The second run
            // thus finds the packs, and also the settings and cache files that the first run
            // wrote.
            string content = Nimbo.Engine.Paths.ContentPath;
            string data = Nimbo.Engine.Paths.PersistentDataPath;
            Nimbo.Engine.EngineState.ResetForTests();
            Nimbo.Engine.Paths.SetContentPath(content);
            Nimbo.Engine.Paths.SetPersistentDataPath(data);
            // The sinks of the ended run go before the fixture's own is added, so at this point a
            // message is recorded once and not twice.
            foreach (Nimbo.Engine.ILogSink sink in Nimbo.Engine.EngineLog.Sinks) Nimbo.Engine.EngineLog.RemoveSink(sink);
            Nimbo.Engine.EngineLog.AddSink(Log);
            // Framework modules, registered components and awaitable state are static and are
            // cleared one by one before the new start. A test that awaits after a Restart has to
            // call Awaitable.SubscribeEvent again.
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            Awaitable.ResetForTests();
            Start(extraComponents: m_Components, extraObjects: m_Objects);
            Frames(1);
            Assert.True(Textures.IsReady);
        }

        /// <summary>A texture target over a fresh UI element.</summary>
        protected static (SetRawImage Target, Nimbo.Engine.UiTextureImage Image) RawImage(string path)
        {
            var image = new Nimbo.Engine.SceneObject("raw").AddComponent<Nimbo.Engine.UiTextureImage>();
            return (SetRawImage.Create(image, path), image);
        }

        /// <summary>Steps frames until <paramref name="done"/>, pausing briefly between frames for real sockets; bounded by a frame count.</summary>
        protected void RunUntilNet(Func<bool> done, int maxFrames = 3000)
        {
            // The condition is evaluated up to twice a round and once more at the end, so it must
            // be repeatable and free of side effects. The second evaluation skips the pause once
            // the condition holds. With the default bound, an unmet condition costs at least 3000
            // pauses of 2 ms, about 6 seconds.
            for (int i = 0; i < maxFrames && !done(); i++)
            {
                Frames(1);
                if (!done()) Thread.Sleep(2);
            }

            Assert.True(done(), "The condition was not met within " + maxFrames + " frames: " + string.Join(" | ", Errors));
        }

        /// <summary>
        /// Counts the references of type T that were taken from the pool and not yet given back. A
        /// type without a pool entry counts as 0 through DefaultIfEmpty, and Single throws if two
        /// entries had the same type.
        /// </summary>
        protected static int Using<T>() => ReferencePool.GetAllReferencePoolInfos().Where(i => i.Type == typeof(T)).Select(i => i.UsingReferenceCount).DefaultIfEmpty(0).Single();

        protected static int PooledSources<T>() => NimboTaskPolledSource<T>.PooledCount;

        /// <summary>
        /// Completion is asserted first, so a read that comes too early fails with a clear message.
        /// An error held by the task is thrown here by GetResult.
        /// </summary>
        protected static T Result<T>(NimboTask<T> task)
        {
            Assert.True(task.IsCompleted, "The task has not completed.");
            return task.GetAwaiter().GetResult();
        }

        /// <summary>Reads the outcome of a completed result-less task (which gives its source and record back).</summary>
        protected static void Consume(NimboTask task)
        {
            Assert.True(task.IsCompleted, "The task has not completed.");
            task.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Returns the exception so that a test can inspect it. ThrowsAny also accepts derived
        /// types, and a task that succeeded fails the assertion.
        /// </summary>
        protected static Exception Failure<T>(NimboTask<T> task)
        {
            Assert.True(task.IsCompleted, "The task has not completed.");
            return Assert.ThrowsAny<Exception>(() => task.GetAwaiter().GetResult());
        }

        protected static List<string> Lines(IEnumerable<string> lines) => lines.ToList();
    }
}

/*
 * Draws instanced batches in a real hidden window and checks single pixels of the camera target,
 * covering instance data, growth, face culling and flipped winding. Run owns the frame loop: it
 * resets the process-wide state, starts the window, adds the manager and camera, calls the test's
 * setup, then steps each frame and passes its pixels to the test's callback. Setup registers a
 * batch through FrameHook, whose Update writes the instance data during each step. The order of
 * values in Layout and the offsets used by Write must agree.
 */
using System;
using System.IO;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using static BRG.Tests.TopDownView;
using Nimbo.TestSupport;

namespace BRG.Tests
{
    /// <summary>A fact that needs a display; skipped, with the reason, when DISPLAY is unset.</summary>
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            // An empty variable counts as unset. The test framework reads Skip from the attribute,
            // so the test body does not run.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' to include window tests.";
            }
        }
    }

    /// <summary>Runs a callback every update, so a test can write instance data at the right point of the frame.</summary>
    public sealed class FrameHook : BRG_ManagerBase
    {
        public Action<FrameHook>? Update;

        /// <summary>
        /// Opens the base class's AddUnit to the tests and returns its result.
        /// </summary>
        public int Add(BRG_Batch kind) => AddUnit(kind);

        /// <summary>
        /// Does nothing until a test has assigned Update, so a hook may exist before its callback
        /// does.
        /// </summary>
        protected override void OnUpdate() => Update?.Invoke(this);
    }

    /// <summary>
    /// The batch core drawn in one hidden 320×240 window by an orthographic camera looking down with +Z up (20 world
    /// units high, 26.7 wide); the camera target is read back after each frame.
    /// </summary>
    [Collection(BrgCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed unsafe class BatchCoreWindowTests
    {
        /// <summary>
        /// Fills one instance slot in the order declared by Layout: three vectors object to world,
        /// three world to object, one colour, seven in all. There is no rotation, and no scale
        /// component may be zero because each is inverted.
        /// </summary>
        private static void Write(BRGBufferView view, int slot, Vector3 position, Vector3 scale, Vector4 color)
        {
            // Object to world: scaled axes and the position; world to object: the inverse scale and translation.
            Pack(view, slot, 0, new Vector3(scale.X, 0, 0), new Vector3(0, scale.Y, 0), new Vector3(0, 0, scale.Z), position);
            Vector3 inv = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
            // The inverse translation is the negated position divided by the scale. With position
            // 6 and scale 3 it is -2, so world x = 6 maps to 6 / 3 - 2 = 0, the object's centre.
            Pack(view, slot, 3, new Vector3(inv.X, 0, 0), new Vector3(0, inv.Y, 0), new Vector3(0, 0, inv.Z), -position * inv);
            // The colour follows the two matrices, at vector 6 of the item.
            view.Buffer[view.IndexOf(slot, 6, 1)] = color;
        }

        /// <summary>
        /// Stores a 3×4 matrix, given as four columns, as twelve consecutive floats in three
        /// vectors. The columns therefore straddle vector borders: c1 has its X in the first vector
        /// and its Y and Z in the second.
        /// </summary>
        private static void Pack(BRGBufferView view, int slot, int block, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
        {
            Vector4* p = view.Buffer + view.IndexOf(slot, block, 3);
            p[0] = new Vector4(c0.X, c0.Y, c0.Z, c1.X);
            p[1] = new Vector4(c1.Y, c1.Z, c2.X, c2.Y);
            p[2] = new Vector4(c2.Z, c3.X, c3.Y, c3.Z);
        }

        /// <summary>
        /// The sizes count four-float vectors. Write relies on the resulting offsets 0, 3 and 6, so
        /// reordering or resizing an entry here means changing them there.
        /// </summary>
        private static BRG_Renderer.MatPropertyData[] Layout() => new[]
        {
            new BRG_Renderer.MatPropertyData("_ObjectToWorld", 3, true),
            new BRG_Renderer.MatPropertyData("_WorldToObject", 3, true),
            new BRG_Renderer.MatPropertyData("_BaseColor", 1, true),
        };

        /// <summary>Runs <paramref name="frames"/> frames in a fresh hidden window and returns the camera target after each.</summary>
        private static void Run(string shot, int frames, Action<int, byte[]> afterFrame, Action setup)
        {
            // Reset before as well as after, so state left by an earlier test in the process does
            // not leak into this window.
            ProcessStatics.ResetAll();
            Application.RunInBackground = true;
            var runner = new WindowRunner(Width, Height, "Batch core") { Hidden = true };
            try
            {
                runner.Start();
                // The manager must exist before setup runs, since setup adds batches and may reach
                // for BRG_GlobalManager.Instance.
                new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
                Camera camera = MakeCamera();
                setup();
                string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
                for (int i = 0; i < frames; i++)
                {
                    // Queued before the step that draws the last frame, and only when a folder is
                    // named in the environment.
                    if (i == frames - 1 && !string.IsNullOrEmpty(folder)) runner.QueueScreenshot(Path.Combine(folder, shot));
                    Assert.True(runner.Step());
                    // The callback runs after the frame is drawn, so whatever it changes takes
                    // effect in the next frame at the earliest.
                    afterFrame(i, CameraRendering.GetPipeline(camera).Target.ReadPixels());
                }
            }
            finally
            {
                // Also reached when an assertion in the callback throws, so a failing test still
                // closes its window.
                runner.Stop();
                ProcessStatics.ResetAll();
            }
        }

        /// <summary>
        /// Four cubes are placed at known spots, three in slots that exist from the start and one
        /// in the last slot after growth. The yellow cube must appear in the very frame the count
        /// rises, which shows that the enlarged buffer is drawn without a frame's delay.
        /// </summary>
        [DisplayFact]
        public void Instances_show_their_colours_at_their_places_also_in_the_frame_they_grew_from_32_to_10000()
        {
            Material? material = null;
            Run("batch-core-colours.png", 3, (frame, pixels) =>
            {
                Assert.Equal((255, 0, 0), PixelAt(pixels, -6f, 0f));
                Assert.Equal((0, 255, 0), PixelAt(pixels, 0f, 0f));
                Assert.Equal((0, 0, 255), PixelAt(pixels, 6f, 0f));
                Assert.Equal((0, 0, 0), PixelAt(pixels, -11f, 8f));
                // In frame 0 there are just 32 instances, so slot 9,999 does not exist and its
                // place is still background.
                if (frame >= 1) Assert.Equal((255, 255, 0), PixelAt(pixels, 0f, 6f));
                else Assert.Equal((0, 0, 0), PixelAt(pixels, 0f, 6f));
            }, () =>
            {
                material = new Material("Unlit", BRGShaders.CreateLit());
                // Without lighting the pixels equal the instance colours exactly, so the checks
                // can compare for equality instead of using a brightness threshold.
                material.EnableKeyword(BRGShaders.UnlitKeyword);
                FrameHook hook = new SceneObject("Cubes").AddComponent<FrameHook>();
                int frame = 0;
                hook.Add(new BRG_Batch("Cubes", Mesh.CreateCube(), material, false, 32) { m_matPropertyData = Layout() });
                hook.Update = h =>
                {
                    // The first update uses 32, the batch's initial capacity; each later one uses
                    // 10,000 and forces growth.
                    int count = frame++ == 0 ? 32 : 10_000;
                    h.SetinstanceCountByVisibleCount(0, count);
                    // Fetched after the count is set and again in each update, because a view
                    // taken before the growth would describe the smaller buffer.
                    BRGBufferView view = h.GetUnitsBuffer()[0];
                    // Everything else far off to the side, outside the view.
                    for (int i = 0; i < count; i++) Write(view, i, new Vector3(500f + i % 100, 0f, i / 100), Vector3.One, new Vector4(1, 1, 1, 1));
                    Write(view, 0, new Vector3(-6f, 0f, 0f), new Vector3(3f), new Vector4(1, 0, 0, 1));
                    Write(view, 1, new Vector3(0f, 0f, 0f), new Vector3(3f), new Vector4(0, 1, 0, 1));
                    // Slot 31 is the last of the initial 32, so an error at the end of the slot
                    // range shows up here.
                    Write(view, 31, new Vector3(6f, 0f, 0f), new Vector3(3f), new Vector4(0, 0, 1, 1));
                    if (count > 32) Write(view, 9_999, new Vector3(0f, 0f, 6f), new Vector3(3f), new Vector4(1, 1, 0, 1));
                };
            });
        }

        /// <summary>
        /// The sampled points tell the L from its mirror images: both arms and their corner must be
        /// bright, while the notch at (4, 2.5) and the ground to the left must stay black.
        /// </summary>
        [DisplayFact]
        public void An_L_with_its_long_arm_along_plus_X_seen_from_above_has_that_arm_on_the_right_and_its_top_faces_survive_culling()
        {
            Run("batch-core-l.png", 2, (frame, pixels) =>
            {
                // Lit from above, the top faces are bright; back faces seen through a wrongly culled box would be dark.
                Assert.True(PixelAt(pixels, 4f, -2f).Item1 > 200, "long arm to the right: " + PixelAt(pixels, 4f, -2f));
                Assert.True(PixelAt(pixels, -4.5f, -2f).Item1 > 200);
                Assert.True(PixelAt(pixels, -4.5f, 2.5f).Item1 > 200, "short arm up on the left");
                Assert.Equal((0, 0, 0), PixelAt(pixels, 4f, 2.5f));
                Assert.Equal((0, 0, 0), PixelAt(pixels, -8f, -2f));
            }, () =>
            {
                var material = new Material("Lit", BRGShaders.CreateLit());
                // Each box is given by its lowest corner and its size. The long arm spans x 0 to
                // 12 and z 0 to 3, and the short one stands on it, x 0 to 3 and z 3 to 10.
                Mesh l = Mesh.CreateBoxes("L", new[] { (new Vector3(0f, 0f, 0f), new Vector3(12f, 1f, 3f)), (new Vector3(0f, 0f, 3f), new Vector3(3f, 1f, 7f)) });
                FrameHook hook = new SceneObject("L").AddComponent<FrameHook>();
                hook.Add(new BRG_Batch("L", l, material, false, 1) { m_matPropertyData = Layout() });
                hook.Update = h =>
                {
                    h.SetinstanceCountByVisibleCount(0, 1);
                    // The shift centres the L in view: the long arm then covers x -6 to 6 and z
                    // -3.5 to -0.5, the short one x -6 to -3 and z -0.5 to 6.5.
                    Write(h.GetUnitsBuffer()[0], 0, new Vector3(-6f, 0f, -3.5f), Vector3.One, new Vector4(1, 1, 1, 1));
                };
            });
        }

        /// <summary>Draws its kind with the winding flipped (a mirrored instance).</summary>
        private sealed class FlippingProvider : IBRGDrawProvider
        {
            private readonly BRG_Renderer m_Renderer;

            public FlippingProvider(BRG_Renderer renderer)
            {
                m_Renderer = renderer;
            }

            public bool Flip { get; set; } = true;

            public int InstanceCount => m_Renderer.InstanceCount;

            /// <summary>
            /// Passed through unchanged, since flipping alters flags only and adds no ranges,
            /// commands or instances.
            /// </summary>
            public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats(CullingContext cullingContext) => m_Renderer.GetDrawCommandStats(cullingContext);

            public void FillDrawCommands(CullingContext cullingContext, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
                ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
            {
                // The spans may already hold commands of other providers, so the start is
                // remembered and only those appended by the wrapped renderer are altered.
                int first = drawCommandOffset;
                m_Renderer.FillDrawCommands(cullingContext, drawRanges, drawCommands, visibleInstances, ref drawRangeOffset, ref drawCommandOffset, ref visibleInstanceOffset);
                for (int i = first; i < drawCommandOffset; i++)
                {
                    // Combined with "or" so that flags the renderer has set itself are kept.
                    if (Flip) drawCommands[i].flags |= DrawCommandFlags.FlipWinding;
                }
            }
        }

        /// <summary>
        /// A negative scale on one axis reverses the triangles' winding, so the lit top survives
        /// culling only with the flip. Frame 1 is judged with it and frame 2 without it; frame 0 is
        /// not judged.
        /// </summary>
        [DisplayFact]
        public void A_mirrored_instance_drawn_with_flipped_winding_shows_its_lit_top()
        {
            FlippingProvider? provider = null;
            Run("batch-core-flip.png", 3, (frame, pixels) =>
            {
                int red = PixelAt(pixels, 0f, 0f).Item1;
                if (frame == 1) Assert.True(red > 200, "flipped: top face, lit: " + red);
                if (frame == 2) Assert.True(red is > 0 and < 160, "not flipped: the mirrored box shows its inside bottom, dark: " + red);
                // Turned off after frame 1 has been read, so frame 2 is the first one drawn
                // without the flip.
                if (frame == 1) provider!.Flip = false;
            }, () =>
            {
                var material = new Material("Lit", BRGShaders.CreateLit());
                FrameHook hook = new SceneObject("Mirrored").AddComponent<FrameHook>();
                hook.Add(new BRG_Batch("Mirrored", Mesh.CreateCube(), material, false, 1) { m_matPropertyData = Layout() });
                BRG_Renderer renderer = hook.Units[0].Renderer!;
                // The renderer is taken out before its wrapper goes in; with both registered the
                // box would be drawn twice, once without the flip.
                BRG_GlobalManager.Instance!.UnregisterRenderer(renderer);
                provider = new FlippingProvider(renderer);
                BRG_GlobalManager.Instance.RegisterRenderer(provider);
                hook.Update = h =>
                {
                    h.SetinstanceCountByVisibleCount(0, 1);
                    Write(h.GetUnitsBuffer()[0], 0, Vector3.Zero, new Vector3(-6f, 6f, 6f), new Vector4(1, 1, 1, 1));
                };
            });
        }
    }
}

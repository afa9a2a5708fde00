/*
 * Runs the engine in a 640 by 360 window, builds UI forms from JSON text and judges the result by
 * the pixels of saved screenshots. String helpers compose the forms, `StartWithForms` takes them,
 * and `Shot`, `Read` and `Pixel` turn a frame into colours to compare. A scripted click then hits
 * a button whose form carries `CloseOnClickLogic`, which closes that form through `UIComponent`.
 * The default font and input source are static, so the test sets them before the forms start.
 */
using System.Collections.Generic;
using System.IO;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using StbImageSharp;

namespace GameFramework.Tests.UI
{
    /// <summary>Closes its form when the button under it is clicked.</summary>
    public sealed class CloseOnClickLogic : UIFormLogic
    {
        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            UiButton button = SceneObject.GetComponentInChildren<UiButton>(includeInactive: true)!;
            // `UIForm` is read when the click arrives, not when the handler is attached.
            button.Clicked += () => NimboGameFramework.Runtime.GameEntry.GetComponent<UIComponent>()!.CloseUIForm(UIForm);
        }
    }

    [Trait("Category", "Slow")]
    public sealed class UIFormWindowTests : UIFormFixture
    {
        private static readonly string s_FontPath = Path.Combine(System.AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf");
        private readonly ScriptedInput m_Input = new ScriptedInput();
        /// <summary>
        /// Set by `CreateRunner`; `Shot` dereferences it, so the runner must exist before a
        /// screenshot is asked for.
        /// </summary>
        private WindowRunner? m_Window;

        protected override EngineRunner CreateRunner() => m_Window = new WindowRunner(640, 360, "UI forms");

        /// <summary>
        /// Anchors and pivot are all zero, so nested positions simply add up: a label at 10, 10 in
        /// a form at 20, 20 starts at 30, 30.
        /// </summary>
        private static string Rect(float x, float y, float w, float h) => "{ \"type\": \"Nimbo.Engine.UiRect\", \"fields\": { \"m_AnchorMin\": [0, 0], \"m_AnchorMax\": [0, 0], \"m_Pivot\": [0, 0], "
            + "\"m_AnchoredPosition\": [" + x + ", " + y + "], \"m_SizeDelta\": [" + w + ", " + h + "] } }";

        /// <summary>
        /// `children` is pasted between the brackets as it is, so the caller joins siblings with
        /// commas, as the dialog does for its label and button.
        /// </summary>
        private static string Form(string name, string logic, float x, float y, string colour, string children)
            => "{ \"objects\": [ { \"name\": \"" + name + "\", \"layer\": \"UI\", \"components\": [ " + Rect(x, y, 300, 200) + ", "
            + "{ \"type\": \"Nimbo.Engine.UiImage\", \"fields\": { \"m_Color\": " + colour + " } }, { \"type\": \"" + logic + "\" } ], \"children\": [ " + children + " ] } ] }";

        private static string Label(string text, float x, float y, float w, float h, int size)
            => "{ \"name\": \"Text\", \"components\": [ " + Rect(x, y, w, h) + ", { \"type\": \"Nimbo.Engine.UiLabel\", \"fields\": { \"m_Text\": \"" + text + "\", \"m_FontSize\": " + size + ", \"m_Color\": [255, 255, 255, 255] } } ] }";

        protected override void AddAssets(List<AssetEntry> assets)
        {
            // The asset path registered next must equal the `m_Texture` value in the "Other" form.
            Source("UI/Tex.png", TwoPixelPng());
            assets.Add(AssetOf("Assets/UI/Tex.png", "UI/Tex.png", "texture"));
        }

        private string Shot(string name)
        {
            // The pattern rejects both an unset and an empty variable; the image then goes to
            // `SourceDir`.
            string folder = System.Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : SourceDir;
            string path = Path.Combine(folder, name);
            m_Window!.QueueScreenshot(path);
            // The screenshot is only queued, so a frame has to run before the file can be read.
            Frames(1);
            return path;
        }

        [DisplayFact]
        public void The_newest_form_of_a_group_draws_on_top_with_its_text_and_a_click_on_its_button_uncovers_the_form_beneath()
        {
            string logic = typeof(RecordingFormLogic).FullName!;
            // The panel covers x 20 to 320 and y 20 to 220, the dialog x 160 to 460 and y 120 to
            // 320, so they overlap from 160, 120 to 320, 220.
            string panel = Form("Panel", logic, 20, 20, "[30, 60, 200, 255]", Label("打开界面失败", 10, 10, 280, 60, 40));
            string dialog = Form("Dialog", typeof(CloseOnClickLogic).FullName!, 160, 120, "[200, 40, 40, 255]",
                Label("Close me", 10, 10, 200, 40, 28) + ", { \"name\": \"Button\", \"components\": [ " + Rect(200, 140, 80, 40)
                + ", { \"type\": \"Nimbo.Engine.UiImage\", \"fields\": { \"m_Color\": [40, 200, 40, 255] } }, { \"type\": \"Nimbo.Engine.UiButton\" } ] }");
            string other = Form("Other", logic, 480, 20, "[90, 90, 90, 255]",
                "{ \"name\": \"Picture\", \"components\": [ " + Rect(10, 10, 100, 50) + ", { \"type\": \"Nimbo.Engine.UiTextureImage\", \"fields\": { \"m_Texture\": \"Assets/UI/Tex.png\" } } ] }");
            var font = new Font("cjk", File.ReadAllBytes(s_FontPath));
            Font.Default = font;
            Input.Source = m_Input;
            try
            {
                StartWithForms(string.Empty, ("Panel.json", panel), ("Dialog.json", dialog), ("Other.json", other));
                OpenAndWait("Panel");
                int dialogSerial = OpenAndWait("Dialog");
                OpenAndWait("Other", "Top");
                Frames(2);

                ImageResult first = Read(Shot("ui-forms-1.png"));
                // This point lies in the overlap and below the dialog's label, so red proves that
                // the later form is on top.
                Assert.Equal((200, 40, 40), Pixel(first, 250, 180));
                Assert.Equal((30, 60, 200), Pixel(first, 100, 190));
                // The picture spans x 490 to 590, so x 510 falls in its left half and x 560 in its
                // right half, one for each texture pixel.
                Assert.Equal((255, 0, 0), Pixel(first, 510, 50));
                Assert.Equal((0, 0, 255), Pixel(first, 560, 50));
                int glyphPixels = 0;
                for (int y = 30; y < 80; y++)
                {
                    for (int x = 30; x < 150; x++)
                    {
                        (int r, int g, int b) = Pixel(first, x, y);
                        if (r > 200 && g > 200 && b > 200) glyphPixels++;
                    }
                }
                Assert.True(glyphPixels > 150, "Expected glyph pixels where the Chinese text is, found " + glyphPixels + ".");

                // The button spans x 360 to 440 and y 260 to 300; this is its centre.
                m_Input.Click(400, 280);
                Frames(3);
                Assert.False(UI.HasUIForm(dialogSerial));
                ImageResult second = Read(Shot("ui-forms-2.png"));
                Assert.Equal((30, 60, 200), Pixel(second, 250, 180));
                // The panel ends at x 320, so here the check is only that the button's green has
                // gone.
                Assert.NotEqual((40, 200, 40), Pixel(second, 400, 280));
            }
            finally
            {
                // The static reference is cleared first, so that it never points at a destroyed
                // font.
                Font.Default = null;
                font.Destroy();
            }
        }

        private static ImageResult Read(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        private static (int, int, int) Pixel(ImageResult image, int x, int y)
        {
            // Rows are stored one after another at four bytes a pixel, because `Read` asks for
            // RGBA; alpha is dropped. In a 640-wide image, 250, 180 starts at byte (180 * 640 +
            // 250) * 4 = 461800.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }
}

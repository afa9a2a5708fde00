/*
 * Checks in a real window that switching the language changes what the localized widgets draw. The
 * test builds a form with a text, a rich text and a picture, shows it in Chinese, takes a shot,
 * switches to English and takes another. It then compares the shots by pixel in the areas where
 * the widgets lie. After the language and dictionary change, a walk over all widgets must run
 * before the shot, as the walk is what refreshes them.
 */
using System.IO;
using System.Numerics;
using GameFramework.Localization;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;
using StbImageSharp;

namespace NimboGameFramework.Tests.Widgets
{
    [Trait("Category", "Slow")]
    public sealed class LocalizedWidgetWindowTests : LocalizedWidgetFixture
    {
        /// <summary>
        /// Builds a 64x64 picture of one opaque colour, four bytes per pixel in the order red,
        /// green, blue, alpha, so that a single sampled pixel tells which sprite is shown.
        /// </summary>
        private static Sprite Solid(string name, byte r, byte g, byte b)
        {
            var pixels = new byte[64 * 64 * 4];
            for (int i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
            return new Sprite(new Texture2D(name, 64, 64, pixels));
        }

        /// <summary>
        /// With anchors and pivot at zero, the position is the offset from the parent's corner, so
        /// nested offsets add up: the title at 20 in a form at 20 starts at 40. The pixel areas
        /// checked at the end rely on this.
        /// </summary>
        private static void Place(SceneObject element, float x, float y, float w, float h)
        {
            UiRect rect = element.GetComponent<UiRect>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x, y);
            rect.SizeDelta = new Vector2(w, h);
        }

        [DisplayFact]
        public void A_form_with_the_three_widgets_changes_its_texts_and_picture_when_the_language_switches()
        {
            var font = new Font("cjk", File.ReadAllBytes(WindowShots.FontPath));
            // Set before any label exists, so that the labels can draw both the Chinese and the
            // English texts with it.
            Font.Default = font;
            // The reference resolution equals the window size, so UI units and shot pixels
            // coincide.
            WriteScene(new[]
            {
                Component<BaseComponent>(), Component<EventComponent>(), Component<SettingComponent>(), Component<LocalizationComponent>(),
                Component<UIComponent>("\"m_InstanceRoot\": \"UI Root/UI Form Instances\", \"m_UIScaler\": \"UI Root\""),
            }, ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, "
                + "{ \"type\": \"Nimbo.Engine.UiScaler\", \"fields\": { \"m_ReferenceResolution\": [640, 360] } } ], \"children\": [ { \"name\": \"UI Form Instances\" } ] }");
            var window = new WindowRunner(640, 360, "Localized widgets");
            try
            {
                window.Start();
                window.Step();
                Localization.Language = Language.ChineseSimplified;
                Dictionary(("title", "你好世界"), ("rich", "<color=#ffcc00>金币</color> {0}"));

                SceneObject form = Element("Form");
                Place(form, 20, 20, 600, 320);
                form.AddComponent<UiImage>().Color = new Color32(30, 40, 60, 255);
                SceneObject title = Element("Title", form);
                Place(title, 20, 20, 400, 60);
                title.AddComponent<UiLabel>().Text = "title";
                title.GetComponent<UiLabel>()!.FontSize = 40;
                LocalizationText text = title.AddComponent<LocalizationText>();
                SceneObject richObject = Element("Rich", form);
                Place(richObject, 20, 100, 400, 60);
                richObject.AddComponent<UiRichLabel>().Text = "rich";
                richObject.GetComponent<UiRichLabel>()!.FontSize = 40;
                LocalizationTMP rich = richObject.AddComponent<LocalizationTMP>();
                // Set after the widget was added, so the argument shows up only with the walk
                // below.
                rich.stringArgs = new[] { "100" };
                SceneObject picture = Element("Picture", form);
                Place(picture, 460, 20, 64, 64);
                picture.AddComponent<UiImage>();
                LocalizationImage image = picture.AddComponent<LocalizationImage>();
                // English comes first in the list, so the blue picture in the Chinese shot can't
                // come from simply taking the first item.
                image.Data!.Add(new LocalizationImageItem { Language = Language.English, Sprite = Solid("red", 220, 30, 30) });
                image.Data.Add(new LocalizationImageItem { Language = Language.ChineseSimplified, Sprite = Solid("blue", 30, 60, 220) });
                LocalizationBase.UpdataScenesAllLanguage();
                Assert.Equal(("你好世界", "<color=#ffcc00>金币</color> 100"), (text.text!.Text, rich.tmp!.Text));
                ImageResult chinese = WindowShots.Take(window, "widgets-chinese.png");

                Localization.Language = Language.English;
                // The entries are replaced along with the language, and both texts are refreshed
                // by the walk that follows.
                Dictionary(("title", "Hello"), ("rich", "<color=#ffcc00>Gold</color> {0}"));
                LocalizationBase.UpdataScenesAllLanguage();
                Assert.Equal("Hello", text.text.Text);
                ImageResult english = WindowShots.Take(window, "widgets-english.png");

                // The picture starts at 20 + 460 = 480 across and 20 + 20 = 40 down and is 64 wide
                // and high, so the point (500, 60) lies inside it.
                Assert.Equal((30, 60, 220), WindowShots.Pixel(chinese, 500, 60));
                Assert.Equal((220, 30, 30), WindowShots.Pixel(english, 500, 60));
                Assert.True(Differing(chinese, english, new Rect(40, 40, 400, 60)) > 200, "Expected the title's pixels to change.");
                // The rich text starts at 20 + 20 = 40 across and 20 + 100 = 120 down, which gives
                // this area.
                Assert.True(Differing(chinese, english, new Rect(40, 120, 400, 60)) > 200, "Expected the rich text's pixels to change.");
                // The tag's colour ffcc00 is (255, 204, 0) and passes these limits, while the
                // form's background of (30, 40, 60) fails on red.
                Assert.True(WindowShots.Count(english, new Rect(40, 120, 400, 60), p => p.R > 200 && p.G > 150 && p.B < 60) > 30, "Expected the rich text's colour tag.");
            }
            finally
            {
                // The window stops first and the default is cleared next, so the font is no longer
                // in use when it is destroyed. This runs after a failed assertion too, which keeps
                // the font from leaking into other tests.
                window.Stop();
                Font.Default = null;
                font.Destroy();
            }
        }

        /// <summary>
        /// Counts the pixels that differ at all between two shots. The right and bottom edges are
        /// excluded, and the area must lie inside both images.
        /// </summary>
        private static int Differing(ImageResult a, ImageResult b, Rect rect)
        {
            int count = 0;
            for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
            {
                for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
                {
                    if (WindowShots.Pixel(a, x, y) != WindowShots.Pixel(b, x, y)) count++;
                }
            }
            return count;
        }
    }
}

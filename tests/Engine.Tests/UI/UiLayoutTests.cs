/*
 * Checks the UI from layout to input: canvas scaling, anchored rectangles, click routing, rich
 * text parsing and font measuring. The scaling, rectangle and rich text tests are tables of inputs
 * and results worked out by hand, and call a single method without running frames. The click test
 * builds overlapping buttons and steps a runner with scripted input. The font test calls
 * UiSystem.Layout itself after each text change, because the line count is read from the result of
 * a layout.
 */
using System.IO;
using System.Numerics;

namespace Nimbo.Engine.Tests.UI
{
    public sealed class UiLayoutTests : EngineTest
    {
        internal static string FontPath => Path.Combine(System.AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf");

        /// <summary>
        /// The reference is 1280x720, so 2560x720 has a width ratio of 2 and a height ratio of 1.
        /// Expand takes the smaller one, 1. Matching takes the width at 0 and the height at 1. At
        /// 0.5 the blend is geometric: 2560x360 has ratios 2 and 0.5 and gives 1, where a plain
        /// average would give 1.25.
        /// </summary>
        [Theory]
        [InlineData(UiScaleMode.ConstantPixelSize, UiScreenMatchMode.Expand, 0f, 2560, 1440, 1f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.Expand, 0f, 2560, 1440, 2f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.Expand, 0f, 1280, 1440, 1f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.Expand, 0f, 2560, 720, 1f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 720, 2f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.MatchWidthOrHeight, 1f, 2560, 720, 1f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 360, 1f)]
        [InlineData(UiScaleMode.ScaleWithScreenSize, UiScreenMatchMode.MatchWidthOrHeight, 0.5f, 640, 360, 0.5f)]
        public void The_scaler_follows_the_screen_by_its_mode(UiScaleMode mode, UiScreenMatchMode match, float value, int width, int height, float expected)
        {
            UiScaler scaler = new SceneObject("canvas").AddComponent<UiScaler>();
            scaler.ScaleMode = mode;
            scaler.ScreenMatchMode = match;
            scaler.MatchWidthOrHeight = value;
            scaler.ReferenceResolution = new Vector2(1280, 720);
            Assert.Equal(expected, scaler.ScaleFactor(width, height), 4);
        }

        /// <summary>
        /// With equal anchors the size delta is the size itself. With stretched anchors it is added
        /// to the anchor span, so 200 - 20 = 180 wide, centred at x = 10 + 100 - 90 = 20. Scale
        /// multiplies both position and size: in the third row x = 10 + 5 * 2 = 20 and the width is
        /// 80. With everything at 1 the right edge lies 4 inside the parent, so x = 210 - 4 - 30 =
        /// 176.
        /// </summary>
        [Theory]
        // anchors min, max, pivot, position, size delta, scale -> x, y, w, h in a 200x100 parent at (10, 20)
        [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 1f, 90f, 60f, 40f, 20f)]
        [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 40f, 20f, 1f, 15f, 26f, 40f, 20f)]
        [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 40f, 20f, 2f, 20f, 32f, 80f, 40f)]
        [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 1f, 20f, 25f, 180f, 90f)]
        [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -4f, -4f, 30f, 10f, 1f, 176f, 106f, 30f, 10f)]
        [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 30f, 1f, 10f, 20f, 200f, 30f)]
        public void A_rectangle_follows_its_anchors_pivot_position_and_size(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
            float posX, float posY, float sizeX, float sizeY, float scale, float x, float y, float w, float h)
        {
            UiRect rect = new SceneObject("r").AddComponent<UiRect>();
            rect.AnchorMin = new Vector2(aminX, aminY);
            rect.AnchorMax = new Vector2(amaxX, amaxY);
            rect.Pivot = new Vector2(px, py);
            rect.AnchoredPosition = new Vector2(posX, posY);
            rect.SizeDelta = new Vector2(sizeX, sizeY);
            Assert.Equal(new Rect(x, y, w, h), rect.Compute(new Rect(10f, 20f, 200f, 100f), scale));
        }

        /// <summary>
        /// Builds two overlapping buttons and a separate image without a button. Creation order
        /// matters: Top is added after Under and is therefore the one in front.
        /// </summary>
        private static (SceneObject Canvas, UiButton Button, SceneObject Cover) ClickScene()
        {
            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<UiCanvas>();
            canvasObject.AddComponent<UiInput>();
            SceneObject Child(string name, SceneObject parent, float x, float y, float w, float h)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent.Transform, false);
                UiRect r = o.AddComponent<UiRect>();
                // With anchors and pivot at zero, x and y are offsets from the parent's minimum
                // corner and w and h are the plain size. A child's position therefore adds to that
                // of its parent.
                r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
                r.AnchoredPosition = new Vector2(x, y);
                r.SizeDelta = new Vector2(w, h);
                o.AddComponent<UiImage>();
                return o;
            }
            SceneObject under = Child("Under", canvasObject, 0, 0, 100, 100);
            under.AddComponent<UiButton>();
            SceneObject top = Child("Top", canvasObject, 50, 50, 100, 100);
            UiButton button = top.AddComponent<UiButton>();
            // A label child of the top button: clicks on it still go to the button.
            Child("Label", top, 60, 60, 20, 20);
            SceneObject cover = Child("Cover", canvasObject, 200, 0, 50, 50);
            return (canvasObject, button, cover);
        }

        [Fact]
        public void The_topmost_button_under_the_cursor_gets_the_click_and_none_while_input_is_disabled()
        {
            Screen.Set(320, 240, 96f);
            var input = new ScriptedInput();
            Input.Source = input;
            var runner = new HeadlessRunner(0.1f);
            runner.Start();
            (SceneObject canvas, UiButton top, SceneObject cover) = ClickScene();
            UiButton under = SceneObject.Find("Canvas/Under")!.GetComponent<UiButton>()!;
            int topClicks = 0, underClicks = 0;
            top.Clicked += () => topClicks++;
            under.Clicked += () => underClicks++;

            // Runs two frames per click, so the counters are read only after the input has been
            // handled.
            void ClickAt(float x, float y)
            {
                input.Click(x, y);
                runner.Step();
                runner.Step();
            }

            // Under covers 0 to 100 and Top 50 to 150 on both axes. (75, 75) and (65, 65) lie in
            // both and go to Top, while (25, 25) lies only in Under, which gives 2 and 1.
            ClickAt(75, 75);
            ClickAt(25, 25);
            ClickAt(65, 65);
            Assert.Equal((2, 1), (topClicks, underClicks));
            // Inside Cover, which has an image but no button, so neither count may move.
            ClickAt(210, 10);
            Assert.Equal((2, 1), (topClicks, underClicks));

            // Switches off the canvas's input component only. The buttons stay enabled, and the
            // same click must reach none of them.
            canvas.GetComponent<UiInput>()!.Enabled = false;
            ClickAt(75, 75);
            Assert.Equal(2, topClicks);
            canvas.GetComponent<UiInput>()!.Enabled = true;
            // With Top inactive, the point that hit it before falls through to Under, whose count
            // goes from 1 to 2.
            SceneObject.Find("Canvas/Top")!.SetActive(false);
            ClickAt(75, 75);
            Assert.Equal((2, 2), (topClicks, underClicks));
            Assert.NotNull(cover);
            runner.Stop();
        }

        /// <summary>
        /// Each expected run reads as text, colour, bold and size, starting from white and size 20.
        /// Tags must nest: in "&lt;b&gt;&lt;color=red&gt;x&lt;/b&gt;&lt;/color&gt;" the colour pair
        /// encloses "&lt;/b&gt;", so the bold tag finds no partner at its own level. Both bold tags
        /// remain as text, the second one inside the red run. Unknown tags, unclosed tags and sizes
        /// that are not numbers stay as text in the same way.
        /// </summary>
        public static TheoryData<string, string> RichCases => new TheoryData<string, string>
        {
            { "plain", "[plain|w|-|20]" },
            { "a<b>b</b>c", "[a|w|-|20][b|w|B|20][c|w|-|20]" },
            { "<color=#FF0000>red</color> <size=30>big</size>", "[red|r|-|20][ |w|-|20][big|w|-|30]" },
            { "<color=red><b>x</b></color>", "[x|r|B|20]" },
            { "<b>open", "[<b>open|w|-|20]" },
            { "<i>x</i>", "[<i>x</i>|w|-|20]" },
            { "a</b>c", "[a</b>c|w|-|20]" },
            { "<b><color=red>x</b></color>", "[<b>|w|-|20][x</b>|r|-|20]" },
            { "<size=abc>x</size>", "[<size=abc>x</size>|w|-|20]" },
            { "1 < 2 > 0", "[1 < 2 > 0|w|-|20]" },
        };

        [Theory]
        [MemberData(nameof(RichCases))]
        public void Rich_text_tags_style_their_runs_and_bad_tags_stay_text(string text, string expected)
        {
            var white = new Color32(255, 255, 255, 255);
            var runs = UiRichLabel.Parse(text, white, 20);
            // Turns the runs into one string so that a failed row shows all differences at once. A
            // colour other than white or red prints as "?", which matches no expected text.
            string actual = string.Concat(System.Array.ConvertAll(runs, r => "[" + r.Text + "|" + (r.Color == white ? "w" : r.Color == new Color32(255, 0, 0, 255) ? "r" : "?") + "|" + (r.Bold ? "B" : "-") + "|" + r.Size + "]"));
            Assert.Equal(expected, actual);
        }

        [Fact]
        public void The_font_rasterises_on_demand_wraps_lines_and_gives_a_missing_character_a_box_advance()
        {
            var font = new Font("cjk", File.ReadAllBytes(FontPath));
            // One character that the font contains and one that it lacks. The second is used again
            // below for the fallback width.
            Assert.True(font.HasGlyph('打'));
            Assert.False(font.HasGlyph(0x1F600));
            int before = font.GlyphCount;
            int width = font.MeasureWidth("界面", 20);
            // Measuring two characters that were not used before adds exactly two glyphs, so
            // glyphs are made when needed and not when the font is loaded.
            Assert.Equal(before + 2, font.GlyphCount);
            Assert.Equal(2 * font.MeasureWidth("界", 20), width);
            Assert.InRange(width, 20, 44);
            // A character without a glyph still takes up space, here 10, half of the font size of
            // 20. The escape is a surrogate pair, two chars in the string, and must count as one
            // character.
            Assert.Equal(10, font.MeasureWidth("\U0001F600", 20));
            // 64 bytes without font data must be refused in the constructor, not later when text
            // is measured.
            Assert.Throws<System.InvalidOperationException>(() => new Font("bad", new byte[64]));

            Screen.Set(320, 240, 96f);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var labelObject = new SceneObject("Label");
            labelObject.Transform.SetParent(canvas.Transform, false);
            UiRect rect = labelObject.AddComponent<UiRect>();
            // The width of 100 is what forces the wrapping below.
            rect.SizeDelta = new Vector2(100, 100);
            UiLabel label = labelObject.AddComponent<UiLabel>();
            label.Font = font;
            label.FontSize = 20;
            // Eight characters without a space. At about 20 units each they need some 160 units,
            // more than one line of 100 and less than two, so the break has to fall between
            // characters.
            label.Text = "打开界面失败了吗";
            UiSystem.Layout();
            Assert.Equal(2, label.LineCount);
            label.Text = "one two three four";
            UiSystem.Layout();
            // Only a lower bound, because the exact number of lines depends on the widths of the
            // Latin letters in the font.
            Assert.True(label.LineCount >= 2);
            // Each line is far narrower than 100, so the three lines come from the newlines alone.
            label.Text = "a\nb\nc";
            UiSystem.Layout();
            Assert.Equal(3, label.LineCount);
            // The test created the font, so it releases it as well, after the last layout that
            // uses it.
            font.Destroy();
        }
    }
}

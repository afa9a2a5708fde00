/*
 * Checks the widgets that show a text, a rich text or a picture according to the current language.
 * A shared fixture boots the framework over a UI root, fills the dictionary and builds widgets
 * below the instance root. The tests then change the dictionary, arguments or language data and
 * refresh, either one widget through UpdataLanguage or the whole tree through
 * UpdataScenesAllLanguage. They cover the choice of language item, formatting, warnings, inactive
 * forms and the presets made by Init.
 */
using System.Collections.Generic;
using System.Linq;
using GameFramework.Localization;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.Widgets
{
    /// <summary>The framework with localization and the UI component over a UI root; widgets are built in code under the instance root.</summary>
    public abstract class LocalizedWidgetFixture : FrameworkTest
    {
        protected LocalizationComponent Localization => GameEntry.GetComponent<LocalizationComponent>()!;

        protected UIComponent UI => GameEntry.GetComponent<UIComponent>()!;

        /// <summary>
        /// Starts the scene and runs a frame before the dictionary is filled, since the entries go
        /// into the localization component of the running framework. Called without entries, it
        /// leaves the dictionary empty.
        /// </summary>
        protected void StartUi(params (string Key, string Value)[] dictionary)
        {
            WriteScene(new[]
            {
                Component<BaseComponent>(), Component<EventComponent>(), Component<SettingComponent>(), Component<LocalizationComponent>(),
                Component<UIComponent>("\"m_InstanceRoot\": \"UI Root/UI Form Instances\", \"m_UIScaler\": \"UI Root\""),
            }, ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, { \"type\": \"Nimbo.Engine.UiScaler\" } ], "
                + "\"children\": [ { \"name\": \"UI Form Instances\" } ] }");
            StartWritten();
            Frames(1);
            Dictionary(dictionary);
        }

        /// <summary>
        /// Replaces the whole dictionary, so a key left out of the entries is gone afterwards.
        /// Tests that change it while widgets exist then refresh those widgets themselves.
        /// </summary>
        protected void Dictionary(params (string Key, string Value)[] entries)
        {
            Localization.RemoveAllRawStrings();
            foreach ((string key, string value) in entries) Localization.AddRawString(key, value);
        }

        /// <summary>A form object under the instance root (or <paramref name="parent"/>), with a UI rectangle.</summary>
        protected SceneObject Element(string name, SceneObject? parent = null)
        {
            var element = new SceneObject(name);
            element.Transform.SetParent(parent?.Transform ?? UI.InstanceRoot, false);
            element.AddComponent<UiRect>();
            return element;
        }

        /// <summary>
        /// The key is written into the label before the widget is added, because the widget takes
        /// its key from the label's text at that moment and replaces that text with the
        /// dictionary's. Swapping the two steps would leave the widget without its key.
        /// </summary>
        protected LocalizationText TextWidget(string key, SceneObject? parent = null)
        {
            SceneObject element = Element("Text " + key, parent);
            element.AddComponent<UiLabel>().Text = key;
            return element.AddComponent<LocalizationText>();
        }

        /// <summary>
        /// Follows the same order as the plain text widget: first the key as the label's text, then
        /// the widget that reads it.
        /// </summary>
        protected LocalizationTMP RichWidget(string key)
        {
            SceneObject element = Element("Rich " + key);
            element.AddComponent<UiRichLabel>().Text = key;
            return element.AddComponent<LocalizationTMP>();
        }
    }

    public sealed class LocalizedWidgetTests : LocalizedWidgetFixture
    {
        /// <summary>
        /// The name keeps the whole token, such as "ChineseSimplified:last", so that two items of
        /// one language can be told apart.
        /// </summary>
        private sealed record Item(Language Language, string Name);

        /// <summary>
        /// With German wanted and absent, the two Chinese items compete and the later one wins over
        /// both the earlier one and English. Without a Chinese item the first usable one is taken,
        /// "-" stands for a null entry that is passed over, and an empty list gives null.
        /// </summary>
        [Theory]
        [InlineData(Language.Japanese, "English,ChineseSimplified", "ChineseSimplified")]
        [InlineData(Language.Japanese, "English,French", "English")]
        [InlineData(Language.French, "English,French", "French")]
        [InlineData(Language.German, "ChineseSimplified:first,English,ChineseSimplified:last", "ChineseSimplified:last")]
        [InlineData(Language.German, "-,French", "French")]
        [InlineData(Language.German, "", null)]
        public void The_item_of_the_language_else_the_last_Chinese_else_the_first(Language wanted, string items, string? expected)
        {
            List<Item?> list = items.Length == 0 ? new List<Item?>() : items.Split(',').Select(s => s == "-" ? null
                : new Item(System.Enum.Parse<Language>(s.Split(':')[0]), s)).ToList();
            Assert.Equal(expected, LocalizationBase.GetLanguageDataOrDefault(list, i => i!.Language, wanted)?.Name);
            // A missing list or a missing selector gives null and does not throw.
            Assert.Null(LocalizationBase.GetLanguageDataOrDefault<Item>(null, i => i.Language, wanted));
            Assert.Null(LocalizationBase.GetLanguageDataOrDefault(list, null, wanted));
        }

        [Fact]
        public void A_text_widget_shows_its_dictionary_text_with_line_breaks_and_its_language_font_size()
        {
            // The entry holds a backslash followed by the letter n, two characters, which the
            // widget turns into a real line break.
            StartUi(("title", "A\\nB"));
            Localization.Language = Language.English;
            LocalizationText widget = TextWidget("title");
            Assert.Equal(("title", "A\nB"), (widget.key, widget.text!.Text));

            // The widget has no language items yet, so applying a language must leave the font
            // size as it was.
            int before = widget.text.FontSize;
            widget.ApplyLanguageSettings(Language.English);
            Assert.Equal(before, widget.text.FontSize);

            // A font size of 0 in the matching item leaves the label's size alone; the 31 set
            // below is applied.
            widget.Data!.Add(new LocalizationTextItem { Language = Language.English, fontSize = 0 });
            widget.UpdataLanguage();
            Assert.Equal(before, widget.text.FontSize);
            widget.Data[0].fontSize = 31;
            widget.UpdataLanguage();
            Assert.Equal(31, widget.text.FontSize);
        }

        [Fact]
        public void New_arguments_re_format_the_current_key_and_braces_format_only_when_asked()
        {
            StartUi(("hp", "HP {0}"), ("braces", "Use {{0}} here"));
            LocalizationText hp = TextWidget("hp");
            // Without arguments the text is shown as it stands, placeholder included.
            Assert.Equal("HP {0}", hp.text!.Text);
            hp.stringArgs = new[] { "3" };
            hp.UpdataLanguage();
            Assert.Equal("HP 3", hp.text.Text);
            // A null key keeps the current key and changes only the arguments.
            hp.OnKeyOrParametersChange(null, new[] { "5" });
            Assert.Equal(("hp", "HP 5"), (hp.key, hp.text.Text));

            LocalizationText braces = TextWidget("braces");
            Assert.Equal("Use {{0}} here", braces.text!.Text);
            // This call formats even though its arguments are null, so the doubled braces shrink
            // to single ones; adding the widget did not format them.
            braces.OnKeyOrParametersChange(null, null);
            Assert.Equal("Use {0} here", braces.text.Text);
            Assert.Empty(Log.Messages(LogKind.Warning));
        }

        [Fact]
        public void A_text_whose_braces_do_not_fit_its_arguments_is_shown_unformatted_after_one_warning()
        {
            // "{1}" asks for a second argument, and the widget is given only one, so formatting it
            // must fail.
            StartUi(("gold", "Gold {1}"), ("fine", "Fine"));
            LocalizationText gold = TextWidget("gold");
            LocalizationText fine = TextWidget("fine");
            gold.stringArgs = new[] { "5" };
            // The second entry changes too, so its new text shows that the walk went on after the
            // failure in the first widget.
            Dictionary(("gold", "Gold {1}"), ("fine", "Still fine"));

            LocalizationBase.UpdataScenesAllLanguage();

            Assert.Equal(("Gold {1}", "Still fine"), (gold.text!.Text, fine.text!.Text));
            Assert.Single(Log.Messages(LogKind.Warning));
        }

        [Fact]
        public void The_rich_widget_warns_on_an_empty_key_and_leaves_its_text_alone_while_skipping()
        {
            StartUi(("name", "Name"));
            LocalizationTMP rich = RichWidget("name");
            Assert.Equal("Name", rich.tmp!.Text);

            rich.SetTextWithKey("", null);
            Assert.Equal(new[] { "没有传入有效的键" }, Log.Messages(LogKind.Warning));
            Assert.Equal("Name", rich.tmp.Text);

            rich.SetTextWithKey("name", null);
            // While this is set, a refresh leaves the text alone; after it is cleared, the next
            // refresh brings in the changed entry.
            rich.skipUpdate = true;
            Dictionary(("name", "Changed"));
            rich.UpdataLanguage();
            Assert.Equal("Name", rich.tmp.Text);
            rich.skipUpdate = false;
            rich.UpdataLanguage();
            Assert.Equal("Changed", rich.tmp.Text);

            rich.SetColor(1f, 0.5f, 0f, 1f);
            // 0.5 becomes 128, because 0.5 * 255 = 127.5 is rounded up.
            Assert.Equal(new Color32(255, 128, 0, 255), rich.tmp.Color);
        }

        [Fact]
        public void A_language_walk_reaches_widgets_on_inactive_forms_below_the_instance_root()
        {
            StartUi(("k", "one"));
            SceneObject form = Element("Form");
            LocalizationText widget = TextWidget("k", form);
            form.SetActive(false);
            // This object gets no parent, so it lies outside the instance root and must keep its
            // old text when the walk runs.
            var outsideObject = new SceneObject("Outside");
            outsideObject.AddComponent<UiLabel>().Text = "k";
            LocalizationText outside = outsideObject.AddComponent<LocalizationText>();
            Dictionary(("k", "two"));

            LocalizationBase.UpdataScenesAllLanguage();

            Assert.Equal("two", widget.text!.Text);
            Assert.Equal("one", outside.text!.Text);
        }

        [Fact]
        public void Presets_append_the_missing_Chinese_and_English_items_from_the_element()
        {
            StartUi();
            LocalizationText text = TextWidget("t");
            text.text!.FontSize = 27;
            // English is already there with size 40 and must stay untouched; only the Chinese item
            // is appended, with the label's current size of 27.
            text.Data = new List<LocalizationTextItem> { new LocalizationTextItem { Language = Language.English, fontSize = 40 } };
            text.Init();
            Assert.Equal(new[] { (Language.English, 40), (Language.ChineseSimplified, 27) }, text.Data.Select(i => (i.Language, i.fontSize)));

            LocalizationTMP rich = RichWidget("r");
            // Without a list, Init creates one, Chinese first and English second.
            rich.Data = null;
            rich.Init();
            Assert.Equal(new[] { Language.ChineseSimplified, Language.English }, rich.Data!.Select(i => i.Language));
            Assert.All(rich.Data!, i => Assert.Null(i.Font));

            SceneObject picture = Element("Picture");
            // Two by two pixels at four bytes each make the 16 bytes.
            var sprite = new Sprite(new Texture2D("p", 2, 2, new byte[16]));
            picture.AddComponent<UiImage>().Sprite = sprite;
            LocalizationImage image = picture.AddComponent<LocalizationImage>();
            Assert.True(image.autoSetNativeSize);
            image.Init();
            Assert.All(image.Data!, i => Assert.Same(sprite, i.Sprite));
        }
    }
}

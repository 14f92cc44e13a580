/*
 * Checks how TextLocalization switches the fonts and materials of texts by tag. A text registers a
 * callback under its tag when it wakes; OnLocalize stores the tag's font and then runs those
 * callbacks, and each text looks up a material of the same name through the getter. The
 * constructor starts a play-mode host, makes the tag and only then sets the getter, an order the
 * lookups depend on. The getter logs its calls in asked, which shows what came from the cache.
 */
using QV.Localize;
using Stage;

namespace Client.Tests.Localize;

public sealed class TextLocalizationTests : IDisposable
{
    private const string Tag = "LocText";
    private readonly TemporaryHost test;
    /// <summary>
    /// Each font owns separate Material objects under the same names, so Assert.Same tells which
    /// font a material came from.
    /// </summary>
    private readonly Dictionary<FontAsset, Dictionary<string, Material>> folders = new();
    private readonly FontAsset enFont;
    private readonly FontAsset frFont;
    private readonly List<string> asked = new();

    public TextLocalizationTests()
    {
        enFont = Font("en-Main", "Bold", "Plain");
        frFont = Font("fr-Main", "Bold", "Plain");
        test = new TemporaryHost();
        TextLocalization.InitTag(Tag);
        // Must follow InitTag: setting the getter reaches the tags that exist, and a tag made
        // later has none.
        TextLocalization.SetGetMaterialFunc(Getter);
    }

    public void Dispose()
    {
        test.Dispose();
    }

    /// <summary>Fonts with a material per name, like a language's material folder.</summary>
    private FontAsset Font(string name, params string[] materials)
    {
        FontAsset font = new(name, [1, 2, 3]);
        folders[font] = materials.ToDictionary(m => m, m => new Material(m) { OutlineWidth = 1 });
        return font;
    }

    private Material? Getter(string tag, string materialName)
    {
        asked.Add(tag + ":" + materialName);
        // Reads the tag's current font, so OnLocalize has to store the new font before a callback
        // asks for a material. Null makes the caller fall back to the font's default material.
        FontAsset? font = TextLocalization.GetFont(tag);
        return font != null && folders.TryGetValue(font, out var byName) ? byName.GetValueOrDefault(materialName) : null;
    }

    private static UiText Text(string tag, FontAsset? font, Material? material)
    {
        SceneObject obj = new("text") { Tag = tag };
        // The values are set in the configuring callback, before the text wakes, so registration
        // and first build already see them.
        return obj.AddComponent<UiText>(t =>
        {
            t.Text = "Hello";
            t.Font = font;
            t.SharedMaterial = material;
        });
    }

    private Material Of(FontAsset font, string name) => folders[font][name];

    [Fact]
    public void A_change_switches_every_text_of_the_tag_to_the_font_and_its_material_of_the_same_name_with_one_getter_call_per_name()
    {
        UiText a = Text(Tag, enFont, Of(enFont, "Bold"));
        UiText b = Text(Tag, enFont, Of(enFont, "Bold"));
        UiText plain = Text(Tag, enFont, Of(enFont, "Plain"));
        UiText none = Text(Tag, enFont, null);
        UiText other = Text("Untagged", enFont, Of(enFont, "Bold"));

        TextLocalization.OnLocalize(Tag, frFont);

        // Two texts use Bold but the getter is asked once, as the second is served from the cache.
        // The text without a material has no name to ask for.
        Assert.Equal([Tag + ":Bold", Tag + ":Plain"], asked);
        foreach (UiText t in new[] { a, b })
        {
            Assert.Same(frFont, t.RenderedFont);
            Assert.Same(Of(frFont, "Bold"), t.RenderedMaterial);
        }

        Assert.Same(Of(frFont, "Plain"), plain.RenderedMaterial);
        Assert.Same(frFont.DefaultMaterial, none.RenderedMaterial);
        Assert.Same(enFont, other.RenderedFont);

        asked.Clear();
        // Drops the tag's font and cached materials but keeps callbacks and getter, so the next
        // OnLocalize still reaches the texts.
        TextLocalization.ReleaseCache();
        Assert.Null(TextLocalization.GetFont(Tag));
        Assert.Null(TextLocalization.GetMaterial(Of(enFont, "Bold"), Tag));
        TextLocalization.OnLocalize(Tag, enFont);
        // The text that had none now asks by the name of the French default material, which the folder lacks.
        Assert.Equal([Tag + ":Bold", Tag + ":Plain", Tag + ":fr-Main Material"], asked);
        Assert.Same(enFont.DefaultMaterial, none.RenderedMaterial);
        Assert.Same(Of(enFont, "Bold"), a.RenderedMaterial);
    }

    [Fact]
    public void A_text_created_while_its_tag_has_a_font_takes_it_at_creation_without_a_callback()
    {
        TextLocalization.OnLocalize(Tag, frFont);

        UiText text = Text(Tag, enFont, Of(enFont, "Bold"));

        Assert.Same(frFont, text.Font);
        Assert.Same(Of(frFont, "Bold"), text.SharedMaterial);
        Assert.Same(Of(frFont, "Bold"), text.RenderedMaterial);
        // A count of 1 shows that font and material were replaced before the first build, not by a
        // later callback.
        Assert.Equal(1, text.RebuildCount);
    }

    [Fact]
    public void Assigning_another_font_while_the_tag_has_one_gives_the_tag_font_back()
    {
        TextLocalization.OnLocalize(Tag, frFont);
        UiText text = Text(Tag, null, null);
        Assert.Same(frFont, text.RenderedFont);

        // While the tag has a font, the setter's value is overridden at once, without a further
        // OnLocalize.
        text.Font = enFont;

        Assert.Same(frFont, text.RenderedFont);
        Assert.Same(frFont.DefaultMaterial, text.RenderedMaterial);
    }

    [Fact]
    public void A_text_unregisters_under_the_tag_it_woke_with_and_a_destroyed_one_is_not_called_back()
    {
        UiText moved = Text(Tag, enFont, Of(enFont, "Bold"));
        UiText kept = Text(Tag, enFont, Of(enFont, "Bold"));
        // Were the callback removed under the new tag, it would stay listed under the old one and
        // rebuild the destroyed text, raising its count to 2.
        moved.Owner.Tag = "Elsewhere";
        moved.Owner.Destroy();

        TextLocalization.OnLocalize(Tag, frFont);

        Assert.Equal(1, moved.RebuildCount);
        Assert.Same(enFont, moved.RenderedFont);
        Assert.Same(frFont, kept.RenderedFont);
    }

    [Fact]
    public void Two_texts_on_one_object_are_registered_and_switched_each()
    {
        SceneObject holder = new("both") { Tag = Tag };
        UiText ui = holder.AddComponent<UiText>(t => t.Font = enFont);
        WorldText world = holder.AddComponent<WorldText>(t => t.Font = enFont);

        TextLocalization.OnLocalize(Tag, frFont);

        // Callbacks are keyed by instance id within a tag. Equal ids would make the second
        // registration a duplicate, which is ignored.
        Assert.NotEqual(ui.InstanceId, world.InstanceId);
        Assert.Same(frFont, ui.RenderedFont);
        Assert.Same(frFont, world.RenderedFont);
    }

    [Fact]
    public void Texts_that_woke_before_their_tag_was_localised_get_no_callback()
    {
        UiText early = Text("Late", enFont, null);
        // The early text found no item for its tag on waking, so its registration was lost; making
        // the tag afterwards does not bring it back.
        TextLocalization.InitTag("Late");

        TextLocalization.OnLocalize("Late", frFont);

        Assert.Same(enFont, early.RenderedFont);
        Assert.Same(frFont, Text("Late", enFont, null).RenderedFont);
    }

    [Fact]
    public void Outside_play_mode_no_material_is_found_so_texts_keep_their_font()
    {
        // The play-mode host must go before the edit-mode one starts. Dispose runs on it again
        // when the test ends, so disposing twice has to work.
        test.Dispose();
        using TemporaryHost editor = new(o => o.EditMode = true);
        TextLocalization.InitTag(Tag);
        UiText text = new SceneObject(editor.Host, "t") { Tag = Tag }.AddComponent<UiText>(t => t.Font = enFont);

        TextLocalization.OnLocalize(Tag, frFont);

        // Not even the font's default material is returned here, and the text then leaves its font
        // alone too.
        Assert.Null(TextLocalization.GetMaterial(null, Tag));
        Assert.Same(enFont, text.RenderedFont);
    }

    [Fact]
    public void A_getter_result_that_is_not_live_is_asked_for_again_and_the_default_material_serves_meanwhile()
    {
        Material gone = new("Bold");
        gone.Unload();
        TextLocalization.SetGetMaterialFunc((tag, name) =>
        {
            asked.Add(name);
            return gone;
        });
        TextLocalization.OnLocalize(Tag, frFont);
        Material bold = Of(enFont, "Bold");

        // An unloaded material is not cached, so both calls ask the getter, and both get the
        // default instead.
        Assert.Same(frFont.DefaultMaterial, TextLocalization.GetMaterial(bold, Tag));
        Assert.Same(frFont.DefaultMaterial, TextLocalization.GetMaterial(bold, Tag));
        Assert.Equal(["Bold", "Bold"], asked);
    }

    [Fact]
    public void Tags_without_item_answer_none_and_items_made_after_the_getter_was_set_have_none()
    {
        // An unknown tag is ignored without an exception, in changing as in removing.
        TextLocalization.OnLocalize("Nowhere", frFont);
        TextLocalization.RemoveLanguageChangedEvent(1, "Nowhere");
        Assert.Null(TextLocalization.GetFont("Nowhere"));
        Assert.Null(TextLocalization.GetMaterial(Of(enFont, "Bold"), "Nowhere"));

        TextLocalization.InitTag("Later");
        TextLocalization.OnLocalize("Later", frFont);
        // This tag was made after the getter was set, so the default material is served and asked
        // stays empty.
        Assert.Same(frFont.DefaultMaterial, TextLocalization.GetMaterial(Of(enFont, "Bold"), "Later"));
        Assert.Empty(asked);
    }

    [Fact]
    public void A_callback_that_raises_ends_the_walk_and_reaches_the_caller_while_one_that_adds_a_text_does_not_disturb_it()
    {
        List<string> calls = new();
        TextLocalization.AddLanguageChangedEvent(1, Tag, () =>
        {
            calls.Add("first");
            // Id 4 joins during the walk and is not called in it. On the second walk this line
            // runs again, but the id is already taken and the call changes nothing.
            TextLocalization.AddLanguageChangedEvent(4, Tag, () => calls.Add("added"));
        });
        TextLocalization.AddLanguageChangedEvent(1, Tag, () => calls.Add("duplicate id"));
        TextLocalization.AddLanguageChangedEvent(2, Tag, () => throw new InvalidOperationException("boom"));
        TextLocalization.AddLanguageChangedEvent(3, Tag, () => calls.Add("third"));

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => TextLocalization.OnLocalize(Tag, frFont)).Message);
        // The duplicate id 1 was ignored, and the exception from id 2 kept id 3 from running.
        Assert.Equal(["first"], calls);
        // The font is stored before the callbacks run, so it stays changed although the walk
        // failed.
        Assert.Same(frFont, TextLocalization.GetFont(Tag));

        TextLocalization.RemoveLanguageChangedEvent(2, Tag);
        calls.Clear();
        TextLocalization.OnLocalize(Tag, enFont);
        // Callbacks run in the order they were added, with id 4 now among them.
        Assert.Equal(["first", "third", "added"], calls);
    }
}

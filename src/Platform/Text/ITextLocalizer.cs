namespace Stage;

/// <summary>
/// What a text component tells the game's per-tag font switcher, installed in <see cref="TextComponent.Localizer"/>:
/// its wake-up, its destruction (with the tag it woke under), each font load, and a language change.
/// </summary>
public interface ITextLocalizer
{
    void OnTextAwake(TextComponent text);

    void OnTextDestroy(TextComponent text, string tagAtWake);

    /// <summary>The text loads its font asset; the switcher may replace font and material with <see cref="TextComponent.StoreFontAndMaterial"/>.</summary>
    void OnFontAssetLoad(TextComponent text);

    void OnLanguageChanged(TextComponent text);
}

namespace QV.Config;

/// <summary>A per-language collection, told when the table language changes.</summary>
public interface ILocalizeBase
{
    void OnLanguageChanged();
}

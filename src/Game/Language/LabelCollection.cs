using QV.Config;

namespace QV.Launch;

/// <summary>The per-language labels table "config/{0}/labels.json", by key.</summary>
public sealed class LabelCollection : LocalizeCollectionBase<LabelCfg>
{
    public const string TablePath = "config/{0}/labels.json";

    private readonly Dictionary<string, LabelCfg> byKey = new(StringComparer.Ordinal);

    /// <summary>Times the table was read: once per language in use.</summary>
    public int Reads { get; private set; }

    /// <summary>The label's text in the table's language; the key itself when the table lacks it.</summary>
    public string Text(string key)
    {
        Load();
        return byKey.TryGetValue(key, out LabelCfg? label) ? label.Text : key;
    }

    public override void Load()
    {
        if (loaded)
        {
            return;
        }

        dataItems = DataTableManager.LoadLocalizeTable<LabelCfg>(TablePath).Data ?? new List<LabelCfg>();
        byKey.Clear();
        foreach (LabelCfg label in dataItems)
        {
            AddItem(byKey, label.Key, label);
        }

        Reads++;
        loaded = true;
    }
}

using MessagePack;

namespace QV.Launch;

/// <summary>One label of the sample screen, per language.</summary>
[MessagePackObject(false)]
[QVDataTableObject]
[Stage.Preserve]
public sealed class LabelCfg
{
    public string Key { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;
}

namespace QV;

/// <summary>The start parameters that may change after the start.</summary>
public class OskelUpdatedConfig
{
    public string language = string.Empty;
}

namespace Stage;

/// <summary>A setting whose value breaks its rule; the message is one line that names the setting.</summary>
public sealed class SettingException : FormatException
{
    public SettingException(string key, string message)
        : base(message)
    {
        Key = key;
    }

    public string Key { get; }
}

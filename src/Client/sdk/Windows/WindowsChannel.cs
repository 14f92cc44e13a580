/*
 * Holds the parsed Windows channel file and finds a parameter's value by exact, case-sensitive
 * key.
 */
using QV.Foundations.Event;

namespace QV.NativeCore.Windows;

/// <summary>The whole "windows_channel.json": parameters looked up by key, the last match winning.</summary>
public class WindowsChannel : INativePlatformChannel
{
    public string? ext;
    public string? version;
    public string? group;
    public string? name;
    public List<WindowsParameters> parameters = new();

    public string GetValueByKey(string key)
    {
        string found = string.Empty;
        foreach (WindowsParameters parameter in parameters ?? [])
        {
            if (parameter != null && string.Equals(parameter.key, key, StringComparison.Ordinal))
            {
                // A null value becomes an empty string, so callers cannot tell it from a missing
                // key.
                found = parameter.value ?? string.Empty;
            }
        }

        return found;
    }
}

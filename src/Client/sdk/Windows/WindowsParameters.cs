/*
 * Plain data filled from JSON; WindowsChannel.GetValueByKey reads only key and value from it.
 */
namespace QV.NativeCore.Windows;

/// <summary>One channel parameter of "windows_channel.json".</summary>
public class WindowsParameters
{
    public string? custom_field;
    public string? key;
    public string? value;
    public bool hidden;
    public string? type;
    public string? label;
    public string? desc;
    public string? options;
}

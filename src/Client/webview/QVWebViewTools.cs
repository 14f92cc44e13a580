using System.Text;

namespace QVFramework.WebView;

/// <summary>Base64 packing of arbitrary text into page messages.</summary>
public static class QVWebViewTools
{
    public static string Base64Encode(string? value) => string.IsNullOrEmpty(value) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>The text packed by <see cref="Base64Encode"/>; a value that is not Base64 raises <see cref="FormatException"/>.</summary>
    public static string Base64Decode(string? value) => string.IsNullOrEmpty(value) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(value));
}

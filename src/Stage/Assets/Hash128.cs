using System.Globalization;

namespace Stage;

/// <summary>A 128-bit content hash; its text form is 32 lower-case hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Reads the 32-digit text form; anything else raises <see cref="FormatException"/>.</summary>
    public static Hash128 Parse(string text)
    {
        if (text is not { Length: 32 }) throw new FormatException("a 128-bit hash is 32 hexadecimal digits");
        return new Hash128(
            ulong.Parse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
            ulong.Parse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
    }
}

using System.Globalization;
using System.Runtime.InteropServices;

namespace Quenvale.Utils;

/// <summary>
/// A 64-bit integer kept in memory only masked: its bit pattern combined with a key drawn when it is first set.
/// Converts to and from long implicitly; a conversion from long draws a fresh key.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ConfuseLong : IEquatable<ConfuseLong>
{
    public long key;
    public long value;
    public bool isInit;

    public ConfuseLong(long number)
    {
        key = 0;
        value = 0;
        isInit = false;
        SetValue(number);
    }

    public static long Encrypt(long value, long key) => value ^ key;

    public static long Decrypt(long value, long key) => value ^ key;

    public void SetValue(long number)
    {
        if (!isInit)
        {
            key = ConfuseTypeUtility.GetSecureKeyInt64();
            isInit = true;
        }

        value = Encrypt(number, key);
    }

    // A value never set (key 0, value 0) decodes to 0.
    public readonly long GetValue() => Decrypt(value, key);

    public static implicit operator ConfuseLong(long number) => new(number);

    public static implicit operator long(ConfuseLong masked) => masked.GetValue();

    public override readonly string ToString() => GetValue().ToString(CultureInfo.CurrentCulture);

    public override readonly int GetHashCode() => GetValue().GetHashCode();

    public readonly bool Equals(ConfuseLong other) => (key == other.key && value == other.value && isInit == other.isInit) || GetValue() == other.GetValue();

    public override readonly bool Equals(object? obj) => obj is ConfuseLong other && Equals(other);

    public static bool operator ==(ConfuseLong left, ConfuseLong right) => left.Equals(right);

    public static bool operator !=(ConfuseLong left, ConfuseLong right) => !left.Equals(right);
}

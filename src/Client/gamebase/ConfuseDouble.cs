using System.Globalization;
using System.Runtime.InteropServices;

namespace Quenvale.Utils;

/// <summary>
/// A 64-bit float kept in memory only masked: its bit pattern combined with a key drawn when it is first set.
/// Converts to and from double implicitly; a conversion from double draws a fresh key.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ConfuseDouble : IEquatable<ConfuseDouble>
{
    public long key;
    public long value;
    public bool isInit;

    public ConfuseDouble(double number)
    {
        key = 0;
        value = 0;
        isInit = false;
        SetValue(number);
    }

    public static long Encrypt(double value, long key) => BitConverter.DoubleToInt64Bits(value) ^ key;

    public static double Decrypt(long value, long key) => BitConverter.Int64BitsToDouble(value ^ key);

    public void SetValue(double number)
    {
        if (!isInit)
        {
            key = ConfuseTypeUtility.GetSecureKeyInt64();
            isInit = true;
        }

        value = Encrypt(number, key);
    }

    // A value never set (key 0, value 0) decodes to 0.
    public readonly double GetValue() => Decrypt(value, key);

    public static implicit operator ConfuseDouble(double number) => new(number);

    public static implicit operator double(ConfuseDouble masked) => masked.GetValue();

    public override readonly string ToString() => GetValue().ToString(CultureInfo.CurrentCulture);

    public override readonly int GetHashCode() => GetValue().GetHashCode();

    public readonly bool Equals(ConfuseDouble other) => (key == other.key && value == other.value && isInit == other.isInit) || GetValue() == other.GetValue();

    public override readonly bool Equals(object? obj) => obj is ConfuseDouble other && Equals(other);

    public static bool operator ==(ConfuseDouble left, ConfuseDouble right) => left.Equals(right);

    public static bool operator !=(ConfuseDouble left, ConfuseDouble right) => !left.Equals(right);
}

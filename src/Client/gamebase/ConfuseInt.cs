using System.Globalization;
using System.Runtime.InteropServices;

namespace Quenvale.Utils;

/// <summary>
/// A 32-bit integer kept in memory only masked: its bit pattern combined with a key drawn when it is first set.
/// Converts to and from int implicitly; a conversion from int draws a fresh key.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ConfuseInt : IEquatable<ConfuseInt>
{
    public int key;
    public int value;
    public bool isInit;

    public ConfuseInt(int number)
    {
        key = 0;
        value = 0;
        isInit = false;
        SetValue(number);
    }

    public static int Encrypt(int value, int key) => value ^ key;

    public static int Decrypt(int value, int key) => value ^ key;

    public void SetValue(int number)
    {
        if (!isInit)
        {
            key = ConfuseTypeUtility.GetRandomKeyInt32();
            isInit = true;
        }

        value = Encrypt(number, key);
    }

    // A value never set (key 0, value 0) decodes to 0.
    public readonly int GetValue() => Decrypt(value, key);

    public static implicit operator ConfuseInt(int number) => new(number);

    public static implicit operator int(ConfuseInt masked) => masked.GetValue();

    public override readonly string ToString() => GetValue().ToString(CultureInfo.CurrentCulture);

    public override readonly int GetHashCode() => GetValue().GetHashCode();

    public readonly bool Equals(ConfuseInt other) => (key == other.key && value == other.value && isInit == other.isInit) || GetValue() == other.GetValue();

    public override readonly bool Equals(object? obj) => obj is ConfuseInt other && Equals(other);

    public static bool operator ==(ConfuseInt left, ConfuseInt right) => left.Equals(right);

    public static bool operator !=(ConfuseInt left, ConfuseInt right) => !left.Equals(right);
}

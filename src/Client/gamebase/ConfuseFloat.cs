using System.Globalization;
using System.Runtime.InteropServices;

namespace Quenvale.Utils;

/// <summary>
/// A 32-bit float kept in memory only masked: its bit pattern combined with a key drawn when it is first set.
/// Converts to and from float implicitly; a conversion from float draws a fresh key.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ConfuseFloat : IEquatable<ConfuseFloat>
{
    public int key;
    public int value;
    public bool isInit;

    public ConfuseFloat(float number)
    {
        key = 0;
        value = 0;
        isInit = false;
        SetValue(number);
    }

    public static int Encrypt(float value, int key) => BitConverter.SingleToInt32Bits(value) ^ key;

    public static float Decrypt(int value, int key) => BitConverter.Int32BitsToSingle(value ^ key);

    public void SetValue(float number)
    {
        if (!isInit)
        {
            key = ConfuseTypeUtility.GetRandomKeyInt32();
            isInit = true;
        }

        value = Encrypt(number, key);
    }

    // A value never set (key 0, value 0) decodes to 0.
    public readonly float GetValue() => Decrypt(value, key);

    public static implicit operator ConfuseFloat(float number) => new(number);

    public static implicit operator float(ConfuseFloat masked) => masked.GetValue();

    public override readonly string ToString() => GetValue().ToString(CultureInfo.CurrentCulture);

    public override readonly int GetHashCode() => GetValue().GetHashCode();

    public readonly bool Equals(ConfuseFloat other) => (key == other.key && value == other.value && isInit == other.isInit) || GetValue() == other.GetValue();

    public override readonly bool Equals(object? obj) => obj is ConfuseFloat other && Equals(other);

    public static bool operator ==(ConfuseFloat left, ConfuseFloat right) => left.Equals(right);

    public static bool operator !=(ConfuseFloat left, ConfuseFloat right) => !left.Equals(right);
}

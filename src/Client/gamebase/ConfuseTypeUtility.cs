using System.Security.Cryptography;
using Stage;

namespace Quenvale.Utils;

/// <summary>
/// Draws the keys of the masked value types. The stored pattern is the number's bits XOR the key and
/// nothing else, so a masked value saved in one run decodes in any other.
/// </summary>
public static class ConfuseTypeUtility
{
    /// <summary>One draw over [int.MinValue, int.MaxValue): int.MaxValue is never drawn.</summary>
    public static int GetRandomKeyInt32() => Random().Range(int.MinValue, int.MaxValue);

    /// <summary>The 32-bit OR of two draws widened with its sign: only the low 32 bits vary.</summary>
    public static long GetRandomKeyInt64()
    {
        int a = GetRandomKeyInt32();
        int b = GetRandomKeyInt32();
        return a | b;
    }

    /// <summary>
    /// The key of the 64-bit types: all 64 bits from the secure random source. A key from
    /// <see cref="GetRandomKeyInt64"/> has a high half of all zeros or all ones, which would leave the
    /// high half of the number readable.
    /// </summary>
    internal static long GetSecureKeyInt64()
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToInt64(bytes);
    }

    // The caller's host's generator, so a seeded host draws the same keys run after run.
    private static SharedRandom Random() => Engine.Host.Random;
}

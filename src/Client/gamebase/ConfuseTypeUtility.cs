using System.Security.Cryptography;
using Stage;

namespace Quenvale.Utils;

/// <summary>
/// Draws the keys of the masked value types from the engine's shared random generator. Besides each
/// value's own key, every stored pattern is also combined with a mask of this run drawn from the secure
/// random source: a key lying beside its value in memory, or a seeded shared generator, does not give
/// the number away.
/// </summary>
public static class ConfuseTypeUtility
{
    internal static readonly long RunMask = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue) ^ ((long)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue) << 32);

    internal static readonly int RunMask32 = (int)(RunMask ^ (RunMask >> 32));

    /// <summary>One draw over [int.MinValue, int.MaxValue): int.MaxValue is never drawn.</summary>
    public static int GetRandomKeyInt32() => Random().Range(int.MinValue, int.MaxValue);

    /// <summary>The 32-bit OR of two draws widened with its sign: only the low 32 bits vary.</summary>
    public static long GetRandomKeyInt64()
    {
        int a = GetRandomKeyInt32();
        int b = GetRandomKeyInt32();
        return a | b;
    }

    private static SharedRandom Random() => Engine.CurrentOrNull?.Random ?? Fallback;

    // Outside any engine host (tools, tests without a host) the keys still come from a generator.
    private static readonly SharedRandom Fallback = new();
}

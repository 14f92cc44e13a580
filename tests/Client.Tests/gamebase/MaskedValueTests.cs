using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quenvale.Utils;
using Stage;

namespace Client.Tests.GameBase;

public sealed class MaskedValueTests : IDisposable
{
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Values_round_trip_through_every_type()
    {
        foreach (int n in new[] { 0, 1, -1, int.MinValue, int.MaxValue, 225 })
        {
            ConfuseInt m = n;
            Assert.Equal(n, (int)m);
        }

        foreach (long n in new[] { 0L, -1L, long.MinValue, long.MaxValue, 1L << 40 })
        {
            ConfuseLong m = n;
            Assert.Equal(n, (long)m);
        }

        foreach (float n in new[] { 0f, -0f, 1.5f, float.NaN, float.PositiveInfinity, float.Epsilon })
        {
            ConfuseFloat m = n;
            Assert.Equal(BitConverter.SingleToInt32Bits(n), BitConverter.SingleToInt32Bits(m));
        }

        foreach (double n in new[] { 0d, -0d, Math.PI, double.NaN, double.MaxValue })
        {
            ConfuseDouble m = n;
            Assert.Equal(BitConverter.DoubleToInt64Bits(n), BitConverter.DoubleToInt64Bits(m));
        }
    }

    [Fact]
    public void A_value_never_set_decodes_to_zero()
    {
        Assert.Equal(0, default(ConfuseInt).GetValue());
        Assert.Equal(0L, default(ConfuseLong).GetValue());
        Assert.Equal(0f, default(ConfuseFloat).GetValue());
        Assert.Equal(0d, default(ConfuseDouble).GetValue());
        Assert.False(default(ConfuseInt).isInit);
        Assert.Equal(default(ConfuseInt), (ConfuseInt)0);
    }

    [Fact]
    public void The_number_is_not_in_memory_in_the_clear()
    {
        // Neither the stored pattern nor the pattern with the key beside it gives the number back.
        int hits = 0;
        for (int i = 0; i < 64; i++)
        {
            int n = 0x5A5A0000 + i;
            ConfuseInt m = n;
            var bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref m, 1)).ToArray();
            int key = BitConverter.ToInt32(bytes, 0), stored = BitConverter.ToInt32(bytes, 4);
            if (stored == n || (stored ^ key) == n) hits++;
            ConfuseLong l = (long)n << 32;
            if ((l.value ^ l.key) == (long)n << 32 || (l.value >> 32) == n) hits++;
        }

        Assert.True(hits <= 1, $"{hits} values readable");
    }

    [Fact]
    public void Two_values_of_one_number_with_different_keys_are_equal_and_hash_as_the_number()
    {
        ConfuseInt a = 7, b = 7;
        Assert.NotEqual(a.key, b.key);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.False(a.Equals((object)7));
        Assert.False(a.Equals(null));
        Assert.Equal(7.GetHashCode(), a.GetHashCode());
        Assert.Equal(7.GetHashCode(), b.GetHashCode());
        Assert.Equal("7", a.ToString());
        Assert.NotEqual((ConfuseInt)8, a);
    }

    [Fact]
    public void A_value_set_twice_keeps_its_key()
    {
        var m = new ConfuseInt();
        m.SetValue(5);
        int key = m.key;
        m.SetValue(9);
        Assert.Equal(key, m.key);
        Assert.Equal(9, m.GetValue());
    }

    [Fact]
    public void Float_equality_is_numeric_and_nan_equals_only_its_own_stored_pair()
    {
        ConfuseDouble nan = double.NaN, otherNan = double.NaN;
        var copy = nan;
        Assert.False(nan.Equals(otherNan));
        Assert.True(nan.Equals(copy));
        Assert.True(((ConfuseDouble)0.0).Equals((ConfuseDouble)(-0.0)));
        Assert.True(((ConfuseFloat)0f).Equals((ConfuseFloat)(-0f)));
        ConfuseFloat fnan = float.NaN;
        Assert.False(fnan.Equals((ConfuseFloat)float.NaN));
        Assert.True(fnan.Equals(fnan));
    }

    [Fact]
    public void The_static_forms_invert_each_other()
    {
        Assert.Equal(1.25f, ConfuseFloat.Decrypt(ConfuseFloat.Encrypt(1.25f, 1234), 1234));
        Assert.Equal(-3L, ConfuseLong.Decrypt(ConfuseLong.Encrypt(-3L, -99), -99));
        Assert.NotEqual(ConfuseInt.Encrypt(3, 1), ConfuseInt.Encrypt(3, 2));
    }

    [Fact]
    public void Long_keys_vary_only_in_their_low_half_and_int_keys_never_reach_the_maximum()
    {
        rig.Host.Random.Seed(4242);
        for (int i = 0; i < 10_000; i++)
        {
            long key = ConfuseTypeUtility.GetRandomKeyInt64();
            Assert.True(key is >= 0 and <= int.MaxValue or >= int.MinValue and <= -1, key.ToString());
            ConfuseLong l = i;
            Assert.Equal(l.key, (int)l.key);
        }

        // The draw is the shared generator's, upper bound excluded.
        var reference = new SharedRandom(77);
        rig.Host.Random.Seed(77);
        Assert.Equal(reference.Range(int.MinValue, int.MaxValue), ConfuseTypeUtility.GetRandomKeyInt32());
    }

    [Fact]
    public void The_test_component_logs_its_walk_through_the_types()
    {
        using var log = new CaptureSink();
        new SceneObject(rig.Host, "Obscured").AddComponent<Test.ObscuredTypeTest>();
        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(["0, True", "================", "225, 225", "225", "================", "False, False",
            "================", "2250, 2250", "True", "================", "101, 101.5"], lines);
    }

    [Fact]
    public void A_masked_value_is_as_small_as_its_three_members()
    {
        Assert.Equal(12, Unsafe.SizeOf<ConfuseInt>());
        Assert.Equal(24, Unsafe.SizeOf<ConfuseDouble>());
    }
}

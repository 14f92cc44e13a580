/*
 * Checks the masked number types, which store a number combined with a key and give it back on
 * reading. The tests cover the round trip, equality and hashing by number, the key's lifetime and
 * the exact memory layout, since saved bytes are read straight back into the structs. Keys from
 * ConfuseTypeUtility come from the host's shared generator, so the test that compares draws seeds
 * it first; the 64-bit types draw their own keys elsewhere. A last walk through the types is made
 * by a test component whose log is compared line by line.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quenvale.Utils;
using Stage;

namespace Client.Tests.GameBase;

public sealed class MaskedValueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one has its own host,
    /// which is disposed after it.
    /// </summary>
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
            // The bits are compared instead of the numbers, because 0 and -0 compare equal as
            // numbers and the round trip has to preserve the sign.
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
        // A default struct never went through SetValue, so isInit is false and key and value are
        // zero; reading it must still give 0.
        Assert.Equal(0, default(ConfuseInt).GetValue());
        Assert.Equal(0L, default(ConfuseLong).GetValue());
        Assert.Equal(0f, default(ConfuseFloat).GetValue());
        Assert.Equal(0d, default(ConfuseDouble).GetValue());
        Assert.False(default(ConfuseInt).isInit);
        // The right side was set and is initialised, the left was not; they are equal because
        // equality looks at the decoded number.
        Assert.Equal(default(ConfuseInt), (ConfuseInt)0);
    }

    [Fact]
    public void The_number_is_not_in_memory_in_the_clear()
    {
        // Neither the stored pattern nor, for the 64-bit types, its high half gives the number back.
        int hits = 0;
        for (int i = 0; i < 64; i++)
        {
            int n = 0x5A5A0000 + i;
            ConfuseInt m = n;
            // The struct's raw bytes are copied out to see what a memory scan would see. The key
            // takes the first four bytes, so the stored value starts at offset 4.
            var bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref m, 1)).ToArray();
            int stored = BitConverter.ToInt32(bytes, 4);
            if (stored == n) hits++;
            ConfuseLong l = (long)n << 32;
            // The number is placed in the high half. If the key were a sign-extended 32-bit value,
            // its high half would be all zeros or all ones, and the stored high half would be n or
            // its complement; both count as hits.
            if (l.value == (long)n << 32 || (int)(l.value >> 32) == n || (int)(l.value >> 32) == ~n) hits++;
            ConfuseDouble d = BitConverter.Int64BitsToDouble((long)n << 32);
            if ((int)(d.value >> 32) == n || (int)(d.value >> 32) == ~n) hits++;
        }

        // One hit in the whole loop is tolerated, since a random key can happen to leave a number
        // readable.
        Assert.True(hits <= 1, $"{hits} values readable");
    }

    [Fact]
    public void Two_values_of_one_number_with_different_keys_are_equal_and_hash_as_the_number()
    {
        ConfuseInt a = 7, b = 7;
        // The keys must differ for the following checks to mean anything: equality and hash may
        // not depend on the stored pattern.
        Assert.NotEqual(a.key, b.key);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        // A boxed int is another type, so it is not equal even though the number is the same.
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
        // The key is drawn on the first set; later sets reuse it and change only the stored value.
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
        // The two NaN values were masked separately and so hold different pairs of key and value,
        // while the copy holds the same pair and counts as equal.
        Assert.False(nan.Equals(otherNan));
        Assert.True(nan.Equals(copy));
        // The zeros differ in their sign bit, so a comparison of decoded bits would fail here; the
        // numbers are what is compared.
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
        // The same number under two keys gives two stored patterns.
        Assert.NotEqual(ConfuseInt.Encrypt(3, 1), ConfuseInt.Encrypt(3, 2));
        // The key is all there is to the mask.
        Assert.Equal(5, ConfuseInt.Encrypt(5, 0));
        Assert.Equal(5L, ConfuseLong.Encrypt(5L, 0));
        Assert.Equal(BitConverter.SingleToInt32Bits(5f), ConfuseFloat.Encrypt(5f, 0));
        Assert.Equal(BitConverter.DoubleToInt64Bits(5d), ConfuseDouble.Encrypt(5d, 0));
        // The mask is an exclusive or: 5 ^ 0x0F0F is 0x0F0A, and applying the key again gives 5.
        Assert.Equal(5 ^ 0x0F0F, ConfuseInt.Encrypt(5, 0x0F0F));
        Assert.Equal(5, ConfuseInt.Decrypt(5 ^ 0x0F0F, 0x0F0F));
    }

    /// <summary>
    /// The bytes of masked values as a run before this one left them (key, value, isInit, in layout
    /// order): nothing of the current run may enter their decoding.
    /// </summary>
    public static TheoryData<string, string, string> SavedForms => new()
    {
        { nameof(ConfuseInt), "78563412" + "99563412" + "01000000", "225" },
        { nameof(ConfuseInt), "00000000" + "05000000" + "01000000", "5" },
        { nameof(ConfuseFloat), "0F0F0F0F" + "0F0FAF4F" + "01000000", "5" },
        { nameof(ConfuseLong), "EFCDAB8967452301" + "EECDAB8967452381" + "0100000000000000", "-9223372036854775807" },
        { nameof(ConfuseDouble), "0000000000000080" + "000000000000F4BF" + "0100000000000000", "1.25" },
        { nameof(ConfuseInt), "00000000" + "00000000" + "00000000", "0" },
    };

    [Theory]
    [MemberData(nameof(SavedForms))]
    public void A_form_saved_by_an_earlier_run_decodes(string type, string hex, string expected)
    {
        // The bytes are laid over the struct as they are, so the order, size and padding of its
        // members and the masking itself are part of the saved format. A change to any of them
        // makes older data decode to other numbers.
        byte[] bytes = Convert.FromHexString(hex);
        string decoded = type switch
        {
            nameof(ConfuseInt) => MemoryMarshal.Read<ConfuseInt>(bytes).ToString(),
            nameof(ConfuseFloat) => MemoryMarshal.Read<ConfuseFloat>(bytes).GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture),
            nameof(ConfuseLong) => MemoryMarshal.Read<ConfuseLong>(bytes).ToString(),
            _ => MemoryMarshal.Read<ConfuseDouble>(bytes).GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // The floating-point rows are printed with the invariant culture, so the decimal point
        // does not depend on the machine.
        Assert.Equal(expected, decoded);
    }

    [Fact]
    public void Long_keys_vary_only_in_their_low_half_and_int_keys_never_reach_the_maximum()
    {
        rig.Host.Random.Seed(4242);
        for (int i = 0; i < 10_000; i++)
        {
            long key = ConfuseTypeUtility.GetRandomKeyInt64();
            // The two ranges together are exactly the longs that a sign-extended int can give, so
            // the high half is either all zeros or all ones.
            Assert.True(key is >= 0 and <= int.MaxValue or >= int.MinValue and <= -1, key.ToString());
        }

        // The 64-bit types themselves take all 64 bits of their key from the secure source.
        var highHalves = Enumerable.Range(0, 64).Select(_ => (int)(((ConfuseLong)1L).key >> 32)).ToHashSet();
        // Sign-extended keys could give only two distinct high halves, 0 and -1, so more than two
        // among 64 keys proves a wider source.
        Assert.True(highHalves.Count > 2, "the high half of the long keys does not vary");

        // The draw is the shared generator's, upper bound excluded.
        var reference = new SharedRandom(77);
        // Seeded last, so the utility's next draw is the first of its sequence, just like that of
        // the reference generator.
        rig.Host.Random.Seed(77);
        Assert.Equal(reference.Range(int.MinValue, int.MaxValue), ConfuseTypeUtility.GetRandomKeyInt32());
    }

    [Fact]
    public void The_test_component_logs_its_walk_through_the_types()
    {
        // The sink has to exist before the component is added, because adding it is what makes it
        // log.
        using var log = new CaptureSink();
        new SceneObject(rig.Host, "Obscured").AddComponent<Test.ObscuredTypeTest>();
        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(["0, True", "================", "225, 225", "225", "================", "False, False",
            "================", "2250, 2250", "True", "================", "101, 101.5"], lines);
    }

    [Fact]
    public void A_masked_value_is_as_small_as_its_three_members()
    {
        // Two 4-byte numbers and a bool padded to 4 make 12; for the 64-bit types it is 8 + 8 + 8
        // = 24. An extra member would show up here and would break the saved form too.
        Assert.Equal(12, Unsafe.SizeOf<ConfuseInt>());
        Assert.Equal(24, Unsafe.SizeOf<ConfuseDouble>());
    }
}

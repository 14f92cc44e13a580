using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace ZN.Base;

/// <summary>
/// Converters between an enumeration and an integer type. The conversion is the signed narrowing to the
/// width of the result (1, 2, 4 or 8 bytes; a width between two of them takes the lower one).
/// </summary>
public static class EnumConverterCreator
{
    public static Func<TEnum, TResult> CreateFromEnumConverter<TEnum, TResult>()
        where TEnum : struct, Enum
        where TResult : struct
    {
        int width = ConversionWidth(Unsafe.SizeOf<TResult>());
        return value => Write<TResult>(Narrow(Read(value), width));
    }

    public static Func<TInput, TEnum> CreateToEnumConverter<TInput, TEnum>()
        where TInput : struct
        where TEnum : struct, Enum
    {
        int width = ConversionWidth(Unsafe.SizeOf<TEnum>());
        return value => Write<TEnum>(Narrow(Read(value), width));
    }

    /// <summary>Emits the conversion opcode for a result of <paramref name="resultSize"/> bytes.</summary>
    public static void EmitConversionOpcode(ILGenerator il, int resultSize)
    {
        ArgumentNullException.ThrowIfNull(il);
        il.Emit(ConversionWidth(resultSize) switch
        {
            1 => OpCodes.Conv_I1,
            2 => OpCodes.Conv_I2,
            4 => OpCodes.Conv_I4,
            _ => OpCodes.Conv_I8,
        });
    }

    internal static int ConversionWidth(int resultSize)
    {
        if (resultSize <= 0) throw new ArgumentOutOfRangeException(nameof(resultSize), "Result size must be a power of 2");
        if (resultSize >= 16) throw new ArgumentOutOfRangeException(nameof(resultSize), "Invalid result size");
        return resultSize >= 8 ? 8 : resultSize >= 4 ? 4 : resultSize >= 2 ? 2 : 1;
    }

    internal static long Narrow(long value, int width) => width switch
    {
        1 => (sbyte)value,
        2 => (short)value,
        4 => (int)value,
        _ => value,
    };

    // The value as the evaluation stack holds it: unsigned types widen with zeros, signed ones with their sign.
    private static long Read<T>(T value) where T : struct
    {
        var type = typeof(T).IsEnum ? Enum.GetUnderlyingType(typeof(T)) : typeof(T);
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
            TypeCode.Byte or TypeCode.Boolean => Unsafe.As<T, byte>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 or TypeCode.Char => Unsafe.As<T, ushort>(ref value),
            TypeCode.Int32 => Unsafe.As<T, int>(ref value),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
            TypeCode.Int64 => Unsafe.As<T, long>(ref value),
            TypeCode.UInt64 => (long)Unsafe.As<T, ulong>(ref value),
            _ => throw new InvalidCastException(typeof(T) + " is not an integer type"),
        };
    }

    // Takes the low bytes of the narrowed value (little-endian, as every supported target is).
    private static T Write<T>(long value) where T : struct
    {
        if (Unsafe.SizeOf<T>() > sizeof(long)) throw new InvalidCastException(typeof(T) + " is not an integer type");
        return Unsafe.As<long, T>(ref value);
    }
}

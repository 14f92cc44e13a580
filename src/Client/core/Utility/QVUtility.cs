using System.Globalization;
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Stage;

namespace QVFramework;

/// <summary>Shared routines of every subsystem: formatting, digests, game time and whole-stream and whole-file I/O.</summary>
public static partial class QVUtility
{
    public const int StringBuilderCapacity = 1024;

    private const int HashReadLength = 128 * 1024;

    // 1970-01-01 00:00:00 UTC, the epoch of GetGameTime.
    public static readonly DateTime StartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [ThreadStatic]
    private static StringBuilder? s_CachedStringBuilder;

    public enum TicksType
    {
        S = 0,
        MS = 1,
        NS = 2,
    }

    private static StringBuilder CachedBuilder()
    {
        StringBuilder? builder = s_CachedStringBuilder;
        if (builder == null)
        {
            builder = new StringBuilder(StringBuilderCapacity);
            s_CachedStringBuilder = builder;
        }

        builder.Length = 0;
        return builder;
    }

    public static string Format(string format, object? arg0)
    {
        return CachedBuilder().AppendFormat(CultureInfo.InvariantCulture, format, arg0).ToString();
    }

    public static string Format(string format, object? arg0, object? arg1)
    {
        return CachedBuilder().AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1).ToString();
    }

    public static string Format(string format, object? arg0, object? arg1, object? arg2)
    {
        return CachedBuilder().AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1, arg2).ToString();
    }

    public static string Format(string format, params object?[] args)
    {
        return CachedBuilder().AppendFormat(CultureInfo.InvariantCulture, format, args).ToString();
    }

    /// <summary>Formats a JSON object template written without its outer braces.</summary>
    public static string JsonFormat(string json, params object?[] args)
    {
        StringBuilder builder = CachedBuilder();
        builder.Append('{');
        builder.AppendFormat(CultureInfo.InvariantCulture, json, args);
        builder.Append('}');
        return builder.ToString();
    }

    /// <summary>MD5 of the UTF-8 bytes of a text, as 32 upper-case hexadecimal digits.</summary>
    public static string MD5Hash(string value)
    {
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>MD5 of a stream from its current position to its end, as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Hash(Stream stream)
    {
        // Large reads: the hash's own 4 KiB reads cost one system call per page of an unbuffered file.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashReadLength);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, HashReadLength)) > 0)
            {
                md5.AppendData(buffer, 0, read);
            }

            Span<byte> hash = stackalloc byte[16];
            md5.GetHashAndReset(hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The signed digest of an analytics upload: MD5 of the signing text followed by the tick, lower case.</summary>
    public static string MD5Tick(string tick)
    {
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(SigningText() + tick)));
    }

    /// <summary>Time from 1970-01-01 00:00:00 UTC to <paramref name="time"/> (now, UTC, when none) in the given unit.</summary>
    public static long GetGameTime(TicksType type, DateTime? time = null)
    {
        // Kinds are not converted: a local time counts as if it were UTC.
        TimeSpan span = (time ?? Engine.TimeProvider.GetUtcNow().UtcDateTime) - StartTime;
        return type switch
        {
            TicksType.S => Convert.ToInt64(span.TotalSeconds),
            TicksType.MS => Convert.ToInt64(span.TotalMilliseconds),
            TicksType.NS => span.Ticks * 100,
            _ => long.MinValue,
        };
    }

    public static bool CheckShuMeiID(string? smid)
    {
        return !string.IsNullOrEmpty(smid) && smid[0] == '2';
    }

    /// <summary>The stream's bytes from its current position to its end; the stream is then rewound to its start.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        // A stream may hand out fewer bytes per read than asked for; read until the buffer is full.
        byte[] bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        stream.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    /// <summary>A fixed-size in-memory stream over the given array (no copy).</summary>
    public static Stream BytesToStream(byte[] bytes)
    {
        return new MemoryStream(bytes);
    }

    public static void StreamWriteToFile(string fileName, Stream stream)
    {
        BytesWriteToFile(fileName, StreamToBytes(stream));
    }

    public static void BytesWriteToFile(string fileName, byte[] bytes)
    {
        using FileStream fileStream = new(fileName, FileMode.Create, FileAccess.Write);
        using BinaryWriter writer = new(fileStream);
        writer.Write(bytes);
        writer.Flush();
    }

    /// <summary>Reads the whole file; returns an in-memory stream over its bytes and hands the bytes back as well.</summary>
    public static Stream FileReadToStream(string fileName, out byte[] bytes)
    {
        using (FileStream fileStream = new(fileName, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            bytes = new byte[fileStream.Length];
            fileStream.ReadExactly(bytes);
        }

        return new MemoryStream(bytes);
    }

    /// <summary>The code assemblies loaded when this class was first used; never refreshed.</summary>
    public static class Assembly
    {
        private static readonly System.Reflection.Assembly[] s_Assemblies = AppDomain.CurrentDomain.GetAssemblies();

        // Captured when the class is first used, not earlier: the explicit static constructor keeps the runtime
        // from initialising it ahead of time.
        static Assembly()
        {
        }

        public static System.Reflection.Assembly[] GetAssemblies()
        {
            return s_Assemblies;
        }
    }
}

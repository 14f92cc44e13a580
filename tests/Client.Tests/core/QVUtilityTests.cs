/*
 * Tests the QVUtility helpers for formatting, MD5, game time, id checks, streams, files and the
 * assembly list. Where possible the expected value comes from outside the code under test:
 * published digests, the md5sum tool or the system clock. Run and RunShell start those tools and
 * return their output, so the cases that use them need md5sum and /bin/sh on the machine. File
 * cases work on randomly named temp files and delete them in a finally block.
 */
using System.Diagnostics;
using System.Text;
using QVFramework;

namespace Client.Tests.Core;

public sealed class QVUtilityTests
{
    [Fact]
    public void Format_and_JsonFormat_fill_numbered_placeholders()
    {
        Assert.Equal("1-2", QVUtility.Format("{0}-{1}", 1, 2));
        // In "{{{3}}}" the outer pairs are escaped braces and the inner {3} is the placeholder, so
        // "d" comes out as "{d}".
        Assert.Equal("a,b,c,{d}", QVUtility.Format("{0},{1},{2},{{{3}}}", "a", "b", "c", "d"));
        // JsonFormat adds the enclosing braces itself, so its template is written without them.
        Assert.Equal("{\"a\":5}", QVUtility.JsonFormat("\"a\":{0}", 5));
        Assert.Throws<FormatException>(() => QVUtility.Format("{1}", 1));
    }

    [Fact]
    public void Format_keeps_one_builder_per_thread()
    {
        string[] results = new string[8];
        // An index writes only its own slot, so the array needs no lock. A builder shared between
        // threads would mix their texts or throw.
        Parallel.For(0, 8, i =>
        {
            for (int n = 0; n < 2000; n++)
            {
                results[i] = QVUtility.Format("{0}:{1}", i, n);
            }
        });
        // Later rounds overwrite earlier ones, so the slot for 3 ends as "3:1999".
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i + ":1999"), results);
    }

    // RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void MD5Hash_of_text_matches_the_reference_vectors_in_upper_case_and_of_a_stream_in_lower_case(string text, string digest)
    {
        Assert.Equal(digest, QVUtility.MD5Hash(text));
        using MemoryStream stream = new(Encoding.UTF8.GetBytes(text));
        // The text overload gives upper case and the stream overload lower case, so their results
        // cannot be compared directly.
        Assert.Equal(digest.ToLowerInvariant(), QVUtility.MD5Hash(stream));
        // The stream is left at its end; a caller who wants to read it again must rewind it.
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void MD5Hash_of_a_ten_megabyte_file_agrees_with_md5sum()
    {
        string path = Path.Combine(Path.GetTempPath(), "qv-md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] bytes = new byte[10 * 1024 * 1024];
            // The fixed seed gives the same bytes in every run on the same runtime.
            new Random(1321).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);

            // md5sum prints the digest, then the file name; the part before the first space is the
            // digest.
            string expected = Run("md5sum", path).Split(' ')[0];
            using FileStream stream = File.OpenRead(path);
            Assert.Equal(expected, QVUtility.MD5Hash(stream));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MD5Tick_signs_with_the_signing_text_from_settings_as_printf_and_md5sum_do()
    {
        // The text differs in each run, so a digest made with any fixed text would not match.
        string secret = "k" + Guid.NewGuid().ToString("N") + "z";
        using TemporaryHost host = new(options => options.SettingsValues[QVUtility.SigningTextSetting] = secret);

        // printf joins the signing text and the time with no separator or line end, which fixes
        // the byte order MD5Tick must hash. The text travels in an environment variable, so the
        // shell does not parse it as script.
        string expected = RunShell("printf '%s%s' \"$SECRET\" 1700000000 | md5sum", ("SECRET", secret)).Split(' ')[0];

        Assert.Equal(expected, QVUtility.MD5Tick("1700000000"));
        Assert.True(Stage.Engine.Settings.IsSecret(QVUtility.SigningTextSetting));
        // The description of the settings must not show the value of a secret one.
        Assert.DoesNotContain(secret, Stage.Engine.Settings.Describe());
    }

    /// <summary>
    /// Ties go to the even second: 1.5 s gives 2, and 2.5 s also gives 2 where rounding up would
    /// give 3. The Local row expects the count its clock time would have in UTC, so the kind must
    /// not shift the result. An undefined unit gives long.MinValue.
    /// </summary>
    public static TheoryData<QVUtility.TicksType, DateTime, long> GameTimes => new()
    {
        { QVUtility.TicksType.S, new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), 2 },
        { QVUtility.TicksType.S, new DateTime(1970, 1, 1, 0, 0, 2, 500, DateTimeKind.Utc), 2 },
        { QVUtility.TicksType.MS, new DateTime(1970, 1, 1, 0, 0, 2, 500, DateTimeKind.Utc), 2500 },
        { QVUtility.TicksType.NS, new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), 1_000_000_000 },
        { QVUtility.TicksType.S, new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Local), 1_700_000_000 },
        { (QVUtility.TicksType)7, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), long.MinValue },
    };

    [Theory]
    [MemberData(nameof(GameTimes))]
    public void GetGameTime_counts_from_the_epoch_rounding_ties_to_even(QVUtility.TicksType type, DateTime time, long expected)
    {
        Assert.Equal(expected, QVUtility.GetGameTime(type, time));
    }

    [Fact]
    public void GetGameTime_of_now_is_the_current_unix_time()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Rounding can add one second and the clock can move on after now was read, hence the
        // wider upper side.
        Assert.InRange(QVUtility.GetGameTime(QVUtility.TicksType.S), now - 1, now + 2);
    }

    [Theory]
    [InlineData("2abc", true)]
    [InlineData("1abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CheckShuMeiID_wants_a_leading_2(string? smid, bool expected)
    {
        Assert.Equal(expected, QVUtility.CheckShuMeiID(smid));
    }

    /// <summary>Hands out at most a few bytes per read, as network and archive streams do.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Both overloads are capped at 3 bytes, because a reader may call either one.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 3)]);
    }

    [Fact]
    public void StreamToBytes_reads_everything_from_a_stream_that_trickles_and_rewinds_it()
    {
        // The cast wraps at 256, so the pattern repeats: item 256 is 0 again.
        byte[] bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        using TrickleStream stream = new(bytes);

        // A reader that trusted a single Read would get 3 of the 1000 bytes.
        Assert.Equal(bytes, QVUtility.StreamToBytes(stream));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void File_routines_truncate_on_write_and_read_the_whole_file_back()
    {
        string path = Path.Combine(Path.GetTempPath(), "qv-file-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The file starts longer than what is written next; without truncation 97 old bytes
            // would follow the three new ones.
            File.WriteAllBytes(path, new byte[100]);
            QVUtility.BytesWriteToFile(path, [1, 2, 3]);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

            using (Stream source = QVUtility.BytesToStream([9, 8, 7, 6]))
            {
                QVUtility.StreamWriteToFile(path, source);
            }

            using Stream read = QVUtility.FileReadToStream(path, out byte[] content);
            // The content arrives through the out array as well as the stream. The stream is
            // disposed at the end of the try block, before the file is deleted.
            Assert.Equal([9, 8, 7, 6], content);
            Assert.Equal(4, read.Length);
            Assert.Throws<FileNotFoundException>(() => QVUtility.FileReadToStream(path + ".missing", out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Assembly_snapshot_is_the_same_array_every_time()
    {
        // Callers share one array, so writing to it would change what the others see.
        Assert.Same(QVUtility.Assembly.GetAssemblies(), QVUtility.Assembly.GetAssemblies());
        Assert.Contains(typeof(QVUtility).Assembly, QVUtility.Assembly.GetAssemblies());
    }

    private static string Run(string file, string argument)
    {
        ProcessStartInfo info = new(file, [argument]) { RedirectStandardOutput = true };
        using Process process = Process.Start(info)!;
        // Output is read to its end before waiting: a child that fills the pipe would block, and
        // the wait would not return.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }

    private static string RunShell(string script, (string Name, string Value) variable)
    {
        ProcessStartInfo info = new("/bin/sh", ["-c", script]) { RedirectStandardOutput = true };
        info.Environment[variable.Name] = variable.Value;
        using Process process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // For a pipeline the shell reports the exit code of its last command, here md5sum.
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}

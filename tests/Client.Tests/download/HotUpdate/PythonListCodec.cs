/*
 * Reads or writes the binary read-write list with a Python script, as a second implementation to
 * hold against the C# serializer. Run puts the script in a work folder, starts python3 on it,
 * feeds the input and returns what it prints. Integers are four bytes, little-endian. A text is
 * its UTF-8 bytes behind a length in 7-bit groups, low group first, with the high bit set while
 * more follow: length 300 is written as AC 02. Bytes left over after the last entry make a read
 * fail.
 */
using System.Diagnostics;

namespace Client.Tests.Download;

/// <summary>A reader and writer of the read-write list bytes written in Python from the layout alone, for cross-checks.</summary>
internal static class PythonListCodec
{
    // An independent reader and writer of the read-write list bytes; one JSON line per list on stdout.
    private const string Script = """
import json, struct, sys

def put_text(out, text):
    data = text.encode("utf-8")
    n = len(data)
    while True:
        b = n & 0x7F
        n >>= 7
        out.append(b | 0x80 if n else b)
        if not n:
            break
    out.extend(data)

def get_text(buf, pos):
    n, shift = 0, 0
    while True:
        b = buf[pos]; pos += 1
        n |= (b & 0x7F) << shift; shift += 7
        if not b & 0x80:
            break
    return buf[pos:pos + n].decode("utf-8"), pos + n

def write(path, doc, v2):
    out = bytearray()
    put_text(out, doc["version"])
    out += struct.pack("<i", len(doc["entries"]))
    for e in doc["entries"]:
        put_text(out, e["md5"]); put_text(out, e["path"])
        out += struct.pack("<i", e["size"])
        if v2:
            out += struct.pack("<i", e["priority"])
        out += struct.pack("<i", 1 if e["zipPath"] else 0)
        if e["zipPath"]:
            put_text(out, e["zipPath"])
    open(path, "wb").write(out)

def read(path, v2):
    buf = open(path, "rb").read()
    version, pos = get_text(buf, 0)
    (n,) = struct.unpack_from("<i", buf, pos); pos += 4
    entries = []
    for _ in range(n):
        md5, pos = get_text(buf, pos); p, pos = get_text(buf, pos)
        (size,) = struct.unpack_from("<i", buf, pos); pos += 4
        priority = 0
        if v2:
            (priority,) = struct.unpack_from("<i", buf, pos); pos += 4
        (flag,) = struct.unpack_from("<i", buf, pos); pos += 4
        zp = ""
        if flag:
            zp, pos = get_text(buf, pos)
        entries.append({"md5": md5, "path": p, "size": size, "priority": priority, "zipPath": zp})
    assert pos == len(buf), "trailing bytes"
    print(json.dumps({"version": version, "entries": entries}))

mode, path, v2 = sys.argv[1], sys.argv[2], sys.argv[3] == "2"
if mode == "write":
    write(path, json.loads(sys.stdin.read()), v2)
else:
    read(path, v2)
""";

    /// <summary>"read" prints the list at path as JSON; "write" writes the JSON given as input to path.</summary>
    public static string Run(string workFolder, string mode, string path, bool v2, string? input)
    {
        // The file name is fixed, so runs that overlap need separate folders. AssertTree passes
        // the parent of the read-write root, which keeps the script out of the tree it checks.
        string script = Path.Combine(workFolder, "codec.py");
        File.WriteAllText(script, Script);
        var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // "2" selects the layout with a priority after each size; with "1" a read reports priority
        // 0.
        foreach (string argument in new[] { script, mode, path, v2 ? "2" : "1" })
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        process.StandardInput.Write(input ?? string.Empty);
        // Write mode reads its input to the end, so it would wait forever if this stayed open.
        process.StandardInput.Close();
        // Errors are read in the background while the output is drained; a full error pipe would
        // otherwise block the script and this thread together.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "python3 did not finish");
        // A Python exception, such as the trailing bytes assertion, ends in a non-zero code, and
        // its trace becomes the message.
        Assert.True(process.ExitCode == 0, error.Result);
        File.Delete(script);
        return output;
    }
}

/*
 * Runs one build command per process: the first argument selects it, the rest is parsed into
 * options, and the result becomes the exit code. Packing gathers named blocks, finds the password
 * in an environment variable or in settings files, then writes the packed file and, if a key is
 * given, its signature. Key generation, sample, asset and hot update builds are handed to their
 * own classes. WritePacked and SettingsValue are shared with the sample build, so a change to
 * either affects both commands.
 */
using System.Text.Json.Nodes;
using QVBootstrap.Utils;

namespace ContentBuilder;

public static class Program
{
    private const string Usage = """
        usage:
          ContentBuilder pack --out FILE (--dir FOLDER | --file NAME=PATH ...) PASSWORD [--sign-key PEM]
          ContentBuilder compress INPUT OUTPUT
          ContentBuilder keygen --dir FOLDER
          ContentBuilder sample --out FOLDER --game STARTUP_DLL --settings FILE [--key-dir FOLDER]
          ContentBuilder assets --content FOLDER --out ASSET_ROOT [--overlay FOLDER]
          ContentBuilder hotupdate --content GROUP_FOLDERS --cdn FOLDER --read-only ASSET_ROOT --version V
                    [--assets ASSET_CONTENT [--assets-overlay FOLDER]] [--shipped SHIPPED_ASSET_ROOT]
        PASSWORD is --password-env VARIABLE, or --settings FILE --password-key DOTTED.PATH
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var options = CommandLine.Parse(args.Skip(1));
            switch (args[0])
            {
                case "pack":
                    return Pack(options);
                case "compress":
                    return Compress(options);
                case "keygen":
                    Console.WriteLine(StartFileSigner.EnsureKeyPair(options.Required("dir")));
                    return 0;
                case "sample":
                    SampleContent.Build(options);
                    return 0;
                case "assets":
                    AssetContent.Build(options.Required("content"), options.Required("out"), options.Single("overlay"));
                    return 0;
                case "hotupdate":
                    Console.WriteLine(HotUpdateContent.Build(options.Required("content"), options.Required("cdn"), options.Required("read-only"), options.Required("version"),
                        options.Single("assets"), options.Single("assets-overlay"), options.Single("shipped")));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // The exception types in the filter end as one line on the error stream and exit code
            // 1, while 2 is kept for a missing or unknown command. Others leave Main unhandled.
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            return 1;
        }
    }

    private static int Pack(CommandLine options)
    {
        string output = options.Required("out");
        List<KeyValuePair<string, byte[]>> blocks;
        if (options.Single("dir") is { } folder)
        {
            blocks = StartFilePacker.BlocksFromFolder(folder);
        }
        else
        {
            blocks = options.All("file").Select(spec =>
            {
                // Only the first "=" splits, so "a=b=c" is name "a" and path "b=c". The index is
                // -1 without "=" and 0 for an empty name; both are refused.
                int eq = spec.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    throw new ArgumentException($"--file takes NAME=PATH, not \"{spec}\".");
                }
                return KeyValuePair.Create(spec[..eq], File.ReadAllBytes(spec[(eq + 1)..]));
            }).ToList();
        }
        // Catches a folder without files as well as a missing --file, before the password is
        // looked up or the output is touched.
        if (blocks.Count == 0)
        {
            throw new ArgumentException("Nothing to pack: give --dir or --file.");
        }
        WritePacked(output, blocks, Password(options), options.Single("sign-key"));
        return 0;
    }

    /// <summary>
    /// The signature covers the finished file: SignFile reads the packed bytes back from disk, so
    /// the write has to come first. A null key leaves the file unsigned.
    /// </summary>
    internal static void WritePacked(string output, List<KeyValuePair<string, byte[]>> blocks, string password, string? signKey)
    {
        // A bare file name has an empty folder part, which CreateDirectory rejects; the full path
        // supplies the current folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllBytes(output, StartFilePacker.Pack(blocks, password));
        if (signKey != null)
        {
            using var key = StartFileSigner.LoadPrivateKey(signKey);
            StartFileSigner.SignFile(output, key);
        }
    }

    private static int Compress(CommandLine options)
    {
        if (options.Positional.Count != 2)
        {
            throw new ArgumentException("compress takes INPUT OUTPUT.");
        }
        using var input = new MemoryStream(File.ReadAllBytes(options.Positional[0]));
        using var output = new MemoryStream();
        // Compressing into memory means the output file is written only after success, so an empty
        // input leaves an existing output as it was.
        if (!Utility.Compress(input, output))
        {
            throw new ArgumentException("The input is empty.");
        }
        File.WriteAllBytes(options.Positional[1], output.ToArray());
        return 0;
    }

    private static string Password(CommandLine options)
    {
        // --password-env takes precedence when both forms are given. An unset or empty variable is
        // an error and does not fall back to the settings files.
        if (options.Single("password-env") is { } variable)
        {
            return Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value
                ? value
                : throw new ArgumentException($"The environment variable {variable} is empty.");
        }
        return SettingsValue(options.All("settings"), options.Required("password-key"));
    }

    /// <summary>A text value of the settings files, later files over earlier ones.</summary>
    internal static string SettingsValue(IEnumerable<string> files, string dottedPath)
    {
        string? found = null;
        foreach (string file in files)
        {
            JsonNode? node = JsonNode.Parse(File.ReadAllText(file),
                documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (string part in dottedPath.Split('.'))
            {
                // A missing part, or one below something that is not an object, turns the node
                // into null, and it stays null for the remaining parts.
                node = node is JsonObject obj && obj.TryGetPropertyValue(part, out var child) ? child : null;
            }
            // Only non-empty strings count, so a later file overrides but cannot blank a value:
            // "x" followed by "" still gives "x", and a number is passed over.
            if (node is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0)
            {
                found = text;
            }
        }
        return found ?? throw new ArgumentException($"No settings file gives \"{dottedPath}\".");
    }
}

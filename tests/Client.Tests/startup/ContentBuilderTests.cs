/*
 * Runs the content builder's keygen, pack and sample commands through Program.Main, as a command
 * line would, and checks the files they leave behind. Results are decoded again with
 * PackedStartFile and their signatures verified with the public key, by the openssl tool or by
 * ECDsa. Everything is written under one temporary folder per test, which Dispose removes.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentBuilder;
using QVBootstrap.Utils;

namespace Client.Tests.Startup;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests never see each other's keys or output.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qv-contentbuilder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Pack_of_a_folder_makes_a_signed_file_that_decodes_and_verifies_with_openssl()
    {
        string input = Directory.CreateDirectory(Path.Combine(folder, "in")).FullName;
        // Written in the order b, a, while the decoded table must list a before b, with the file
        // extension dropped from the keys.
        File.WriteAllBytes(Path.Combine(input, "b.dll"), StartFileFixture.Bytes(2000, 5));
        File.WriteAllBytes(Path.Combine(input, "a.dll"), StartFileFixture.Bytes(10, 6));
        string keys = Path.Combine(folder, "keys");
        Assert.Equal(0, Program.Main(["keygen", "--dir", keys]));
        string output = Path.Combine(folder, "out", "packed.bytes");
        // The command is given the variable's name, not the password. The variable belongs to the
        // whole test process, so the finally block removes it by setting null.
        Environment.SetEnvironmentVariable("QV_TEST_PACK_PASSWORD", "packfolder");
        try
        {
            // The out folder does not exist yet, so the command has to create it to return 0.
            Assert.Equal(0, Program.Main(["pack", "--dir", input, "--out", output, "--password-env", "QV_TEST_PACK_PASSWORD",
                "--sign-key", Path.Combine(keys, StartFileSigner.PrivateKeyFileName)]));
        }
        finally
        {
            Environment.SetEnvironmentVariable("QV_TEST_PACK_PASSWORD", null);
        }

        var table = PackedStartFile.Decode(File.ReadAllBytes(output), "packfolder")!;
        Assert.Equal(["a", "b"], table.Keys);
        Assert.Equal(File.ReadAllBytes(Path.Combine(input, "b.dll")), table["b"]);

        // The signature is a separate file beside the packed one, in a form a tool outside this
        // code base can read.
        ExternalTool.Run("openssl", ["dgst", "-sha256", "-verify", Path.Combine(keys, StartFileSigner.PublicKeyFileName),
            "-signature", output + ".sig", output]);
    }

    [Fact]
    public void Keygen_keeps_an_existing_pair_and_writes_the_private_key_owner_only()
    {
        string keys = Path.Combine(folder, "keys");
        string privateKey = StartFileSigner.EnsureKeyPair(keys);
        string first = File.ReadAllText(privateKey);

        // A second call must return the same path and leave the key as it was; a new pair would no
        // longer match files signed with the first.
        Assert.Equal(privateKey, StartFileSigner.EnsureKeyPair(keys));
        Assert.Equal(first, File.ReadAllText(privateKey));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner, with no bits for group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }
    }

    [Fact]
    public void Sample_content_holds_both_packed_files_their_signatures_the_config_and_the_public_key()
    {
        string content = Path.GetDirectoryName(ExternalTool.SourceFile("content/startup/startup.settings.json"))!;
        string game = Path.Combine(folder, "Startup.dll");
        // The game file is only packed here, never loaded, so generated bytes serve as well as a
        // real assembly.
        File.WriteAllBytes(game, StartFileFixture.Bytes(4096, 7));
        string output = Path.Combine(folder, "player");
        string keys = Path.Combine(folder, "keys");

        Assert.Equal(0, Program.Main(["sample", "--out", output, "--game", game, "--content", content, "--key-dir", keys]));

        // Passwords and public key are taken from the settings the command wrote, so the checks
        // below also prove that the settings fit the packed files.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "startup.settings.json")))!["startup"]!;
        string basePassword = settings["basePassword"]!.GetValue<string>();
        string startPassword = settings["startPassword"]!.GetValue<string>();
        using var publicKey = ECDsa.Create();
        publicKey.ImportFromPem(settings["signingPublicKey"]!.GetValue<string>());

        string baseFile = Path.Combine(output, "base.bytes");
        string startFile = Path.Combine(output, "assetsBundle", "Startup.bytes");
        Assert.Equal(["mscorlib", "System", "System.Core"], PackedStartFile.Decode(File.ReadAllBytes(baseFile), basePassword)!.Keys);
        Assert.Equal(File.ReadAllBytes(game), PackedStartFile.Decode(File.ReadAllBytes(startFile), startPassword)!["Startup"]);
        foreach (string file in new[] { baseFile, startFile })
        {
            // The signature covers the packed file as it lies on disk, not the decoded content,
            // and is DER encoded, the form openssl uses as well.
            Assert.True(publicKey.VerifyData(File.ReadAllBytes(file), File.ReadAllBytes(file + ".sig"),
                HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        }
        Assert.True(File.Exists(Path.Combine(output, "resources", "StartupLauncherConfig.json")));
    }
}

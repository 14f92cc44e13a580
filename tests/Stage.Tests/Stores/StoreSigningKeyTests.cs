/*
 * Calls StoreSigningKey twice on one path in a fresh folder and compares the returned public keys.
 */
using Stage;
using TestSupport;

namespace Stage.Tests.Stores;

/// <summary>The store stand-ins' signing pair: made once, owner-only, then read back.</summary>
public sealed class StoreSigningKeyTests
{
    [Fact]
    public void The_key_is_made_owner_only_on_first_use_and_read_back_afterwards()
    {
        using var folder = new TempFolder("qv-store-key-");
        // The test leaves the "keys" folder for the first call to create.
        string file = Path.Combine(folder.Path, "keys", StoreSigningKey.DefaultFileName);

        string first = StoreSigningKey.PublicKeyPem(file);

        Assert.Equal(first, StoreSigningKey.PublicKeyPem(file));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Exactly one file may exist, so nothing else is left beside the key.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }
}

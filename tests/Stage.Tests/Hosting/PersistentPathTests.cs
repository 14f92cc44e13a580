/*
 * Checks that app.persistentPath is used unchanged, and its folder created, when a tilde stands
 * elsewhere than first; the PersistentDataPath option is cleared so that the setting decides.
 */
namespace Stage.Tests.Hosting;

public sealed class PersistentPathTests
{
    [Theory]
    [InlineData("a~b")]
    [InlineData("x/~")]
    public void A_tilde_that_does_not_lead_the_path_is_part_of_a_folder_name(string relative)
    {
        using var temp = new TempFolder("qv-tilde");
        var expected = Path.Combine(temp.Path, relative);
        using var t = new TemporaryHost(o =>
        {
            o.PersistentDataPath = null;
            o.SettingsValues["app.persistentPath"] = expected;
        });

        Assert.Equal(expected, t.Host.App.PersistentDataPath);
        Assert.True(Directory.Exists(expected));
    }
}

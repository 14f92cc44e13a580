using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>Which CDN the resource module turns to after a time-out, and which one it names as the backup.</summary>
public sealed class CdnRotationTests
{
    public static TheoryData<string[], string, string, string, string> Cases => new()
    {
        // CDN list, current prefix, CDN asked about, next CDN, backup CDN
        { ["a", "b", "c"], "a", "a", "b", "b" },
        { ["a", "b", "c"], "a", "c", "a", "b" },
        { ["a", "b", "c"], "b", "", "c", "a" },
        { ["a", "b", "c"], "a", "elsewhere", "a", "b" },
        { ["a"], "a", "a", "a", "a" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_cdn_wraps_round_and_the_backup_is_the_first_other_than_the_current(string[] cdns, string prefix, string asked, string next, string backup)
    {
        using var reports = new RecordingReportSink();
        var module = new ResourceManager();
        try
        {
            module.CdnUrls.AddRange(cdns);
            module.UpdatePrefixUri = prefix;

            Assert.Equal(next, module.GetNextCdn(asked));
            Assert.Equal(backup, module.GetBackupUrl());
        }
        finally
        {
            module.Shutdown();
        }

        string[] told = [.. reports.Records.Where(r => r.Name == "GetBackupUrl").Select(r => r.Extra)];
        Assert.Equal(backup == prefix ? [] : ["Retry count max,cdn changed to " + backup], told);
    }
}

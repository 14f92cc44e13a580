/*
 * Checks the JSON text a version request is written as, and how a version reply is filled from
 * JSON text, including absent members and wrong types. xUnit builds a new instance of the class
 * for each test, so each test reads and writes in a host of its own, which is disposed after it.
 */
using QV.UNet.Utility;
using QVFramework;

namespace Client.Tests.Net;

/// <summary>The version request's text and how a version reply is read.</summary>
public sealed class VersionRecordTests : IDisposable
{
    // The JSON helper is a host's: the texts are read and written in a host of the test's own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_request_is_compact_json_in_member_order()
    {
        // The name mixes non-ASCII letters with a quote: the quote has to come out escaped and the
        // letters as they are.
        var request = new UNetUtility.ReqVsn { vsn = "1.2.3", appName = "com.qv.测试\"x", sid = 42 };
        Assert.Equal("{\"vsn\":\"1.2.3\",\"appName\":\"com.qv.测试\\\"x\",\"sid\":42}", request.ToJson());
    }

    [Fact]
    public void A_full_reply_fills_every_member_and_logs_in_order()
    {
        var reply = new UNetUtility.RspVsn();
        // The input is out of member order, holds a number in the list and carries an unknown
        // member, so one reply covers reordering, the 7 read as "7" and the skipped extra.
        reply.FromJson("{\"speedCheckFile\":\"probe.bin\",\"vsn\":\"2.0.1\",\"cdnUrl\":[\"http://a/\",\"http://b/\",7],\"md5\":\"abc\",\"storeUrl\":\"market://x\",\"disableApkDownload\":true,\"isSuccess\":true,\"extra\":1}");

        Assert.Equal("2.0.1", reply.vsn);
        Assert.Equal(["http://a/", "http://b/", "7"], reply.cdnUrl);
        Assert.Equal("abc", reply.md5);
        Assert.Equal("market://x", reply.storeUrl);
        Assert.True(reply.disableApkDownload);
        Assert.Equal("probe.bin", reply.speedCheckFile);
        // The text says true, yet the member stays false: the reply's JSON does not set it.
        Assert.False(reply.isSuccess);
        // ToString leaves out isSuccess and errorMsg, while the general JSON helper below writes
        // them first.
        Assert.Equal("{\"vsn\":\"2.0.1\",\"cdnUrl\":[\"http://a/\",\"http://b/\",\"7\"],\"md5\":\"abc\",\"storeUrl\":\"market://x\",\"disableApkDownload\":true,\"speedCheckFile\":\"probe.bin\"}", reply.ToString());
        Assert.Equal("{\"isSuccess\":false,\"errorMsg\":null,\"vsn\":\"2.0.1\",\"cdnUrl\":[\"http://a/\",\"http://b/\",\"7\"],\"md5\":\"abc\",\"storeUrl\":\"market://x\",\"disableApkDownload\":true,\"speedCheckFile\":\"probe.bin\"}",
            QVUtility.Json.ToJson(reply));
    }

    [Fact]
    public void Absent_members_stay_unset_and_an_absent_list_is_not_an_empty_one()
    {
        var reply = new UNetUtility.RspVsn();
        reply.FromJson("{\"vsn\":\"1\"}");
        Assert.Null(reply.cdnUrl);
        Assert.Null(reply.md5);
        Assert.False(reply.disableApkDownload);

        // The same reply is read a second time, so the list goes from null to empty.
        reply.FromJson("{\"cdnUrl\":[]}");
        Assert.NotNull(reply.cdnUrl);
        Assert.Empty(reply.cdnUrl);
    }

    /// <summary>
    /// The first two have the wrong kind of root, the next three a member of the wrong type, and
    /// the last does not parse.
    /// </summary>
    public static TheoryData<string> BadReplies => new()
    {
        "[1,2]",
        "\"text\"",
        "{\"vsn\":5}",
        "{\"disableApkDownload\":\"yes\"}",
        "{\"cdnUrl\":\"http://a/\"}",
        "{not json",
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_is_not_an_object_of_the_right_types_raises(string json)
    {
        Assert.ThrowsAny<Exception>(() => new UNetUtility.RspVsn().FromJson(json));
    }
}

/*
 * Checks that the web view's text helpers turn text into standard base64 of its UTF-8 bytes and
 * back.
 */
using QVFramework.WebView;

namespace Client.Tests.WebView;

public sealed class QVWebViewToolsTests
{
    public static TheoryData<string?, string> Vectors => new()
    {
        { null, "" },
        { "", "" },
        { "f", "Zg==" },
        { "fo", "Zm8=" },
        { "foobar", "Zm9vYmFy" },
        { "你好", "5L2g5aW9" },
        { "🙂 ok", "8J+ZgiBvaw==" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Text_packs_as_standard_base64_of_its_utf8_and_comes_back_unchanged(string? text, string packed)
    {
        Assert.Equal(packed, QVWebViewTools.Base64Encode(text));
        // Null packs to the empty string, so it comes back as "" and not as null.
        Assert.Equal(text ?? "", QVWebViewTools.Base64Decode(packed));
    }

    [Fact]
    public void A_value_that_is_not_base64_is_a_format_error()
    {
        // The exclamation mark is outside the base64 alphabet; null, in contrast, decodes to empty
        // text without an error.
        Assert.Throws<FormatException>(() => QVWebViewTools.Base64Decode("not base64!"));
        Assert.Equal("", QVWebViewTools.Base64Decode(null));
    }
}

using Stage.Tests.Desktop;

namespace Stage.Tests.WebView;

/// <summary>The browser's frames are decoded off the main thread: the pixels as the PNG has them, anything else refused.</summary>
public sealed class PngDecoderTests
{
    [Fact]
    public void An_rgba_png_decodes_to_its_pixels()
    {
        var image = PngDecoder.Decode(PngFixtures.Halves(6, 3, Color.FromHex(0x102030), Color.FromHex(0xE02010)));

        Assert.Equal((6, 3), (image.Width, image.Height));
        Assert.Equal(Color.FromHex(0x102030), image.PixelAt(0, 0));
        Assert.Equal(Color.FromHex(0x102030), image.PixelAt(2, 2));
        Assert.Equal(Color.FromHex(0xE02010), image.PixelAt(3, 1));
        Assert.Equal(Color.FromHex(0xE02010), image.PixelAt(5, 2));
    }

    public static TheoryData<byte[]> NotReadable => new()
    {
        Array.Empty<byte>(),
        "not a png at all"u8.ToArray(),
        PngFixtures.Solid(4, 4, Color.White)[..40], // cut inside its data
    };

    [Theory]
    [MemberData(nameof(NotReadable))]
    public void What_is_not_a_whole_png_is_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));
}

/*
 * Pins down the canvas rules by making calls on a RecordingCanvas and comparing its recorded
 * commands with rectangles worked out by hand. Bounds and clips are recorded in screen pixels,
 * after transforms. One test draws through a host instead, with two drawables sharing a canvas, to
 * show that what the first leaves pushed is gone for the second. The wrapping tests rest on the
 * recorder's fixed character widths, so their expected lines follow from arithmetic.
 */
namespace Stage.Tests.Drawing;

/// <summary>Where calls land under transforms and clips, what a clear erases, and how text wraps, on the recording canvas.</summary>
public sealed class CanvasTests
{
    private static readonly Color Red = Color.FromHex(0xFF0000);

    [Fact]
    public void Transforms_nest_and_clips_narrow_in_the_coordinates_they_were_given_in()
    {
        var canvas = new RecordingCanvas(400, 300);
        canvas.PushTransform(Transform2D.Translate(100, 50));
        canvas.PushTransform(Transform2D.Scale(2));
        // Scaled first, then moved: x is 100 + 2 * 10 = 120, y is 50 + 2 * 10 = 70, and the size
        // doubles to 40 by 10.
        canvas.FillRect(10, 10, 20, 5, Red);
        canvas.PushClip(new Rect(0, 0, 15, 100));
        // The font size doubles as well, to 20, where a Latin character is 10 px wide, so two of
        // them measure 20.
        canvas.DrawText("ab", 0, 0, 10, Red);
        canvas.PopClip();
        canvas.PopTransform();
        // Only the translation is left, so this clip begins at x = 120 on screen. The next
        // rectangle spans 100 to 110 and is still recorded, but with an empty visible part.
        canvas.PushClip(new Rect(20, 0, 1000, 1000));
        canvas.FillRect(0, 0, 10, 10, Red);
        canvas.PopTransform();
        canvas.FillRect(0, 0, 1, 1, Red);

        var c = canvas.Commands;
        Assert.Equal(new Rect(120, 70, 40, 10), c[0].Bounds);
        Assert.Null(c[0].Clip);
        Assert.Equal((new Rect(100, 50, 20, 20), 20f), (c[1].Bounds, c[1].Size));
        Assert.Equal(new Rect(100, 50, 30, 200), c[1].Clip);
        Assert.Equal(new Rect(100, 50, 10, 10), c[2].Bounds);
        Assert.True(c[2].Visible.IsEmpty);
        // The clip outlives the transform it was given under: it is kept in screen pixels.
        Assert.Equal(new Rect(120, 50, 1000, 1000), c[3].Clip);
        Assert.True(c[3].Visible.IsEmpty);
    }

    [Fact]
    public void A_pop_without_a_push_is_refused()
    {
        var canvas = new RecordingCanvas(10, 10);
        Assert.Throws<InvalidOperationException>(() => canvas.PopTransform());
        Assert.Throws<InvalidOperationException>(() => canvas.PopClip());
    }

    [Fact]
    public void A_clear_erases_what_came_before_it_in_the_frame_unless_clipped()
    {
        var canvas = new RecordingCanvas(100, 100);
        canvas.FillRect(0, 0, 100, 8, Red);
        // Without a clip, this drops the rectangle recorded before it. The clear under a clip
        // further down is only added to the list, since it covers just a part of the canvas.
        canvas.Clear(Color.Black);
        canvas.DrawText("after", 0, 0, 10, Red);
        canvas.PushClip(new Rect(0, 0, 50, 50));
        canvas.Clear(Color.White);
        canvas.PopClip();

        Assert.Equal([DrawKind.Clear, DrawKind.Text, DrawKind.Clear], canvas.Commands.Select(c => c.Kind));
        Assert.Equal(new Rect(0, 0, 50, 50), canvas.Commands[2].Visible);
    }

    /// <summary>
    /// Draws before Box, having the lower order, and leaves a transform and a clip pushed whether
    /// it returns or throws. If they leaked, Box would land at (510, 510), outside the clip.
    /// </summary>
    private sealed class Leaver : SceneComponent, IDrawable
    {
        public bool Throw;

        public int DrawOrder => 0;

        public void Draw(ICanvas canvas)
        {
            canvas.PushTransform(Transform2D.Translate(500, 500));
            canvas.PushClip(new Rect(0, 0, 1, 1));
            if (Throw) throw new InvalidOperationException("drawing failed");
        }
    }

    private sealed class Box : SceneComponent, IDrawable
    {
        public int DrawOrder => 1;

        public void Draw(ICanvas canvas) => canvas.FillRect(10, 10, 5, 5, Red);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_one_drawable_leaves_pushed_does_not_move_or_cut_the_next(bool throws)
    {
        using var t = new TemporaryHost();
        using var log = new CaptureSink();
        var canvas = new RecordingCanvas(100, 100);
        t.Host.Canvas = canvas;
        new SceneObject(t.Host, "leaver").AddComponent<Leaver>().Throw = throws;
        new SceneObject(t.Host, "box").AddComponent<Box>();

        t.Host.RunFrames(2);

        // The canvas holds the last frame's drawing only, while the log spans both frames: one
        // failure in each makes 2.
        var box = Assert.Single(canvas.Commands);
        Assert.Equal((new Rect(10, 10, 5, 5), (Rect?)null), (box.Bounds, box.Clip));
        Assert.Equal(throws ? 2 : 0, log.AtLeast(LogLevel.Exception).Count());
    }

    [Fact]
    public void Released_images_are_loaded_again_when_drawn_again()
    {
        var canvas = new RecordingCanvas(100, 100);
        var image = new ImageAsset([]);
        canvas.DrawImage(image, new Rect(1, 2, 3, 4), new Rect(0, 0, 10, 10), Red);
        Assert.Equal(1, canvas.LoadedImageCount);
        // Releasing lowers the loaded count but leaves the recorded command as it was.
        canvas.ReleaseImage(image);
        Assert.Equal(0, canvas.LoadedImageCount);
        Assert.Equal((new Rect(1, 2, 3, 4), Red), (canvas.Commands[0].Source, canvas.Commands[0].Color));
    }

    // Recording metrics at size 10: 5 px a Latin character, 10 px a CJK one.
    public static TheoryData<string, float, string[]> Wrapping() => new()
    {
        { "hello world", 100, ["hello world"] },
        { "hello world", 40, ["hello", "world"] },
        { "hello   world", 40, ["hello", "world"] },
        { "abcdefghij", 20, ["abcd", "efgh", "ij"] },
        { "中文字符测试", 30, ["中文字", "符测试"] },
        { "go 中文", 25, ["go 中", "文"] },
        { "版本1.0 正在启动", 40, ["版本1.0", "正在启动"] },
        { "a\n\nb", 100, ["a", "", "b"] },
        { "wide", 1, ["w", "i", "d", "e"] },
        { "", 100, [""] },
    };

    /// <summary>
    /// At 40 px, "hello world" needs 55 and breaks at the space. At 25 px, "go 中" fits exactly with
    /// 5 + 5 + 5 + 10, and "文" moves down. A word wider than the line is cut between characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Text_wraps_at_spaces_and_around_wide_characters(string text, float width, string[] lines)
    {
        var canvas = new RecordingCanvas(400, 300);

        var wrapped = TextLayout.Wrap(canvas, text, 10, width);

        Assert.Equal(lines, wrapped);
        // The floor of 10 is for width 1: a line keeps at least one character even when that is
        // too wide.
        Assert.All(wrapped, l => Assert.True(canvas.MeasureText(l, 10).Width <= Math.Max(width, 10)));
    }

    [Fact]
    public void Wrapped_text_draws_the_lines_its_box_holds()
    {
        var canvas = new RecordingCanvas(400, 300);

        // Lines start 12 px apart and the last adds 10, so three need 2 * 12 + 10 = 34 and fit
        // into 36. A fourth would need 46, the full height Measure gives below; the width 25 is
        // that of "three".
        float height = canvas.DrawWrapped("one two three four", new Rect(10, 20, 30, 36), 10, Red);

        Assert.Equal(["one", "two", "three"], canvas.VisibleTexts);
        Assert.Equal([20f, 32f, 44f], canvas.Commands.Select(c => c.Bounds.Y));
        Assert.Equal(34, height);
        Assert.Equal((25f, 46f), TextLayout.Measure(canvas, "one two three four", 10, 30));
    }
}

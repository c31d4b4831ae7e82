/*
 * Checks text layout in three layers: breaking a string into lines, placing and sizing those lines
 * inside a label, and reading real font files through a font asset. The first two use the
 * approximate measurer's simple widths, so expected values can be worked out by hand. Label builds
 * a host with one text and leaves layout to the test, which sets its properties first and then
 * calls Ui.Layout. The font tests load assets directly, without a host.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

public class UiTextTests
{
    // with the approximate measurer at size 10: a letter is 5.5 wide, a space 3, a CJK character 10
    [Theory]
    [InlineData("aaaa bbbb cccc", 50f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", float.PositiveInfinity, new[] { "aaaa bbbb cccc" })]
    [InlineData("abcdefghij", 20f, new[] { "abc", "def", "ghi", "j" })]          // a word longer than the line
    [InlineData("ab\n\ncd", 100f, new[] { "ab", "", "cd" })]
    [InlineData("ab   ", 100f, new[] { "ab" })]
    [InlineData("aaaa    bbbb", 30f, new[] { "aaaa", "bbbb" })]                  // the spaces go with the break
    [InlineData("あいうえお", 45f, new[] { "あいうえ", "お" })]                    // no spaces needed between CJK
    [InlineData("あいうえ。", 45f, new[] { "あいう", "え。" })]                    // never break before 。
    [InlineData("모로 베일 수녀", 35f, new[] { "모로", "베일", "수녀" })]
    [InlineData("文字abc", 25f, new[] { "文字", "abc" })]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string[] expected)
    {
        // Build fills the list with start and length positions into the original string, so the
        // expected lines are cut back out of it. For the first case "aaaa bbbb" is 8 x 5.5 + 3 =
        // 47 wide and fits in 50, while adding " cccc" would make 72. In the case ending in 。 four
        // characters fill 40 of 45, but え moves down as well so that 。 does not start a line.
        var lines = new List<TextLine>();
        TextLayout.Build(text, null, 10, width, ApproximateTextMeasurer.Instance, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        foreach (var l in lines)
            Assert.Equal(TextLayout.Measure(text, l.Start, l.Length, null, 10, ApproximateTextMeasurer.Instance), l.Width, 3);
        // Lines of one character are left out, because a character wider than the limit cannot be
        // broken any further.
        if (!float.IsInfinity(width))
            Assert.All(lines.Where(l => l.Length > 1), l => Assert.True(l.Width <= width, $"line of width {l.Width}"));
    }

    /// <summary>
    /// Returns before any layout has run, so Lines, TextSize and the like are to be read only after
    /// the test calls Layout. The rect is centred on the canvas.
    /// </summary>
    private static (HeadlessHost Host, Text Text) Label(Vector2 size, string content, int fontSize = 20)
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.NewScene();
        var canvas = rt.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var o = rt.Create("Label", canvas.Transform);
        var r = o.AddComponent<RectTransform>();
        r.SizeDelta = size;
        r.AnchoredPosition = Vector2.Zero;
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return (host, text);
    }

    /// <summary>
    /// A line counts only if its full height fits: 47 holds one line of 24, since two need 48, and
    /// 20 holds none. Overflow keeps all three whatever the height.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 60f, 2)] // two lines of 24 fit in 60, the third does not
    [InlineData(VerticalWrapMode.Truncate, 47f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 20f, 0)]
    [InlineData(VerticalWrapMode.Overflow, 20f, 3)]
    public void Lines_that_do_not_fit_the_height_are_cut_unless_allowed_to_overflow(VerticalWrapMode mode, float height, int visible)
    {
        var (host, text) = Label(new(400, height), "one\ntwo\nthree");
        text.VerticalOverflow = mode;
        host.Runtime.Ui.Layout();
        Assert.Equal(visible, text.Lines.Count);
    }

    /// <summary>
    /// The label covers x 440 to 840 and y 320 to 400, with y up. For LowerRight the line ends at
    /// 840, so it starts at 807; its top is at 320 + 24 = 344 and its baseline at 325.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 440f, 400f - 19f)]
    [InlineData(TextAnchor.MiddleCenter, 640f - 16.5f, 360f + 12f - 19f)]
    [InlineData(TextAnchor.LowerRight, 840f - 33f, 320f + 24f - 19f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float x, float baseline)
    {
        // "abc" at size 20: 33 wide, a line 24 high with its baseline 19 below its top; the label is 400 x 80
        var (host, text) = Label(new(400, 80), "abc");
        text.Alignment = alignment;
        host.Runtime.Ui.Layout();
        var origin = text.LineOrigin(0);
        Assert.Equal(x, origin.X, 2);
        Assert.Equal(baseline, origin.Y, 2);
    }

    /// <summary>
    /// By the measurer's widths the answer here is 20: the text breaks into two lines, 48 high. At
    /// 21 they would need 50.4, more than the 50 available.
    /// </summary>
    [Fact]
    public void Best_fit_takes_the_largest_size_at_which_the_text_fits()
    {
        var (host, text) = Label(new(200, 50), "hello brave new world");
        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 60;
        host.Runtime.Ui.Layout();
        int size = text.ResolvedFontSize;
        // Leaves out both limits, so a result merely clamped to MinSize or MaxSize fails.
        Assert.InRange(size, 9, 59);
        Assert.True(text.TextSize.Y <= 50 && text.TextSize.X <= 200);

        // one size more would not fit
        var lines = new List<TextLine>();
        TextLayout.Build(text.Content, null, size + 1, 200, ApproximateTextMeasurer.Instance, lines);
        float height = (lines.Count - 1) * (size + 1) * 1.2f + (size + 1) * 1.2f;
        Assert.True(height > 50 || lines.Max(l => l.Width) > 200);

        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 100);
        host.Runtime.Ui.Layout();
        Assert.True(text.ResolvedFontSize > size);
    }

    /// <summary>
    /// FaceOf returns an index: 0 for the primary file, 1 and up for the fallbacks in order, and -1
    /// when no file has the character. The order of the lookups matters, because a lookup can cause
    /// a file to be read and the IsRead checks depend on what came before.
    /// </summary>
    [Fact]
    public void The_font_asset_draws_each_script_from_the_first_file_that_has_it()
    {
        var assets = new AssetDatabase(RuntimeOptions.DefaultAssetRoot(), new TypeRegistry(Array.Empty<System.Reflection.Assembly>()));
        var font = FontAsset.Load(assets, "Fonts/_VorlaneArial");
        Assert.Same(font, FontAsset.Load(assets, "Fonts/_VorlaneArial"));
        var measurer = new FontMetricsMeasurer(assets);
        var faces = measurer.Faces(font)!;
        Assert.Equal(1 + font.Fallbacks.Count, faces.Count);

        // a fallback file is read only once a character needs it
        Assert.Equal(0, faces.FaceOf('M'));
        Assert.Equal(0, faces.FaceOf('Ж'));
        Assert.False(faces.IsRead(1));
        Assert.False(faces.IsRead(2));
        Assert.Equal(1, faces.FaceOf('ヴ'));
        Assert.False(faces.IsRead(2));
        Assert.Equal(2, faces.FaceOf('베'));
        Assert.Equal(-1, faces.FaceOf(0x10FFFD)); // a private-use character no file has
        Assert.False(faces.Primary.HasGlyph('베'));
        // the faces are mapped from their files, byte for byte
        Assert.True(faces.Face(2)!.Data.Span.SequenceEqual(File.ReadAllBytes(assets.FullPath(font.Fallbacks[1]))));

        Assert.True(measurer.Advance(font, 'W', 10) > measurer.Advance(font, 'i', 10));
        // Compared to whole units only, since the advance comes from a real font; the ranges below
        // are loose for the same reason.
        Assert.Equal(10f, measurer.Advance(font, 'ヴ', 10), 0);
        Assert.InRange(measurer.LineHeight(font, 10), 11f, 15f);
        Assert.InRange(measurer.Ascent(font, 10), 9f, 12f);
    }

    [Fact]
    public void A_font_asset_naming_a_missing_file_fails_with_its_line()
    {
        var root = Path.Combine(Path.GetTempPath(), "morrowveil-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Fonts", "Broken.yaml"), "font:\n  primary: Fonts/None.ttf\n");
            var assets = new AssetDatabase(root, new TypeRegistry(Array.Empty<System.Reflection.Assembly>()));
            var ex = Assert.Throws<DataException>(() => FontAsset.Load(assets, "Fonts/Broken"));
            Assert.Contains("Fonts/None.ttf", ex.Message);
            Assert.Equal(2, ex.Line);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/*
 * Tests finding a font, reading it, and breaking, placing and shortening text with it. Most tests
 * open the Hangul font that Hangul() gets from FontLocator, so the machine must have such a font
 * installed; the first test reports its absence with a clear message. Expected widths are measured
 * with the same face and not written as fixed numbers, which keeps the tests independent of the
 * exact font version. No window is opened, and one test relies on that by inspecting the native
 * modules loaded into the process.
 */
using System.Diagnostics;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Returns null when no font is found; the tests that use the path with ! then fail.
    /// </summary>
    private static string? Hangul() => FontLocator.Find("NanumGothic", "ko");

    [Fact]
    public void FontconfigFindsAFontWithHangul()
    {
        var path = Hangul();
        Assert.True(path is not null, "fontconfig knows no font with Hangul: install fonts-nanum (scripts/test.sh does)");
        var face = FontFace.Open(path!);
        Assert.NotNull(face);
        // a Hangul syllable is a full-width glyph: wider than a Latin letter
        Assert.True(face!.Advance('한', 20) > face.Advance('i', 20));
        Assert.True(face.HasGlyph('한') && face.HasGlyph('A'));
        Assert.False(face.HasGlyph(0x10FFFD)); // a private-use character no font maps
    }

    [Fact]
    public void AHostDrawsWithTheFontItWasHandedOrTheDefault()
    {
        using var host = TestHost.Create();
        Assert.True(Fonts.Main.IsDefault);
        var face = FontFace.Open(Hangul()!)!;
        host.UseFont(face);
        Assert.Same(face, Fonts.Main);
        // A new host starts with the default font even though the one before it was handed
        // another.
        using (TestHost.Create()) Assert.True(Fonts.Main.IsDefault);
    }

    /// <summary>
    /// Each case turns the bytes of the real font into a damaged file; the first two ignore their
    /// input.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> NotFonts => new()
    {
        { "empty", _ => [] },
        { "text", _ => "not a font at all"u8.ToArray() },
        { "cut after the table directory", f => f[..64] },
        { "cut in half", f => f[..(f.Length / 2)] },
    };

    // Damaged files must not crash layout: either no face, or one that still measures.
    [Theory]
    [MemberData(nameof(NotFonts))]
    public void ADamagedFontFileGivesNoFaceOrAUsableOne(string what, Func<byte[], byte[]> damage)
    {
        var real = File.ReadAllBytes(Hangul()!);
        // The random name keeps cases and parallel runs from sharing a file; the finally block
        // removes it even when the assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"planetsmith-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, damage(real));
        try
        {
            var face = FontFace.Open(path);
            // Null is an accepted outcome. If a face does come back, measuring must neither throw
            // nor return a negative width.
            if (face is not null) Assert.True(face.Measure("한글 text", 20) >= 0, what);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A language counts with or without a region, so "ko-kr" covers "ko", but "kok" is another
    /// language that merely starts with the same letters.
    /// </summary>
    [Theory]
    [InlineData("ko|en", true)]
    [InlineData("ko-kr", true)]
    [InlineData("en|fr|kok", false)]
    [InlineData("", false)]
    public void KoreanCoverageIsReadFromFontconfigLanguages(string langs, bool covers) =>
        Assert.Equal(covers, FontLocator.Covers(langs, "ko"));

    [Fact]
    public void ListPrefersExistingTrueTypeFiles()
    {
        var real = Hangul()!;
        var listing = $"/nowhere/Missing.ttf: \n/x/Some.pcf.gz: \n{real}: \n";
        // The real font is listed last, so the earlier entries must be passed over: one file does
        // not exist and the other is not a TrueType file.
        Assert.Equal(real, FontLocator.PickFromList(listing, "NanumGothic"));
        Assert.Null(FontLocator.PickFromList("/nowhere/Missing.ttf: \n", "NanumGothic"));
    }

    [Fact]
    public void NewCharactersMakeTheAtlasHoldThem()
    {
        var face = FontFace.Open(Hangul()!)!;
        var before = face.Codepoints.Count;
        face.Require("abc");
        // Latin letters are held from the start, so asking for them adds nothing.
        Assert.Equal(before, face.Codepoints.Count);
        face.Require("저장할 것이 없습니다");
        Assert.Contains((int)'저', face.Codepoints);
        // The phrase has nine different syllables, and its spaces are already held.
        Assert.Equal(before + 9, face.Codepoints.Count);
    }

    // Nothing in this test process opens a window, so the graphics library must never have been loaded.
    [Fact]
    public void HeadlessTextLayoutLoadsNoNativeGraphicsLibrary()
    {
        // Layout and measuring run before the module list is read, so anything they loaded would
        // appear in it.
        var face = FontFace.Open(Hangul()!)!;
        var lines = TextLayout.Layout(face, "저장할 것이 없습니다 nothing", 20, 120, 200, TextAnchor.UpperLeft, wrap: true);
        Assert.True(lines.Count > 1);
        Assert.True(face.Measure("한글", 20) > 0);
        var modules = Process.GetCurrentProcess().Modules.Cast<ProcessModule>().Select(m => m.ModuleName).ToArray();
        Assert.Contains(modules, m => m.Contains("libc", StringComparison.Ordinal)); // the list is real
        Assert.DoesNotContain(modules, m => m.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void LayoutBreaksAtNewlinesAndWrapsAtSpacesWithinTheWidth()
    {
        var face = FontFace.Open(Hangul()!)!;
        // One extra pixel lets the first line fit without hanging on float rounding.
        var width = face.Measure("There is nothing", 20) + 1;
        var lines = TextLayout.Layout(face, "There is nothing to save.\n안녕", 20, width, 200, TextAnchor.UpperLeft, wrap: true);
        // The space at which a line wraps is dropped, and the newline starts a line of its own.
        Assert.Equal(["There is nothing", "to save.", "안녕"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Width <= width));
        Assert.Equal(FontFace.LineHeight(20), lines[1].Y - lines[0].Y, 3);
    }

    [Fact]
    public void LayoutPlacesLinesByAlignment()
    {
        var face = FontFace.Open(Hangul()!)!;
        var line = TextLayout.Layout(face, "확인", 30, 400, 100, TextAnchor.MiddleCenter, wrap: false).Single();
        Assert.Equal((400 - line.Width) / 2, line.X, 3);
        Assert.Equal((100 - FontFace.LineHeight(30)) / 2, line.Y, 3);
        var right = TextLayout.Layout(face, "확인", 30, 400, 100, TextAnchor.LowerRight, wrap: false).Single();
        Assert.Equal(400 - right.Width, right.X, 3);
    }

    [Fact]
    public void APathWrapsAfterItsSeparatorsNeverInsideAName()
    {
        var face = FontFace.Open(Hangul()!)!;
        const string path = "/root/.local/share/Planetsmith/PlanetData.txt";
        var width = face.Measure("/root/.local/share/", 20) + 1;
        var lines = TextLayout.Layout(face, "Planet code written to " + path, 20, width, 400, TextAnchor.UpperLeft, wrap: true);
        // A break may follow any slash, so "/root/" still fits behind "written to" and the rest of
        // the path moves down. ".local/share/" stays whole because it fits.
        Assert.Equal(["Planet code", "written to /root/", ".local/share/", "Planetsmith/", "PlanetData.txt"], lines.Select(l => l.Text));
    }

    /// <summary>
    /// The cases are text that fits, long Latin and Hangul text, and a width too small even for the
    /// ellipsis.
    /// </summary>
    public static TheoryData<string, float> Shortened => new()
    {
        { "short", 400 }, { "A title far too long for its little card, it runs on and on", 150 }, { "별빛이 쏟아지는 언덕 위의 작은 행성", 120 },
        { "x", 1 },
    };

    [Theory]
    [MemberData(nameof(Shortened))]
    public void ShortenKeepsWhatFitsAndEndsTheRestWithAnEllipsisInsideTheWidth(string text, float width)
    {
        var face = FontFace.Open(Hangul()!)!;
        var shown = TextLayout.Shorten(face, text, 20, width);
        if (face.Measure(text, 20) <= width)
        {
            Assert.Equal(text, shown);
            return;
        }
        Assert.EndsWith(TextLayout.Ellipsis, shown);
        // The ellipsis is a single character, so cutting one off leaves the kept part of the text.
        var kept = shown[..^1];
        Assert.StartsWith(kept, text);
        // When nothing could be kept, the ellipsis stands alone and may be wider than the limit.
        // The check after this one also accepts a cut just before a space, where a longer piece
        // might have fitted.
        Assert.True(face.Measure(shown, 20) <= width || kept.Length == 0, $"'{shown}' is wider than {width}");
        // one more character would not have fitted
        if (kept.Length < text.Length && face.Measure(kept, 20) > 0)
            Assert.True(face.Measure(text[..(kept.Length + 1)] + TextLayout.Ellipsis, 20) > width || text[kept.Length] == ' ');
    }
}

/*
 * Checks how textures pass through the PNG and JPEG codecs, how they are resized, and how the
 * screen is read back into them. The codec tests encode a generated texture, load the bytes into
 * another one and compare pixels: exactly for PNG, within a mean error for JPEG. The resize test
 * stores each pixel's source position in its colour, so the result itself shows which pixel was
 * taken. Only the read-back test needs a running host, because it captures a rendered frame.
 */
namespace Planetsmith.Engine.Tests;

public class CodecTests
{
    /// <summary>
    /// Gives each channel its own pattern, so that swapped channels, rows or columns show up in a
    /// comparison. Alpha falls by one per column, which keeps it distinct only up to 256 columns;
    /// at width 37 it runs from 255 to 219.
    /// </summary>
    private static Texture2D Pattern(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x + y) % 2 * 255), (byte)(255 - x)));
        }
        tex.Apply();
        return tex;
    }

    [Fact]
    public void PngRoundTripsExactlyWithRowZeroAtTheBottom()
    {
        var tex = Pattern(37, 21);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255)); // bottom left
        var png = tex.EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // Starting at 1 by 1 shows that LoadImage takes its size from the image data.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((37, 21), (back.width, back.height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());

        // the bottom-left pixel is the first pixel of the last row in the file's own top-down order
        var decoded = ImageCodec.Decode(png);
        // Decode already hands its rows over bottom first, so index 0 is the red corner and not
        // the top-left pixel.
        Assert.Equal(new Color32(255, 0, 0, 255), decoded.Pixels[0]);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(75)]
    [InlineData(95)]
    public void JpegDecodesCloseToTheOriginalAndQualityTradesSize(int quality)
    {
        var tex = new Texture2D(64, 48);
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(x / 64f, y / 48f, 0.5f));
        }
        var jpg = tex.EncodeToJPG(quality);
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        var a = tex.GetPixels32();
        var b = back.GetPixels32();
        // Averages the absolute red, green and blue differences per pixel, then over the image; a
        // pixel off by 3, 6 and 0 counts as 3. Alpha is left out because JPEG does not store it.
        var meanError = a.Zip(b).Average(p => (Math.Abs(p.First.r - p.Second.r) + Math.Abs(p.First.g - p.Second.g) + Math.Abs(p.First.b - p.Second.b)) / 3.0);
        Assert.True(meanError < 8, $"mean error {meanError} at quality {quality}");
        // The higher quality is capped at 100, so the case of 95 compares with 100 and not 115.
        Assert.True(tex.EncodeToJPG(quality).Length <= tex.EncodeToJPG(Math.Min(100, quality + 20)).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.EncodeToJPG(0));
    }

    [Fact]
    public void GarbageIsNotAnImageAndLeavesTheTextureAlone()
    {
        var tex = Pattern(4, 4);
        var before = tex.GetPixels32();
        // LoadImage reports unreadable or empty data by returning false, whereas Decode throws on
        // it.
        Assert.False(tex.LoadImage("<html>not found</html>"u8.ToArray()));
        Assert.False(tex.LoadImage([]));
        Assert.Equal(before, tex.GetPixels32());
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode([1, 2, 3]));
    }

    [Fact]
    public void PointResamplingTakesTruncatedSingleSourcePixels()
    {
        // 1080 wide to 418: column x comes from trunc(x · (1080 / 418)) in single precision
        var tex = new Texture2D(1080, 3);
        for (var x = 0; x < 1080; x++)
        {
            // Red and green together hold the column as x = r + 256 · g, since one byte cannot
            // reach 1079; blue holds the row. Column 1077 becomes r 53, g 4.
            for (var y = 0; y < 3; y++) tex.SetPixel(x, y, new Color32((byte)(x % 256), (byte)(x / 256), (byte)y, 255));
        }
        tex.ResizePoint(418, 2);
        Assert.Equal((418, 2), (tex.width, tex.height));
        var ratio = 1080f / 418f;
        for (var x = 0; x < 418; x++)
        {
            // The ratio is about 2.584, so column 1 reads source 2, where rounding would give 3,
            // and column 417 reads 1077.
            var src = (int)(x * ratio);
            var p = tex.GetPixel(x, 1);
            Assert.Equal(src, ((Color32)p).r + ((Color32)p).g * 256);
            Assert.Equal(1, ((Color32)p).b); // row trunc(1 · 3/2) = 1
        }
    }

    [Fact]
    public void ReadBackAtTheEndOfTheFrameHasTheScreenSize()
    {
        using var host = TestHost.Create(width: 120, height: 90);
        Texture2D? shot = null;
        Texture2D? band = null;
        host.StartScene("A", () =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = new Color(0, 0, 1);
            var r = new GameObject("r").AddComponent<RoutineRunner>();
            r.routine = Grab;
        });
        System.Collections.IEnumerator Grab()
        {
            // The capture has to wait until the frame is drawn; only then does the screen hold the
            // camera's blue background.
            yield return new WaitForEndOfFrame();
            shot = ScreenCapture.CaptureScreenshotAsTexture();
            band = new Texture2D(120, 54, TextureFormat.RGB24, false);
            // The band covers rows 18 to 71 of the 90, so it lies wholly inside the screen.
            band.ReadPixels(new Rect(0, 18, 120, 54), 0, 0);
        }
        host.RunFrame();
        Assert.Equal((120, 90), (shot!.width, shot.height));
        Assert.All(shot.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
        Assert.Equal(new Color32(0, 0, 255, 255), band!.GetPixels32()[^1]);
    }
}

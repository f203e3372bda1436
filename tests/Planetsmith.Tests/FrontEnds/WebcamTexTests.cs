/*
 * Checks how a WebcamTex turns blue-green-red bytes and chunks of an H263 stream into texture
 * pixels, and what it does when its decoding library is absent. The byte conversion is tested on
 * its own, and the streaming test then uses the same conversion to build its expected picture. The
 * scene tests get their component from Host and feed OnRead directly or through a client session
 * that polls a local StreamService. They also dispose the host they receive, because Host hands it
 * over running.
 */
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Net;
using Planetsmith.Video;

namespace Planetsmith.Tests.FrontEnds;

public class WebcamTexTests
{
    /// <summary>
    /// None of these is a multiple of 4 or 8, so a conversion that works in such blocks still has a
    /// remainder to finish.
    /// </summary>
    public static TheoryData<int> PixelCounts => new() { 1, 5, 6, 7, 9, 10, 11, 17, 101 };

    [Theory]
    [MemberData(nameof(PixelCounts))]
    public void BlueGreenRedBytesBecomeOpaqueColoursPixelForPixel(int pixels)
    {
        var bgr = new byte[pixels * 3];
        for (int i = 0; i < pixels; i++)
        {
            // The channels start 10 apart, so a swapped pair shows up in the comparison. The
            // largest value is 130, at i = 100, so no cast wraps.
            bgr[i * 3] = (byte)(10 + i);
            bgr[i * 3 + 1] = (byte)(20 + i);
            bgr[i * 3 + 2] = (byte)(30 + i);
        }
        var colors = new Color32[pixels];
        WebcamTex.ToColors(bgr, colors);
        for (int i = 0; i < pixels; i++)
        {
            Assert.Equal(new Color32((byte)(30 + i), (byte)(20 + i), (byte)(10 + i), 255), colors[i]);
        }
    }

    private static (EngineHost Host, WebcamTex Video) Host(string library = H263Library.Name)
    {
        var host = AppTestHost.Create();
        WebcamTex? video = null;
        // The builder assigns the captured variable, so video is null until the scene has been
        // built.
        host.RegisterScene("Video", () =>
        {
            video = new GameObject("Video").AddComponent<WebcamTex>();
            video.tex = new Texture2D(176, 144);
            video.library = library;
        });
        host.LoadScene("Video");
        host.RunFrame();
        return (host, video!);
    }

    /// <summary>The library as built, which writes pictures into the texture itself, and one with only the two basic calls.</summary>
    public static TheoryData<string> Libraries => new() { H263Library.Name, Path.Combine(AppContext.BaseDirectory, "libH263LibTwoCalls.so") };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void OnlyAChunkThatCompletesAPictureChangesTheTexture(string library)
    {
        var (host, video) = Host(library);
        using var _ = host;
        Assert.Equal(176 * 144 * 3, video.OutCount);
        var clip = TestVideo.Encode(H263Library.Shared, 176, 144, 15, 3);
        var starts = VideoFile.PictureStarts(clip);
        var before = video.tex!.GetPixels32();

        // Half of the first picture shows nothing yet; the rest of it, with the code that ends it, shows it.
        var half = clip[..(starts[1] / 2)];
        video.OnRead(half, half.Length);
        Assert.Equal(before, video.tex.GetPixels32());

        // The chunk ends where the second picture starts, so together with the first half it holds
        // exactly the first picture.
        var rest = clip[(starts[1] / 2)..starts[1]];
        video.OnRead(rest, rest.Length);
        var shown = video.tex.GetPixels32();
        Assert.NotEqual(before, shown);
        Assert.All(shown, c => Assert.Equal(255, c.a));

        // Both paths show the picture the same way round: blue-green-red turned into opaque colours, bottom row first.
        using var reference = new H263Decoder(H263Library.Shared, 176, 144);
        var bgr = new byte[176 * 144 * 3];
        Assert.Equal(H263Library.Picture, reference.Decode(clip.AsSpan(0, starts[1]), bgr));
        var expected = new Color32[176 * 144];
        WebcamTex.ToColors(bgr, expected);
        // The two paths may round differently, so a pixel counts as different only when its
        // channel differences add up to more than 6. Integer division makes the limit 25,344 / 100
        // = 253, so at most 252 pixels may differ.
        Assert.True(shown.Zip(expected).Count(p => Math.Abs(p.First.r - p.Second.r) + Math.Abs(p.First.g - p.Second.g) + Math.Abs(p.First.b - p.Second.b) > 6) < shown.Length / 100);
    }

    [Fact]
    public void WithoutTheLibraryCreationFailsAsNotSupportedAndReadingKeepsTheConnection()
    {
        // The random suffix keeps the name from matching a library that happens to be installed,
        // and lets the log line be recognised.
        string missing = "NoSuchH263Lib" + Guid.NewGuid().ToString("N");
        var (host, video) = Host(missing);
        using var _ = host;
        Assert.Contains(Log.Memory.Lines, line => line.Host == host && line.Exception is NotSupportedException e && e.Message.Contains(missing, StringComparison.Ordinal));
        Assert.Throws<NotSupportedException>(() => video.OnRead(new byte[10], 10));

        // In the polling loop the failure is kept and logged, not taken for a lost connection, and polling goes on.
        using var service = new StreamService();
        var session = new StreamClientSession();
        Assert.True(session.ConnectToServer("127.0.0.1", service.Port, async: false));
        // The callback is set before the start packet goes out, so it is in place when the first
        // chunk arrives.
        session.SetReadCallBack(video.OnRead);
        session.WritePacket(StreamMain.StartProtocol, new byte[2], 2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (session.Session!.CallbackFailure is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no chunk reached the callback");
            session.OnReadSimple();
            Thread.Sleep(5);
        }
        Assert.IsType<NotSupportedException>(session.Session.CallbackFailure);
        Assert.False(session.GetError());
        session.DisConnect();
    }

}

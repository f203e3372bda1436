/*
 * Plays a generated test video from a stream server in this process to the viewer scene, and
 * checks that it arrives and moves. The server listens on a loopback port and the viewer is told
 * which one. Screenshots are repeated until the video area shows enough colours, then a later one
 * is compared with it pixel by pixel. Finally the stream session must report no error, and the
 * server is cancelled and waited for.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.GameServer;
using Planetsmith.Net;
using Planetsmith.Scenes;
using Planetsmith.Video;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class StreamViewerWindowTests
{
    /// <summary>The next frame drawn, with its size.</summary>
    private static (Color32[] Pixels, int Width, int Height) Screenshot(EngineHost host, FrameGrabber grabber)
    {
        // The count is taken before the request, so the wait ends only with a new picture, however
        // many were grabbed earlier.
        int before = grabber.frames.Count;
        grabber.Next();
        host.RunUntil("a screenshot", () => grabber.frames.Count > before, 60);
        return (grabber.frames[^1], grabber.width, grabber.height);
    }

    /// <summary>The pixels of the middle of the video quad: the quad fills the portrait screen's width at the video's shape.</summary>
    private static List<Color32> InsideQuad((Color32[] Pixels, int Width, int Height) shot)
    {
        int quadHeight = shot.Width * VideoScreen.VideoHeight / VideoScreen.VideoWidth;
        var pixels = new List<Color32>();
        // Takes the middle four fifths of the quad's height and of the screen's width, every
        // second pixel both ways, to stay clear of the edges. For a quad 500 high that is 200 rows
        // either side of the centre. The area is symmetric, so it covers the same band whichever
        // way the rows run.
        for (int y = shot.Height / 2 - quadHeight * 2 / 5; y < shot.Height / 2 + quadHeight * 2 / 5; y += 2)
        {
            for (int x = shot.Width / 10; x < shot.Width * 9 / 10; x += 2)
            {
                pixels.Add(shot.Pixels[y * shot.Width + x]);
            }
        }
        return pixels;
    }

    /// <summary>Colours quantised to 3 bits a channel: the test picture's bars give several, a blank quad one.</summary>
    private static int Colours(List<Color32> pixels) => pixels.Select(c => (c.r >> 5, c.g >> 5, c.b >> 5)).Distinct().Count();

    [WindowFact]
    public void StreamViewerShowsTheMovingTestPicture()
    {
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system choose; the viewer below gets the real number from the server's
        // local end point.
        using var server = new StreamServer(new IPEndPoint(IPAddress.Loopback, 0), NetSettings.Defaults, StreamOptions.Defaults,
            () => new TestVideo(H263Library.Shared, VideoScreen.VideoWidth, VideoScreen.VideoHeight, 15), NullLogger.Instance);
        var run = server.RunAsync(stop.Token);
        try
        {
            // The host belongs to the try block, so it is disposed before the finally block stops
            // the server.
            using var host = AppServices.Register(new EngineHost(new WindowPlatform(768, 1280, "stream viewer window test")),
                viewer: new ViewerOptions(StreamPort: server.LocalEndPoint.Port));
            FrameGrabber? grabber = null;
            host.RegisterScene("Viewer", () =>
            {
                StreamViewerScene.Build(host.Services);
                // The grabber is made while the scene is built, so it is set only once the scene
                // has loaded.
                grabber = new GameObject("Grabber").AddComponent<FrameGrabber>();
            });
            host.LoadScene("Viewer");
            host.RunFrame();
            var video = GameObject.Find(VideoScreen.ScreenName)!.GetComponent<WebcamTex>()!.tex!;

            // Wait for the colour bars to be on the screen, as a person would.
            var clock = Stopwatch.StartNew();
            (Color32[] Pixels, int Width, int Height) first;
            do
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the test picture never appeared");
                // Taking the screenshot also runs the host's frames, which is what lets the viewer
                // make progress in this loop.
                first = Screenshot(host, grabber!);
            }
            while (Colours(InsideQuad(first)) < 6);

            // The next screenshot at least half a second later, once a newer picture is in the texture.
            var shown = video.GetPixels32();
            var apart = Stopwatch.StartNew();
            // Both conditions are needed: time alone could pass with the same picture still in the
            // texture, and a new picture alone might differ too little to measure.
            host.RunUntil("half a second and a newer picture", () => apart.Elapsed >= TimeSpan.FromSeconds(0.5) && !video.GetPixels32().SequenceEqual(shown), 100_000);
            var second = Screenshot(host, grabber!);

            var a = InsideQuad(first);
            var b = InsideQuad(second);
            Assert.True(Colours(b) >= 6, $"the second screenshot is blank ({Colours(b)} colours)");
            // Both lists sample the same places in the same order, so they pair up by position. A
            // pixel counts as changed when its channel differences add up to more than 60, which
            // leaves small variations out.
            int changed = a.Zip(b).Count(p => Math.Abs(p.First.r - p.Second.r) + Math.Abs(p.First.g - p.Second.g) + Math.Abs(p.First.b - p.Second.b) > 60);
            // More than half a percent of the samples must change: of 120,000, over 600.
            Assert.True(changed > a.Count / 200, $"only {changed} of {a.Count} pixels changed: the picture does not move");
            Assert.False(host.Services.Require<NetSessions>().Stream.GetError());
        }
        finally
        {
            stop.Cancel();
            // The wait is bounded, so a server that doesn't stop can't hang the test run.
            run.Wait(TimeSpan.FromSeconds(20));
        }
    }
}

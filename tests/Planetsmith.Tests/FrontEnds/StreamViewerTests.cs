/*
 * Tests the stream viewers from the socket to the texture and the error box. Viewer builds a host
 * with the stream scene on a given port, and Picture reads the pixels shown, so a test can wait
 * until they differ from an earlier reading. The other end is a raw listener when exact bytes or a
 * flood matter, and the real StreamService otherwise. Frames run on the test's own thread, so the
 * network is only polled while a test runs frames. The last test leaves out the host and drives a
 * client session against the service directly.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;
using Planetsmith.FrontEnds;
using Planetsmith.GameServer;
using Planetsmith.Net;
using Planetsmith.Scenes;

namespace Planetsmith.Tests.FrontEnds;

public class StreamViewerTests
{
    /// <summary>A headless host with one fixed step per frame, showing the "StreamViewer" scene on <paramref name="port"/>.</summary>
    private static EngineHost Viewer(int port, Action? alsoBuild = null)
    {
        var host = AppTestHost.Create(step: 0.02f, viewer: new ViewerOptions(StreamPort: port));
        host.RegisterScene("Viewer", () =>
        {
            StreamViewerScene.Build(host.Services);
            alsoBuild?.Invoke();
        });
        host.LoadScene("Viewer");
        return host;
    }

    /// <summary>
    /// Needs a frame to have run after the scene was loaded, since it looks up the screen object by
    /// name and fails if the object or its texture is missing.
    /// </summary>
    private static Color32[] Picture() => GameObject.Find(VideoScreen.ScreenName)!.GetComponent<WebcamTex>()!.tex!.GetPixels32();

    /// <summary>
    /// Counts fixed steps from inside the scene, so the heartbeat test can stop on an exact step
    /// rather than trust the number of frames it asked for.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void TheFirstPacketIsTheStartPacketAndTheHeartbeatGoesOnThe151stStep()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        StepCounter? counter = null;
        using var host = Viewer(((IPEndPoint)listener.LocalEndpoint).Port, () => counter = new GameObject("Counter").AddComponent<StepCounter>());
        host.RunFrame();
        // The viewer connected during the frame above. The system completes a connection to a
        // listening socket by itself, so accepting it afterwards on the same thread does not
        // block.
        using var service = listener.AcceptSocket();
        service.ReceiveTimeout = 20_000;

        var marker = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(marker, NetSettings.Defaults.StreamMarker);
        // Ten bytes: four that begin with 0C, the four marker bytes in little-endian order, and
        // two zero bytes. The heartbeat below differs only in its first byte, 1E.
        Assert.Equal([0x0C, 0, 0, 0, .. marker, 0, 0], Receive(service, 10));

        host.RunUntil("150 fixed steps", () => counter!.steps >= 150, 1000);
        Assert.Equal(150, counter!.steps);
        // Waits 200 ms for data that must not come. With steps of 0.02 s the timer stands at about
        // 3 s after 150 of them, and the heartbeat is due only once it has gone past 3.
        Assert.False(service.Poll(200_000, SelectMode.SelectRead), "something was sent before the 151st step");
        var main = GameObject.Find(VideoScreen.ScreenName)!.GetComponent<StreamMain>()!;
        Assert.True(main.HeartTimer > 2.99f && main.HeartTimer <= 3f, $"timer {main.HeartTimer} after 150 steps");

        // Step 151 takes the timer past 3 s, which sends the heartbeat and sets the timer back to
        // zero.
        host.RunFrame();
        Assert.Equal(151, counter.steps);
        Assert.Equal([0x1E, 0, 0, 0, .. marker, 0, 0], Receive(service, 10));
        Assert.Equal(0f, main.HeartTimer);
    }

    private static byte[] Receive(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (int got = 0; got < count;)
        {
            // TCP may deliver a packet in pieces, so this reads on until count bytes are there. A
            // read of zero bytes means the other side closed, and without the check the loop would
            // never end.
            int read = socket.Receive(bytes, got, count - got, SocketFlags.None);
            Assert.True(read > 0, "the viewer closed the connection");
            got += read;
        }
        return bytes;
    }

    /// <summary>A server that sends pictures as fast as the connection takes them, for a bounded time.</summary>
    [Fact]
    public async Task AnUnpacedStreamLeavesEveryFrameShortAndStillShowsPictures()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Encoded once before the flood starts, so the sender is held back only by the connection.
        var clip = Planetsmith.Video.TestVideo.Encode(Planetsmith.Video.H263Library.Shared, 352, 288, 15, 30);
        using var host = Viewer(((IPEndPoint)listener.LocalEndpoint).Port);
        host.RunFrame();
        var flooding = new ManualResetEventSlim(true);
        var flood = Task.Run(() =>
        {
            using var service = listener.AcceptSocket();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            try
            {
                while (DateTime.UtcNow < until && flooding.IsSet)
                {
                    service.Send(clip);
                }
            }
            catch (SocketException)
            {
                // The viewer went away.
            }
        });
        // The flood may already be running, but the texture cannot change before the next frame,
        // so this is still the picture from before the stream.
        var black = Picture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.RunUntil("a picture in the texture", () => !Picture().SequenceEqual(black), TimeSpan.FromSeconds(30));
        host.RunFrames(20);
        // Had a poll read until the connection ran dry, the first frame would have lasted until the flood ended.
        Assert.False(flood.IsCompleted, "the frames waited for the flood to end");
        // Stays under the 60 s the flood may last, so frames that were held up until its end would
        // fail here too.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(50));
        Assert.False(host.Services.Require<NetSessions>().Stream.GetError());
        // Clearing the flag ends the loop at its next check. A Send that is blocked because nobody
        // reads any more never gets there, so the host is disposed as well, which closes the
        // connection and makes the Send fail.
        flooding.Reset();
        host.Dispose();
        await flood.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void PicturesFromTheServiceReachTheTextureAndKeepChanging()
    {
        using var service = new StreamService();
        using var host = Viewer(service.Port);
        host.RunFrame();
        var black = Picture();
        host.RunUntil("a first picture in the texture", () => !Picture().SequenceEqual(black), TimeSpan.FromSeconds(30));
        var first = Picture();
        // Waiting for a second change shows that decoding goes on after the first picture.
        host.RunUntil("a later picture", () => !Picture().SequenceEqual(first), TimeSpan.FromSeconds(30));
        // Kept in a local so that its state can still be read after the host is gone.
        var session = host.Services.Require<NetSessions>().Stream;
        Assert.False(session.GetError());
        Assert.DoesNotContain(ConnectErrorBox.Message, FrontEndSteps.GuiTexts());

        // Quitting closes the connection.
        Assert.True(session.IsConnected);
        host.Dispose();
        Assert.False(session.IsConnected);
    }

    [Fact]
    public void TheTcpViewerConnectsToTheGameHostsStreamAndShowsItsPictures()
    {
        using var service = new StreamService();
        using var game = new GameService();
        using var host = AppTestHost.Create(step: 0.02f, viewer: new ViewerOptions("127.0.0.1", StreamPort: service.Port, GamePort: game.Port));
        AppScenes.Register(host);
        host.LoadScene(TcpViewerScene.Name);
        host.RunFrame();
        var main = GameObject.Find(VideoScreen.ScreenName)!.GetComponent<TCPMain>()!;
        Assert.True(main.connected);
        // The log is shared by the hosts in the process, so the line is matched by host as well as
        // by text.
        Assert.Contains(Log.Memory.Lines, line => line.Host == host && line.Message == "Connect Success");
        var black = Picture();
        host.RunUntil("a picture in the texture", () => !Picture().SequenceEqual(black), TimeSpan.FromSeconds(30));
        Assert.DoesNotContain(DisConnectUI.Message, FrontEndSteps.GuiTexts());
    }

    public static TheoryData<string> Viewers => new() { StreamViewerScene.Name, TcpViewerScene.Name };

    /// <summary>The TcpViewer sends nothing after its start packet, so only its poll can notice the closed connection.</summary>
    [Theory]
    [MemberData(nameof(Viewers))]
    public void StoppingTheServiceBringsUpTheErrorBoxInsteadOfAFrozenPicture(string scene)
    {
        // Not in a using, because the test itself disposes the service halfway to cut the stream.
        var service = new StreamService();
        using var game = new GameService();
        using var host = AppTestHost.Create(step: 0.02f, viewer: new ViewerOptions("127.0.0.1", StreamPort: service.Port, GamePort: game.Port));
        AppScenes.Register(host);
        host.LoadScene(scene);
        host.RunFrame();
        var black = Picture();
        host.RunUntil("a picture in the texture", () => !Picture().SequenceEqual(black), TimeSpan.FromSeconds(30));
        Assert.DoesNotContain(ConnectErrorBox.Message, FrontEndSteps.GuiTexts());

        service.Dispose();
        host.RunUntil("the error box", () => FrontEndSteps.GuiTexts().Contains(ConnectErrorBox.Message), TimeSpan.FromSeconds(30));
        Assert.True(host.Services.Require<NetSessions>().Stream.GetError());
        Assert.Contains("OK", FrontEndSteps.GuiTexts());
        // The click looks for the caption in the last frame's GUI, so the button must already be
        // drawn, as the line above checks.
        host.ClickGuiButton("OK");
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void WithNothingListeningTheErrorBoxShowsAndItsButtonQuits()
    {
        using var host = Viewer(Ports.Free());
        host.RunFrames(2);
        var main = GameObject.Find(VideoScreen.ScreenName)!.GetComponent<StreamMain>()!;
        Assert.True(main.connectError);
        Assert.Contains(ConnectErrorBox.Message, FrontEndSteps.GuiTexts());
        Assert.Contains("OK", FrontEndSteps.GuiTexts());
        AssertTheBoxIsReadable();
        Assert.False(host.QuitRequested);
        host.ClickGuiButton("OK");
        Assert.True(host.QuitRequested);
    }

    /// <summary>The box hides what is behind it and every line of its message lies inside its border.</summary>
    private static void AssertTheBoxIsReadable()
    {
        var gui = UiFrame.LastGui;
        var text = gui.Last(c => c.Kind == DrawKind.Text && c.Text == ConnectErrorBox.Message);
        // The background carries no text, so it is recognised by its size, which must match
        // ConnectErrorBox.Frame.
        var box = gui.Last(c => c.Kind == DrawKind.Texture && c.Rect.width == ConnectErrorBox.Frame.width && c.Rect.height == ConnectErrorBox.Frame.height);
        Assert.Equal(255, box.Texture!.GetPixels32()[0].a);
        const float border = 4;
        // Lays the message out again with the font, size, anchor and wrapping it was drawn with,
        // to get the place of each line. Those places are relative to the text rectangle, so its
        // corner is added before comparing with the box.
        var lines = TextLayout.Layout(text.Font!, text.Text!, text.FontSize, text.Rect.width, text.Rect.height, text.Anchor, text.Wrap);
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            float left = text.Rect.x + line.X, top = text.Rect.y + line.Y;
            Assert.True(left >= box.Rect.x + border && left + line.Width <= box.Rect.xMax - border, $"'{line.Text}' runs past the box's sides");
            Assert.True(top >= box.Rect.y + border && top + FontFace.LineHeight(text.FontSize) <= box.Rect.yMax - border, $"'{line.Text}' runs past the box's top or bottom");
        }
    }

    public static TheoryData<string, NetSettings> DroppedClients => new()
    {
        { "a silent client", NetSettings.Defaults },
        { "a client with another marker", NetSettings.Defaults with { StreamMarker = 0x0BADF00D } },
    };

    /// <summary>
    /// The service drops the client; no heartbeat is sent until the client has been silent for longer
    /// than the service allows.
    /// </summary>
    [Theory]
    [MemberData(nameof(DroppedClients))]
    public void TheServiceDropsAClientThatFallsSilentOrHasTheWrongMarker(string what, NetSettings settings)
    {
        _ = what;
        // One second of silence is allowed, so the beats sent 2 s apart below come too late to
        // keep the client.
        using var service = new StreamService(StreamOptions.Defaults with { IdleTimeout = TimeSpan.FromSeconds(1) });
        var session = new StreamClientSession(settings);
        Assert.True(session.ConnectToServer("127.0.0.1", service.Port, async: false));
        int received = 0;
        session.SetReadCallBack((_, size) => received += size);
        session.WritePacket(StreamMain.StartProtocol, new byte[2], 2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastBeat = TimeSpan.Zero;
        while (!session.GetError())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the service kept the client");
            // Nothing else reads the socket here: this call feeds the callback that counts bytes
            // and lets the session notice that the service has closed the connection, which ends
            // the loop.
            session.OnReadSimple();
            // a beat every 2 s: each gap is longer than the service allows, however late its check runs
            if (clock.Elapsed - lastBeat > TimeSpan.FromSeconds(2))
            {
                session.WritePacket(StreamMain.HeartbeatProtocol, new byte[2], 2);
                lastBeat = clock.Elapsed;
            }
            Thread.Sleep(5);
        }
        // Only a client with the right marker was streamed to before it fell silent.
        Assert.Equal(settings == NetSettings.Defaults, received > 0);
        session.DisConnect();
    }
}

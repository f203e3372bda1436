using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.GameServer;
using Planetsmith.Net;
using Planetsmith.Video;

namespace Planetsmith.Tests.FrontEnds;

/// <summary>The real streaming service of the CIF test picture on 127.0.0.1 with an ephemeral port.</summary>
internal sealed class StreamService : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly StreamServer server;
    private readonly Task run;

    public StreamService(StreamOptions? options = null)
    {
        server = new StreamServer(new IPEndPoint(IPAddress.Loopback, 0), NetSettings.Defaults, options ?? StreamOptions.Defaults,
            () => new TestVideo(H263Library.Shared, 352, 288, 15), NullLogger.Instance);
        run = server.RunAsync(stop.Token);
    }

    public int Port => server.LocalEndPoint.Port;

    public void Dispose()
    {
        stop.Cancel();
        run.Wait(TimeSpan.FromSeconds(20));
        server.Dispose();
        stop.Dispose();
    }
}

/// <summary>The real packet-mode game server on 127.0.0.1 with an ephemeral port; <see cref="Stop"/> ends it and its connections.</summary>
internal sealed class GameService : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly PacketEchoServer server;
    private readonly Task run;

    public GameService()
    {
        server = new PacketEchoServer(new IPEndPoint(IPAddress.Loopback, 0), NetSettings.Defaults, ServerLimits.Defaults, NullLogger.Instance);
        run = server.RunAsync(stop.Token);
    }

    public int Port => server.LocalEndPoint.Port;

    public void Stop()
    {
        stop.Cancel();
        run.Wait(TimeSpan.FromSeconds(20));
    }

    public void Dispose()
    {
        Stop();
        server.Dispose();
        stop.Dispose();
    }
}

internal static class FrontEndSteps
{
    public static IEnumerable<string> GuiTexts() => UiFrame.LastGui.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)).Select(c => c.Text!);

    /// <summary>Clicks the GUI button with this caption (drawn in the last frame), a frame to press and one to release.</summary>
    public static void ClickGuiButton(this EngineHost host, string caption)
    {
        var label = UiFrame.LastGui.Last(c => c.Kind == DrawKind.Text && c.Text == caption);
        float x = label.Rect.x + label.Rect.width / 2, y = Screen.height - (label.Rect.y + label.Rect.height / 2);
        host.Headless().Script.MoveMouse(x, y).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
    }
}

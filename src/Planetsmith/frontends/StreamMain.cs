using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// The video viewer's connection: when the scene starts it connects to the streaming service on
/// the local loopback address, hands every received chunk to <see cref="webTex"/> and sends the start
/// packet; on every fixed step it polls and, every 3 s, sends a heartbeat. A failed or lost connection
/// shows the "Not Connect To Server" box, whose button quits.
/// </summary>
public sealed class StreamMain : Component
{
    public const uint StartProtocol = 12;
    public const uint HeartbeatProtocol = 30;
    public const float HeartbeatSeconds = 3f;

    /// <summary>The decoder component to feed, set in the scene.</summary>
    public WebcamTex? webTex;

    /// <summary>The streaming service's address and port.</summary>
    public string address = "127.0.0.1";
    public int port = 3000;

    public bool connectError;

    private NetSessions sessions = null!;

    /// <summary>Wires the host's sessions; this one uses the stream session. The builder calls it.</summary>
    public void Init(NetSessions sessions) => this.sessions = sessions;

    // The start packet's body: two zero bytes.
    private readonly byte[] buffer = new byte[10];
    private float heartTimer;

    /// <summary>Seconds summed since the last heartbeat, in single precision like the fixed steps.</summary>
    public float HeartTimer => heartTimer;

    protected override void Start()
    {
        var session = sessions.Stream;
        if (!session.ConnectToServer(address, port, async: false))
        {
            connectError = true;
            return;
        }
        session.SetReadCallBack(webTex is { } tex ? tex.OnRead : null);
        new NStream { Packets = buffer }.WriteInt16(0);
        session.WritePacket(StartProtocol, buffer, 2);
    }

    protected override void FixedUpdate()
    {
        var session = sessions.Stream;
        session.OnReadSimple();
        // A lost connection would otherwise leave the last picture standing with no word of why.
        connectError |= session.GetError();
        heartTimer += Time.deltaTime;
        if (heartTimer > HeartbeatSeconds)
        {
            // Tried whether or not connected: without a connection it sends nothing.
            session.WritePacket(HeartbeatProtocol, buffer, 2);
            heartTimer = 0;
        }
    }

    protected override void OnGUI()
    {
        if (connectError)
        {
            ConnectErrorBox.Draw();
        }
    }

    protected override void OnApplicationQuit() => sessions.Stream.DisConnect();
}

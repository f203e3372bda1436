using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// Keeps a packet-mode connection to the game server in use, so that <see cref="DisConnectUI"/> has
/// something to watch: connects when the scene starts, sends a heartbeat switch every
/// <see cref="interval"/> seconds and takes whatever the server sends back. A connection that cannot
/// be made counts as a lost one.
/// </summary>
public sealed class GameLink : Component
{
    /// <summary>The error code given to the session when the connection cannot be made.</summary>
    public const int ConnectFailedCode = 1;

    public string address = "127.0.0.1";
    public int port = 7000;
    public float interval = 2f;

    private float sinceSent;

    private NetSessions sessions = null!;

    /// <summary>Wires the host's sessions; this one uses the packet-mode session. The builder calls it.</summary>
    public void Init(NetSessions sessions) => this.sessions = sessions;

    protected override void Start()
    {
        var session = sessions.Client;
        if (!session.ConnectToServer(address, port, async: true))
        {
            session.SetError(ConnectFailedCode);
        }
    }

    protected override void Update()
    {
        var session = sessions.Client;
        while (session.ReadPacketProtocol(out _, out _))
        {
        }
        sinceSent += Time.deltaTime;
        if (sinceSent >= interval)
        {
            sinceSent = 0;
            var packet = WritePackets.WRITE_PT_HEARTBEAT_ON_OFF(1);
            session.WritePacket((uint)Protocol.PT_HEARTBEAT_ON_OFF, packet.Packets, packet.PacketSize);
        }
    }

    protected override void OnApplicationQuit() => sessions.Client.DisConnect();
}

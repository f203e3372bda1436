using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>The place of a game's packet handler: it owns the catalogue's decoder; its handlers do nothing yet.</summary>
public sealed class TCPPacket : Component
{
    public readonly ReadPackets rpacket = new();

    public void ReadPacket(uint protocol, byte[] packet, uint length)
    {
    }

    public void InitGame()
    {
    }

    public void CloseGame()
    {
    }

    public bool IsPlayerFull() => false;
}

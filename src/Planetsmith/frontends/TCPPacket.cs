using Planetsmith.Engine;
using Planetsmith.Net;
using Planetsmith.Shell;

namespace Planetsmith.FrontEnds;

/// <summary>The place of a game's packet handler: it owns the catalogue's decoder; its handlers do nothing yet.</summary>
public sealed class TCPPacket : Component
{
    [FixedName]
    public readonly ReadPackets rpacket = new();

    [FixedName]
    public void ReadPacket(uint protocol, byte[] packet, uint length)
    {
    }

    [FixedName]
    public void InitGame()
    {
    }

    [FixedName]
    public void CloseGame()
    {
    }

    [FixedName]
    public bool IsPlayerFull() => false;
}

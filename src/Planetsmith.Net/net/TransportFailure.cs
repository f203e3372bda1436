namespace Planetsmith.Net;

/// <summary>What ended a transport; the first failure is the one kept.</summary>
public enum TransportFailure
{
    None,

    /// <summary>A send could not be written.</summary>
    SendFailed,

    /// <summary>The peer closed the connection or reset it.</summary>
    PeerClosed,

    /// <summary>A read from the connection failed.</summary>
    ReadFailed,

    /// <summary>The peer sent a frame that cannot be taken in: the two ends do not speak the same transport.</summary>
    OutOfStep,
}

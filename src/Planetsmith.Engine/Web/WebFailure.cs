namespace Planetsmith.Engine;

/// <summary>How a <see cref="WWW"/> request failed.</summary>
public enum WebFailure
{
    None,
    /// <summary>The address is not an http:// or https:// URL; nothing was sent.</summary>
    BadUrl,
    /// <summary>No connection: the host name did not resolve or the server refused or could not be reached.</summary>
    Unreachable,
    /// <summary>No complete answer within the request's time-out; the server may still have acted on it.</summary>
    TimedOut,
    /// <summary>The request was abandoned by its owner.</summary>
    Aborted,
    /// <summary>The connection failed after it was made: cut off, a malformed or oversized answer.</summary>
    Transfer,
    /// <summary>The server answered with a status of 400 or higher.</summary>
    Status,
    /// <summary>A form post was redirected; a post is never sent on to another address, so nothing was sent there.</summary>
    Redirected,
}

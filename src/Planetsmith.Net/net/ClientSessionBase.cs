using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Planetsmith.Net;

/// <summary>
/// What the packet-mode and stream-mode client sessions share: address choice, the blocking
/// connect, disconnecting, name resolution and the owner's error code. Called from the owner's
/// thread only.
/// </summary>
public abstract class ClientSessionBase<TSession>
    where TSession : class
{
    private protected TSession? packetSession;
    private protected TcpClient? client;
    private protected bool useAsync;
    private protected bool connected;
    private protected bool error;
    private protected int errorCode;

    private protected ClientSessionBase(NetSettings? settings, ILogger? logger)
    {
        Settings = settings ?? NetSettings.Load();
        Logger = logger ?? NullLogger.Instance;
    }

    /// <summary>Wire constants given to the transport of the next connection.</summary>
    public NetSettings Settings { get; set; }

    /// <summary>Where connection failures and the transport's error lines go.</summary>
    public ILogger Logger { get; set; }

    /// <summary>An address stored by <see cref="ReadDNS"/>; when set, connects use it instead of the address text.</summary>
    public IPAddress? DnsToIp { get; private set; }

    /// <summary>A flag kept for the owner; cleared by every connect and never read here.</summary>
    public bool Pause { get; set; }

    /// <summary>True between a successful connect and <see cref="DisConnect"/>.</summary>
    public bool IsConnected => connected;

    /// <summary>Resolves <paramref name="domainName"/> and stores its first address; a name without addresses changes nothing.</summary>
    public void ReadDNS(string domainName)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(domainName);
            if (addresses.Length > 0)
            {
                DnsToIp = addresses[0];
            }
        }
        catch (SocketException e)
        {
            NetLog.ResolveFailed(Logger, domainName, e.Message);
        }
    }

    public void DisConnect()
    {
        if (!connected)
        {
            return;
        }
        connected = false;
        if (client is not null)
        {
            Close(client);
        }
    }

    /// <summary>Closes a connection this session is done with.</summary>
    private protected virtual void Close(TcpClient connection) => connection.Close();

    public abstract bool GetError();

    public int GetErrorCode() => errorCode;

    public void SetError(int errorcode)
    {
        error = true;
        errorCode = errorcode;
    }

    /// <summary>
    /// Connects, blocking, to <see cref="DnsToIp"/> if set, else to <paramref name="ip"/> parsed
    /// as a literal address (no lookup here), and makes the new connection current. A socket
    /// failure is logged with its message and gives null.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not a literal address and no resolved address is stored.</exception>
    private protected NetworkStream? Open(string ip, int port, bool noDelay)
    {
        Pause = false;
        connected = false;
        var address = DnsToIp ?? IPAddress.Parse(ip);
        var next = new TcpClient(address.AddressFamily);
        try
        {
            next.Connect(address, port);
            next.NoDelay = noDelay;
            var stream = next.GetStream();
            // The connection replaced here would otherwise stay open with nobody to close it.
            if (client is not null)
            {
                Close(client);
            }
            client = next;
            return stream;
        }
        catch (SocketException e)
        {
            next.Dispose();
            NetLog.ConnectFailed(Logger, e.Message);
            return null;
        }
    }
}

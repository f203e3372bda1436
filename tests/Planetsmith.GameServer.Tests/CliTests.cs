/*
 * Runs the game server's command line in-process and checks exit codes and the text on both output
 * streams. Every test goes through Run, which parses an argument list and captures what the
 * command writes. The probe tests need something to talk to: a RunningServer that echoes packets,
 * a bare TcpListener that sends one prepared reply, or a port nobody listens on. The remaining
 * tests cover refused arguments and a serve command whose port is already held.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Planetsmith.Net;

namespace Planetsmith.GameServer.Tests;

public class CliTests
{
    /// <summary>
    /// Hands the command its own string writers through InvocationConfiguration, so the console is
    /// not touched and each call sees only its own text.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await GameServerCli.Build().Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task ProbePrintsEveryEchoedPacketAndExits0()
    {
        await using var server = new RunningServer();
        // A 22-byte body in hex: 3 bytes of text, 17 zero bytes (34 digits) and the two bytes 01
        // 00, hence length=22 in the expected line.
        string blackList = "616263" + new string('0', 34) + "0100";
        var (code, output, error) = await Run(
            "probe", "--host", "127.0.0.1", "--port", server.Port.ToString(),
            "--protocol", "20", "--hex", "0100", "--protocol", "1002", "--hex", blackList, "--listen", "3");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Equal(["protocol=20 length=2 hex=0100", $"protocol=1002 length=22 hex={blackList}"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task ProbeAgainstAServerWithAnotherKeyExits2AndSaysSo()
    {
        // Only the server gets the other key. A frame's length field is sent unencrypted, so the
        // probe can still cut out the frame, and the mismatch shows in the protocol number
        // instead.
        await using var server = new RunningServer(settings: NetSettings.Defaults with { Key = 0x01020304 });
        var (code, _, error) = await Run("probe", "--host", "127.0.0.1", "--port", server.Port.ToString(), "--protocol", "20", "--hex", "0100", "--listen", "5");
        Assert.Equal(2, code);
        Assert.StartsWith("probe: a frame came back with protocol ", error);
        Assert.Contains("another cipher KEY, C1 or C2", error);
    }

    /// <summary>
    /// Each row holds a case name, the raw reply and the start of the expected reason. In the third
    /// row the 4-byte length field says 5000, above the 4096 limit, and 20 more bytes follow, which
    /// makes the 24 in the message.
    /// </summary>
    public static TheoryData<string, byte[], string> MismatchedFrames => new()
    {
        { "unknown protocol", PacketFrame(30, []), "a frame came back with protocol 30, which is not in the packet catalogue" },
        { "body of another length than the packet's", PacketFrame(10, [1, 0, 0x61, 0x62]), "a frame came back with protocol 10 (PT_START_PACKET) and a 4-byte body, but that packet's body is 18 bytes" },
        { "length field beyond any frame", [.. BitConverter.GetBytes(5000), .. new byte[20]], "24 received bytes had a frame length outside 1 to 4096" },
        { "length field shorter than the header", [5, 0, 0, 0, 1, 2, 3, 4, 5], "a frame could not be read: Frame length 5 is shorter than the 12-byte header" },
    };

    /// <summary>
    /// Builds a correctly encrypted frame numbered 1, so that only its protocol or body size is at
    /// fault. The 12 extra bytes are the header: length, number and protocol, 4 bytes each.
    /// </summary>
    private static byte[] PacketFrame(uint protocol, byte[] body)
    {
        var frame = new byte[12 + body.Length];
        // The Net qualifier is needed because plain PacketFrame would mean this method here.
        Net.PacketFrame.Write(frame, 1, protocol, body, new CCrypt(NetSettings.Defaults));
        return frame;
    }

    [Theory]
    [MemberData(nameof(MismatchedFrames))]
    public async Task ProbeExits2WhenWhatComesBackCannotBeACataloguePacket(string name, byte[] reply, string reason)
    {
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        var answer = Task.Run(async () =>
        {
            using var socket = await peer.AcceptSocketAsync();
            await socket.SendAsync(reply);
            // Open until the probe has gone.
            await socket.ReceiveAsync(new byte[1024]);
        });
        var (code, _, error) = await Run("probe", "--host", "127.0.0.1", "--port", ((IPEndPoint)peer.LocalEndpoint).Port.ToString(), "--listen", "10");
        // Assert.True carries the case name and the error text into the failure message, which
        // Assert.Equal would not.
        Assert.True(code == 2, $"{name}: exit {code}, {error}");
        Assert.StartsWith($"probe: {reason}", error);
        // Awaiting the peer brings out an exception from its accept or send.
        await answer.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task ProbeThatCannotConnectExits1WithAClearMessage()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago, so a
        // connection to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var (code, output, error) = await Run("probe", "--host", "127.0.0.1", "--port", port.ToString(), "--protocol", "10", "--hex", "00");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith($"probe: cannot connect to 127.0.0.1:{port}: ", error);
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The values sit just past a limit where there is one: 2 * 4084 digits make 4084 bytes against
    /// 4083 allowed, and port 0 is refused for probe while serve accepts it.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["probe", "--host", "127.0.0.1", "--protocol", "10"], "needs its own --hex" },
        { ["probe", "--host", "127.0.0.1", "--protocol", "10", "--hex", "abc"], "hexadecimal" },
        { ["probe", "--host", "127.0.0.1", "--protocol", "10", "--hex", new string('0', 2 * 4084)], "longer than the 4083" },
        { ["probe", "--host", "127.0.0.1", "--port", "0"], "--port must be between 1" },
        { ["probe", "--port", "7000"], "--host" },
        { ["probe", "--host", "127.0.0.1", "--listen", "-1"], "--listen must be" },
        { ["serve", "--bind", "here"], "not an IP address" },
        { ["serve", "--port", "70000"], "--port must be between 0" },
        { ["serve", "--max-connections", "0"], "--max-connections must be between 1" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task BadArgumentsAreRefusedWithAMessage(string[] args, string message)
    {
        var (code, _, error) = await Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task ServeOnAPortInUseExits1WithAClearMessage()
    {
        // Stays bound while serve runs, which is what makes the port unavailable; the finally
        // block frees it even when an assertion fails.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var (code, _, error) = await Run("serve", "--port", port.ToString());
            Assert.Equal(1, code);
            Assert.StartsWith($"serve: cannot listen on 127.0.0.1:{port}: ", error);
        }
        finally
        {
            taken.Stop();
        }
    }
}

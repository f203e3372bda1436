/*
 * Runs the serve and stream commands as child processes to see how they cope with scarce file
 * descriptors and with corrupt settings. The starvation test floods the service until it logs a
 * refusal, closes the flood, and then requires a real echo or a decoded picture from the same
 * process. Descriptor limits are set with the prlimit program, so that test needs a system that
 * has it. The settings test expects the process to end by itself with one error line.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Planetsmith.Net;
using Planetsmith.Video;
using Xunit.Abstractions;

namespace Planetsmith.GameServer.Tests;

/// <summary>Both services as child processes, held to few file descriptors and flooded with connections.</summary>
public class ServerProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Has to stay well above the 256 and 128 descriptors the service is allowed, or the flood
    /// would never reach a limit.
    /// </summary>
    private const int FloodSize = 600;

    public static TheoryData<string, bool> Starvations => new()
    {
        // Started under the limit: the connection limit is lowered to fit at start.
        { "serve", false },
        { "stream", false },
        // The limit lowered while running, below the connection limit: clients are refused while few descriptors are left.
        { "serve", true },
        { "stream", true },
    };

    [Theory]
    [MemberData(nameof(Starvations))]
    public void AServiceWithFewDescriptorsSurvivesAFloodAndServesANewClientAfterIt(string verb, bool loweredWhileRunning)
    {
        // prlimit sets both the soft and the hard limit to 256 and then runs the server under
        // them. An empty wrapper starts the server directly.
        string[] wrapper = loweredWhileRunning ? [] : ["prlimit", "--nofile=256:256"];
        using var server = new ServerProcess(wrapper, [verb, "--port", "0"]);
        try
        {
            FloodAndServe(server, verb, loweredWhileRunning);
        }
        finally
        {
            output.WriteLine(string.Join("\n", server.Output.TakeLast(20).Concat(server.Error)));
        }
    }

    private static void FloodAndServe(ServerProcess server, string verb, bool loweredWhileRunning)
    {
        int port = server.WaitForPort();
        if (loweredWhileRunning)
        {
            // This changes the limit of the process already running. Descriptors it holds stay
            // open, but it gets no new one numbered 128 or higher.
            using var prlimit = Process.Start("prlimit", ["--pid", server.Process.Id.ToString(), "--nofile=128:128"]);
            prlimit.WaitForExit();
            Assert.Equal(0, prlimit.ExitCode);
        }
        else
        {
            server.WaitForOutput("--max-connections lowered from 1024 to ");
        }

        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < FloodSize; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so the finally block disposes it even if Connect
                // throws.
                flood.Add(socket);
                socket.Connect(IPAddress.Loopback, port);
                if (verb == "stream")
                {
                    // One beyond the limit may be closed before its start packet is sent.
                    socket.Send(RunningStream.Start, SocketFlags.None, out _);
                }
            }
            // The flood's sockets are still open at this point, so the refusal is logged while the
            // service is really short of room.
            server.WaitForOutput(loweredWhileRunning ? "refused: the process is near its limit of 128 open files" : "connections are open, the most allowed");
            Assert.False(server.Process.HasExited);
        }
        finally
        {
            // Closing the flood lets the service release its descriptors, which the recovery
            // checked below depends on.
            flood.ForEach(socket => socket.Dispose());
        }

        if (verb == "serve")
        {
            var client = new ClientSession(NetSettings.Defaults, new ListLogger());
            // Echo returns an empty list when the session fails, so the count test makes the next
            // poll connect again while the service is still recovering.
            RunningServer.WaitUntil(() => client.ConnectToServer("127.0.0.1", port, true) && RunningServer.Echo(client, (9, [9])).Count == 1, "an echo after the flood");
            client.DisConnect();
        }
        else
        {
            RunningServer.WaitUntil(() => TryReceivePicture(port), "a picture after the flood");
        }
        Assert.False(server.Process.HasExited);
        if (loweredWhileRunning)
        {
            // One line a second at most, however many accepts failed.
            Assert.InRange(server.Output.Count(line => line.Contains("near its limit", StringComparison.Ordinal)), 1, 30);
        }
    }

    /// <summary>False when the connection was refused or closed: the flood's connections may still be ending.</summary>
    private static bool TryReceivePicture(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000 };
        // Each attempt gets a new decoder, since H.263 pictures can build on earlier ones and a
        // broken attempt must not affect the next.
        using var decoder = new H263Decoder(H263Library.Shared, 352, 288);
        var picture = new byte[352 * 288 * 3];
        var buffer = new byte[20000];
        try
        {
            socket.Connect(IPAddress.Loopback, port);
            socket.Send(RunningStream.Start);
            int read;
            while ((read = socket.Receive(buffer)) > 0)
            {
                // Data is decoded as it arrives, and one picture may take several reads. The
                // output buffer holds 352 x 288 x 3 = 304,128 bytes.
                if (decoder.Decode(buffer.AsSpan(0, read), picture) == H263Library.Picture)
                {
                    return true;
                }
            }
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The cases cover JSON that is cut off, a top-level array, and a text value under a key.
    /// </summary>
    public static TheoryData<string, string> CorruptSettings => new()
    {
        { "serve", "{ \"Key\": " },
        { "stream", "{ \"Key\": " },
        { "serve", "[1, 2]" },
        { "stream", "{ \"C1\": \"many\" }" },
    };

    [Theory]
    [MemberData(nameof(CorruptSettings))]
    public void ACorruptSettingsFileIsRefusedAtStartWithOneLineNamingIt(string verb, string text)
    {
        string file = Path.Combine(Path.GetTempPath(), $"planetsmith.net-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            using var server = new ServerProcess([], [verb, "--port", "0"], new Dictionary<string, string> { [NetSettings.FileVariable] = file });
            Assert.True(server.Process.WaitForExit(30_000), "the server did not end");
            // The timed wait can return before the redirected output has been read to its end. The
            // call without a timeout waits for that too, so Error and Output are complete for the
            // checks below.
            server.Process.WaitForExit();
            Assert.Equal(1, server.Process.ExitCode);
            // Exactly one line is accepted, so a stack trace printed over several lines would fail
            // here.
            var line = Assert.Single(server.Error);
            Assert.Contains(file, line);
            Assert.DoesNotContain(server.Output, output => output.Contains("Listening", StringComparison.Ordinal) || output.Contains("Streaming on", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

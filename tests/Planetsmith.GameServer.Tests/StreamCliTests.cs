/*
 * Runs the game server's command line inside the test process and checks the stream command
 * through its exit code and error text. One test starts the service, decodes a first picture from
 * a socket and then stops it by cancellation. The other passes bad arguments and expects a failure
 * with a fitting message.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Planetsmith.Video;

namespace Planetsmith.GameServer.Tests;

public class StreamCliTests
{
    private static async Task<(int Code, string Error)> Run(string[] args, CancellationToken cancellation = default)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await GameServerCli.Build().Parse(args)
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellation);
        return (code, error.ToString());
    }

    /// <summary>
    /// The clip's path is known only once the test runs, so {clip} is a placeholder that the test
    /// replaces.
    /// </summary>
    public static TheoryData<string[]> Sources => new()
    {
        { ["--size", "176x144", "--fps", "30"] },
        { ["--source", "{clip}"] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task StreamServesTheTestPictureOrAFileUntilStopped(string[] options)
    {
        string clip = Path.GetTempFileName();
        // The clip has the same 176 x 144 size as the generated picture, because one decoder size
        // serves both cases.
        File.WriteAllBytes(clip, TestVideo.Encode(H263Library.Shared, 176, 144, 15, 10));
        try
        {
            // The port is chosen beforehand because Run returns nothing until the command has
            // ended.
            int port = Ports.Free();
            using var stop = new CancellationTokenSource();
            var run = Run(["stream", "--port", port.ToString(), .. options.Select(o => o.Replace("{clip}", clip))], stop.Token);

            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000 };
            RunningServer.WaitUntil(() => !run.IsCompleted && TryConnect(socket, port), "the service to listen");
            socket.Send(RunningStream.Start);
            using var decoder = new H263Decoder(H263Library.Shared, 176, 144);
            var picture = new byte[176 * 144 * 3];
            var buffer = new byte[20000];
            int read;
            // A read of 0 stops the loop before Decode is called. The loop therefore ends with
            // read above 0 only when a picture was completed, which the assertion after it relies
            // on.
            while ((read = socket.Receive(buffer)) > 0 && decoder.Decode(buffer.AsSpan(0, read), picture) != H263Library.Picture)
            {
            }
            Assert.True(read > 0, "the stream ended before a picture");

            // Cancellation is the normal way to stop, so it must give exit code 0 and no error
            // text.
            await stop.CancelAsync();
            var (code, error) = await run.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal("", error);
            Assert.Equal(0, code);
        }
        finally
        {
            File.Delete(clip);
        }
    }

    private static bool TryConnect(Socket socket, int port)
    {
        try
        {
            // A refused connect is expected until the service listens; returning false makes the
            // caller poll again.
            socket.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The frame rates 0 and 31 lie just outside the accepted 1 to 30. The size 8x8 is well formed
    /// but must be refused with the same message as the malformed 352.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["stream", "--size", "352"], "--size must be WIDTHxHEIGHT" },
        { ["stream", "--size", "8x8"], "--size must be WIDTHxHEIGHT" },
        { ["stream", "--size", "350x288", "--port", "0"], "stream: Cannot encode 350 x 288 pictures" },
        { ["stream", "--fps", "0"], "--fps must be between 1 and 30" },
        { ["stream", "--fps", "31"], "--fps must be between 1 and 30" },
        { ["stream", "--idle-timeout", "0"], "--idle-timeout must be" },
        { ["stream", "--max-connections", "0"], "--max-connections must be between 1" },
        { ["stream", "--port", "-1"], "--port must be between 0" },
        { ["stream", "--source", "clip.263", "--size", "176x144"], "a --source file keeps its own size" },
        { ["stream", "--source", "/nonexistent/clip.263"], "stream: Could not find file" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task BadArgumentsAreRefusedWithAMessage(string[] args, string message)
    {
        var (code, error) = await Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }
}

using System.CommandLine;
using System.Net;
using System.Net.Sockets;

namespace Planetsmith.GameServer.Tests;

public class CliTests
{
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await GameServerCli.Build().Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Probe_prints_every_echoed_packet_and_exits_0()
    {
        await using var server = new RunningServer();
        var (code, output, error) = await Run(
            "probe", "--host", "127.0.0.1", "--port", server.Port.ToString(),
            "--protocol", "10", "--hex", "01006162", "--protocol", "30", "--hex", "", "--listen", "3");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Equal(["protocol=10 length=4 hex=01006162", "protocol=30 length=0 hex="], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Probe_that_cannot_connect_exits_1_with_a_clear_message()
    {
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
    public async Task Bad_arguments_are_refused_with_a_message(string[] args, string message)
    {
        var (code, _, error) = await Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task Serve_on_a_port_in_use_exits_1_with_a_clear_message()
    {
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

/*
 * Builds the command tree of the game server program and turns parsed options into running
 * services. Bad values are refused by validators while the line is parsed, so a command's action
 * works on values already in range. The serve and probe actions then follow one path: load the
 * network settings, create the loggers, and await the service until it ends. Their result is the
 * exit code, which is 1 when the settings cannot be loaded. The helpers below the commands create
 * shared options, check them and open listeners.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer;

/// <summary>The command line: one verb per service, so the framework can be run against a real peer.</summary>
public static partial class GameServerCli
{
    /// <summary>
    /// Default of --port for both serve and probe, so a probe started without --port reaches a
    /// server started without one.
    /// </summary>
    public const int DefaultPort = 7000;

    /// <summary>
    /// Only describes the commands; settings are loaded and sockets opened inside an action, once a
    /// command line is invoked.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Reference game server and packet probe for the Planetsmith table-game transport.");
        root.Subcommands.Add(ServeCommand());
        root.Subcommands.Add(ProbeCommand());
        root.Subcommands.Add(StreamCommand());
        return root;
    }

    private static Command ServeCommand()
    {
        var port = ListenPortOption(DefaultPort);
        var bind = BindOption();
        var idle = new Option<double>("--idle-timeout")
        {
            Description = "Seconds a client may stay silent before it is disconnected.",
            DefaultValueFactory = _ => ServerLimits.Defaults.IdleTimeout.TotalSeconds,
        };
        var maxConnections = MaxConnectionsOption(ServerLimits.Defaults.MaxConnections);
        var command = new Command("serve", "Packet-mode game server: echoes every received body back to its sender under the same protocol number.")
        {
            port,
            bind,
            idle,
            maxConnections,
        };
        // Port 0 is allowed here because the system then picks a free port to listen on; probe
        // needs a real one and starts at 1.
        CheckPort(port, 0);
        // NaN fails both comparisons, so it is refused along with 0 and negative numbers.
        CheckRange(idle, "more than 0 and at most 86400", seconds => seconds is > 0 and <= 86400);
        command.SetAction(async (parse, cancellation) =>
        {
            var error = parse.InvocationConfiguration.Error;
            if (!TryLoadSettings(error, out var settings))
            {
                return 1;
            }
            // Disposing the factory flushes queued console lines. The return below must therefore
            // await the server: returning its task directly would dispose the loggers while it
            // still runs.
            using var loggers = CreateLoggers(LogLevel.Information, toStandardError: false);
            var endPoint = new IPEndPoint(parse.GetValue(bind)!, parse.GetValue(port));
            // Limits without an option of their own keep their default values.
            var limits = ServerLimits.Defaults with
            {
                IdleTimeout = TimeSpan.FromSeconds(parse.GetValue(idle)),
                MaxConnections = parse.GetValue(maxConnections),
            };
            // The server is passed as a factory, not an instance, so that a failure to bind
            // happens inside the helper's try block.
            return await ListenAndRunAsync(
                "serve",
                endPoint,
                error,
                () => new PacketEchoServer(endPoint, settings, limits, loggers.CreateLogger("GameServer")),
                server => server.RunAsync(cancellation)).ConfigureAwait(false);
        });
        return command;
    }

    private static Command ProbeCommand()
    {
        var host = new Option<string>("--host") { Description = "Server address or name.", Required = true };
        var port = new Option<int>("--port") { Description = "Server port.", DefaultValueFactory = _ => DefaultPort };
        var protocols = new Option<uint[]>("--protocol") { Description = "Protocol number of a packet to send; pair each with a --hex." };
        var bodies = new Option<string[]>("--hex") { Description = "Body of the packet, in hexadecimal (may be empty)." };
        var listen = new Option<double>("--listen") { Description = "Seconds to wait for packets after sending.", DefaultValueFactory = _ => 1 };
        var command = new Command("probe", "Connect, send packets and print every received one as protocol=N length=L hex=...")
        {
            host,
            port,
            protocols,
            bodies,
            listen,
        };
        CheckPort(port, 1);
        CheckRange(listen, "between 0 and 3600", seconds => seconds is >= 0 and <= 3600);
        // Attached to the command because it compares two options. With --protocol 1 --protocol 2
        // --hex 00 it reports 2 protocols and 1 body. Leaving out both options passes, with 0 of
        // each.
        command.Validators.Add(result =>
        {
            var numbers = result.GetValue(protocols) ?? [];
            var texts = result.GetValue(bodies) ?? [];
            if (numbers.Length != texts.Length)
            {
                result.AddError($"Each --protocol needs its own --hex: got {numbers.Length} protocol(s) and {texts.Length} body(ies).");
            }
            // Runs even when the counts differ, so one attempt reports every bad body as well as
            // the mismatch.
            foreach (string text in texts)
            {
                if (!TryParseHex(text, out var body))
                {
                    result.AddError($"--hex '{text}' is not an even number of hexadecimal digits.");
                }
                else if (body.Length > PacketSession.MaxSendBodyLength)
                {
                    // The length is in bytes, half the number of digits typed.
                    result.AddError($"--hex body of {body.Length} bytes is longer than the {PacketSession.MaxSendBodyLength} a frame can carry.");
                }
            }
        });
        command.SetAction(async (parse, cancellation) =>
        {
            var error = parse.InvocationConfiguration.Error;
            if (!TryLoadSettings(error, out var settings))
            {
                return 1;
            }
            var numbers = parse.GetValue(protocols) ?? [];
            // Pairs by position: --protocol 5 --hex 0a0b becomes (5, [10, 11]). Zip would silently
            // drop unpaired entries and a bad text would become an empty body, so this relies on
            // the validator above having refused both.
            var packets = numbers
                .Zip(parse.GetValue(bodies) ?? [], (protocol, text) => (protocol, TryParseHex(text, out var body) ? body : []))
                .ToList();
            // Log lines go to standard error so that they do not mix with the packet lines written
            // to the output.
            using var loggers = CreateLoggers(LogLevel.Warning, toStandardError: true);
            return await PacketProbe.RunAsync(
                parse.GetValue(host)!,
                parse.GetValue(port),
                packets,
                TimeSpan.FromSeconds(parse.GetValue(listen)),
                settings,
                loggers.CreateLogger("Probe"),
                parse.InvocationConfiguration.Output,
                error,
                cancellation).ConfigureAwait(false);
        });
        return command;
    }

    private static Option<int> ListenPortOption(int defaultPort) =>
        new("--port") { Description = "TCP port to listen on (0 picks a free one).", DefaultValueFactory = _ => defaultPort };

    /// <summary>
    /// With the loopback default only this machine can connect; other hosts need an explicit
    /// --bind.
    /// </summary>
    private static Option<IPAddress> BindOption() =>
        new("--bind")
        {
            Description = "Local address to listen on.",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = ParseAddress,
        };

    /// <summary>Opens the listener, reporting an address or port that cannot be taken, then serves until stopped.</summary>
    private static async Task<int> ListenAndRunAsync<TServer>(
        string verb, IPEndPoint endPoint, TextWriter error, Func<TServer> listen, Func<TServer, Task> run)
        where TServer : IDisposable
    {
        TServer server;
        try
        {
            // Only opening the listener is guarded. A SocketException thrown later, by run, passes
            // to the caller instead of being reported as an address that cannot be taken.
            server = listen();
        }
        catch (SocketException e)
        {
            await error.WriteLineAsync($"{verb}: cannot listen on {endPoint}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        using (server)
        {
            await run(server).ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>The limit both services take; the descriptor limit may lower it when the service starts.</summary>
    private static Option<int> MaxConnectionsOption(int defaultValue)
    {
        var option = new Option<int>("--max-connections")
        {
            Description = "Connections served at once; more are closed as soon as they arrive. Lowered, with a warning, to what the process's open-file limit allows.",
            DefaultValueFactory = _ => defaultValue,
        };
        // The lower bound matters further on: DescriptorLimit.Fit clamps its result between 1 and
        // the wanted number, and Math.Clamp throws when that number is below 1.
        option.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value is < 1 or > 1_000_000)
            {
                result.AddError($"--max-connections must be between 1 and 1000000; got {value.ToString(CultureInfo.InvariantCulture)}.");
            }
        });
        return option;
    }

    /// <summary>
    /// Takes IPv4 and IPv6 literals but looks up no names, so "localhost" is refused. The value
    /// returned after AddError only satisfies the signature, since a parse error keeps the action
    /// from running.
    /// </summary>
    private static IPAddress ParseAddress(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (IPAddress.TryParse(text, out var address))
        {
            return address;
        }
        result.AddError($"'{text}' is not an IP address.");
        return IPAddress.None;
    }

    /// <summary>
    /// Both ends are included: with lowest 1, ports 1 and 65535 pass while 0 and 65536 are refused.
    /// The message names --port literally, so use this only for an option of that name.
    /// </summary>
    private static void CheckPort(Option<int> port, int lowest) =>
        port.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value < lowest || value > IPEndPoint.MaxPort)
            {
                result.AddError($"--port must be between {lowest} and {IPEndPoint.MaxPort}; got {value.ToString(CultureInfo.InvariantCulture)}.");
            }
        });

    /// <summary>Refuses a number of seconds out of range; an option without a value (null) passes.</summary>
    private static void CheckRange<T>(Option<T> seconds, string range, Func<double, bool> valid) =>
        seconds.Validators.Add(result =>
        {
            // The range text is only shown to the user; the valid function decides, so change the
            // two together.
            if (result.GetValueOrDefault<T>() is double value && !valid(value))
            {
                result.AddError($"{seconds.Name} must be {range} seconds; got {value.ToString(CultureInfo.InvariantCulture)}.");
            }
        });

    /// <summary>
    /// Empty text succeeds with an empty body and both letter cases are accepted; an odd number of
    /// digits, such as "abc", fails.
    /// </summary>
    private static bool TryParseHex(string text, out byte[] body)
    {
        try
        {
            body = Convert.FromHexString(text);
            return true;
        }
        catch (FormatException)
        {
            body = [];
            return false;
        }
    }

    /// <summary>
    /// Only InvalidDataException becomes a message and false; other exceptions pass through. The
    /// defaults assigned on failure just fill the out parameter, and callers must stop rather than
    /// run with them.
    /// </summary>
    private static bool TryLoadSettings(TextWriter error, out NetSettings settings)
    {
        try
        {
            settings = NetSettings.Load();
            return true;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine(e.Message);
            settings = NetSettings.Defaults;
            return false;
        }
    }

    /// <summary>
    /// The threshold is the lowest level sent to standard error: Trace sends every line there, None
    /// leaves them all on standard output. The caller owns the factory and disposes it.
    /// </summary>
    private static ILoggerFactory CreateLoggers(LogLevel level, bool toStandardError) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(level)
            .AddConsole(options => options.LogToStandardErrorThreshold = toStandardError ? LogLevel.Trace : LogLevel.None)
            .AddSimpleConsole(options =>
            {
                options.SingleLine = true;
                options.TimestampFormat = "HH:mm:ss.fff ";
            }));
}

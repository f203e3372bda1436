/*
 * Builds the "stream" command, which serves H.263 video to clients. Bad option values are turned
 * down while the command line is parsed, so the action starts with a rate of 1 to 30 and a size of
 * at least 16 by 16. The action then loads the settings, picks a factory for picture sources (a
 * loaded file or the generated picture) and passes that factory with the options to a StreamServer
 * run by ListenAndRunAsync. Failures in the settings or the video end the command with exit code 1
 * before any server is built.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Planetsmith.Video;

namespace Planetsmith.GameServer;

public static partial class GameServerCli
{
    private static Command StreamCommand()
    {
        var port = ListenPortOption(StreamServer.DefaultPort);
        var bind = BindOption();
        var source = new Option<FileInfo?>("--source") { Description = "H.263 elementary stream to send in a loop instead of the generated test picture.", HelpName = "FILE" };
        var size = new Option<(int Width, int Height)>("--size")
        {
            Description = "Size of the generated test picture, WIDTHxHEIGHT.",
            DefaultValueFactory = _ => (352, 288),
            CustomParser = ParseSize,
        };
        var fps = new Option<int>("--fps") { Description = "Pictures per second, 1 to 30.", DefaultValueFactory = _ => StreamOptions.Defaults.Fps };
        var idle = new Option<double?>("--idle-timeout")
        {
            Description = "Seconds a client may go without sending (a heartbeat) before it is dropped. "
                + "Without it a client is kept as long as it reads its pictures; one that has not sent its start packet within "
                + $"{StreamOptions.Defaults.StartTimeout.TotalSeconds:0} s is dropped.",
        };
        var maxConnections = MaxConnectionsOption(StreamOptions.Defaults.MaxConnections);
        var command = new Command("stream", "Streaming service: after a client's start packet, sends it an H.263 video stream for as long as it reads it.")
        {
            port,
            bind,
            source,
            size,
            fps,
            idle,
            maxConnections,
        };
        CheckPort(port, 0);
        CheckRange(idle, "more than 0 and at most 86400", seconds => seconds is > 0 and <= 86400);
        // Both ends are allowed: 1 and 30 pass, 0 and 31 are refused. The same value later sets
        // the server's rate and the generated picture's.
        fps.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value is < 1 or > 30)
            {
                result.AddError($"--fps must be between 1 and 30; got {value.ToString(CultureInfo.InvariantCulture)}.");
            }
        });
        command.Validators.Add(result =>
        {
            // Size has a default, so its value alone can't tell whether the user gave it. Implicit
            // is false only when --size was typed, which lets --source stand alone without
            // tripping over the default 352x288.
            if (result.GetValue(source) is not null && result.GetResult(size) is { Implicit: false })
            {
                result.AddError("--size sets the generated picture; a --source file keeps its own size.");
            }
        });
        command.SetAction(async (parse, cancellation) =>
        {
            var error = parse.InvocationConfiguration.Error;
            if (!TryLoadSettings(error, out var settings))
            {
                return 1;
            }
            var (width, height) = parse.GetValue(size);
            int rate = parse.GetValue(fps);
            // A factory and not a picture source: with the generated picture, each call makes a
            // new TestVideo with its own state.
            Func<IPictureSource> sources;
            try
            {
                if (parse.GetValue(source) is { } file)
                {
                    // Loaded here and not inside the factory, so an unreadable or malformed file
                    // is caught below and reported before the server is built.
                    var video = VideoFile.Load(file.FullName);
                    sources = video.Open;
                }
                else
                {
                    var library = H263Library.Shared;
                    // Made once here so that a size the encoder refuses is reported before listening.
                    new TestVideo(library, width, height, rate).Dispose();
                    sources = () => new TestVideo(library, width, height, rate);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
            {
                // Only the exception types in the filter become a one-line message and exit code
                // 1; others propagate to the caller.
                await error.WriteLineAsync($"stream: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            using var loggers = CreateLoggers(LogLevel.Information, toStandardError: false);
            var endPoint = new IPEndPoint(parse.GetValue(bind)!, parse.GetValue(port));
            var options = StreamOptions.Defaults with
            {
                Fps = rate,
                IdleTimeout = parse.GetValue(idle) is double seconds ? TimeSpan.FromSeconds(seconds) : null,
                MaxConnections = parse.GetValue(maxConnections),
            };
            // Awaited here, not returned as a bare task, because the loggers are disposed when
            // this lambda ends and the server logs through them while it runs.
            return await ListenAndRunAsync(
                "stream",
                endPoint,
                error,
                () => new StreamServer(endPoint, settings, options, sources, loggers.CreateLogger("Stream")),
                server => server.RunAsync(cancellation)).ConfigureAwait(false);
        });
        return command;
    }

    /// <summary>
    /// Splits on x in either case and needs exactly two parts: "352x288" gives (352, 288), while
    /// "352" and "1x2x3" fail. NumberStyles.None takes digits only, so signs and spaces fail too.
    /// There is no upper limit here; the trial TestVideo in the action catches sizes the encoder
    /// refuses.
    /// </summary>
    private static (int Width, int Height) ParseSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width >= 16 && height >= 16)
        {
            return (width, height);
        }
        result.AddError($"--size must be WIDTHxHEIGHT with both at least 16, such as 352x288; got '{text}'.");
        // The (0, 0) returned here is not used as a size, since the error added above makes the
        // parse fail.
        return default;
    }
}

/*
 * Turns the command line into one AppOptions record and hands it to AppLauncher.Run. Options are
 * declared first, each with its own parser or validator that reports bad input as a parse error; a
 * check on the root command then covers the one rule spanning two options. After parsing, any
 * error prints a single line to standard error and returns 1 before the action can start.
 * Otherwise Invoke runs the action, the log factory is disposed, and Invoke's result becomes the
 * exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Planetsmith.Shell;
using Planetsmith;

var rootUrl = new Option<string>("--root-url")
{
    Description = "Root URL of the gallery web service (scheme, host and port, no trailing slash)",
    HelpName = "URL",
    DefaultValueFactory = _ => Planetsmith.Shell.Global.DefaultRootURL,
};
rootUrl.Validators.Add(result =>
{
    string value = result.GetValueOrDefault<string>();
    // The scheme test matters because "localhost:3000" parses as an absolute URI whose scheme is
    // "localhost"; without it, that text would pass.
    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        result.AddError($"--root-url must be an absolute http:// or https:// URL, not \"{value}\"");
});
var noEmbeddedGallery = new Option<bool>("--no-embedded-gallery")
{
    Description = "Do not start the gallery service in-process when nothing answers at a loopback root URL",
};
var touch = new Option<bool>("--touch") { Description = "Let the left mouse button act as touch 0" };
var gameHost = new Option<string>("--game-host")
{
    Description = "IP address of the game server for the TcpViewer scene (its stream and packet ports: --stream-port, --game-port)",
    HelpName = "ADDRESS",
    DefaultValueFactory = _ => "127.0.0.1",
};
gameHost.Validators.Add(result =>
{
    string value = result.GetValueOrDefault<string>();
    // Accepts IPv4 and IPv6 literals only; no name lookup happens, so "localhost" is refused.
    if (!System.Net.IPAddress.TryParse(value, out _))
        result.AddError($"--game-host must be an IP address such as 127.0.0.1, not \"{value}\"");
});
var streamPort = PortOption("--stream-port", "Port of the streaming service both viewers take the video from", 3000);
var gamePort = PortOption("--game-port", "Port of the game server's packet connection of the TcpViewer scene", 7000);
var stats = new Option<bool>("--stats") { Description = "Log frames per second, p50/p99 frame time and CPU use every 2 s" };
var scene = new Option<string>("--scene")
{
    Description = "Name of the first scene",
    HelpName = "NAME",
    DefaultValueFactory = _ => AppScenes.StartScene,
};
scene.AcceptOnlyFromAmong([.. AppScenes.Names]);
var screenshot = new Option<string?>("--screenshot")
{
    Description = "Write a PNG of the window to this path before exiting (needs --exit-after)",
    HelpName = "PATH",
    // refused now rather than after the whole run
    CustomParser = result => OutputFilePath("--screenshot", result.Tokens[0].Value, result),
};
var layoutDump = new Option<string?>("--layout-dump")
{
    Description = "Keep a JSON file of the current screen's widgets and where they are in the window (for scripts that drive it)",
    HelpName = "PATH",
    CustomParser = result => OutputFilePath("--layout-dump", result.Tokens[0].Value, result),
};
var exitAfter = new Option<double?>("--exit-after")
{
    Description = "Run for this many seconds, then exit",
    HelpName = "SECONDS",
    CustomParser = result =>
    {
        string text = result.Tokens[0].Value;
        // Invariant culture makes "2.5" mean the same under every locale. NaN fails both
        // comparisons and infinity the upper one, so neither gets through.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s < 86_400)
            return s;
        result.AddError($"--exit-after must be a number of seconds above 0 and below 86400, not \"{text}\"");
        return null;
    },
};

var root = new RootCommand("Planetsmith: make a small planet, sculpt it and share it in the gallery")
{
    rootUrl, noEmbeddedGallery, touch, scene, screenshot, exitAfter, stats, layoutDump, gameHost, streamPort, gamePort,
};
root.Validators.Add(result =>
{
    // Neither option has a default, so a result exists only when the user typed it. --exit-after
    // alone is fine.
    if (result.GetResult(screenshot) != null && result.GetResult(exitAfter) == null)
        result.AddError("--screenshot needs --exit-after SECONDS: the picture is taken when the time is up");
});
// Arguments are positional, and neighbours such as the two ports share a type, so a swap would
// still compile. The gallery flag is negated here: the option says "no", the record says whether
// to embed.
root.SetAction(parse => AppLauncher.Run(new AppOptions(
    parse.GetValue(rootUrl)!,
    parse.GetValue(touch),
    parse.GetValue(scene)!,
    parse.GetValue(screenshot),
    parse.GetValue(exitAfter),
    parse.GetValue(stats),
    parse.GetValue(layoutDump),
    parse.GetValue(gameHost)!,
    !parse.GetValue(noEmbeddedGallery),
    parse.GetValue(streamPort),
    parse.GetValue(gamePort))));
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // one line, the first problem; the full list of options is one --help away
    string problem = string.Join(' ', parsed.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    Console.Error.WriteLine($"planetsmith: {problem} (planetsmith --help lists the options)");
    return 1;
}
int exitCode = parsed.Invoke();
// the console log writes from a thread of its own: its last lines are out before the process ends
Planetsmith.Engine.Log.Factory.Dispose();
return exitCode;

static Option<int> PortOption(string name, string description, int standard) => new(name)
{
    Description = description,
    HelpName = "PORT",
    DefaultValueFactory = _ => standard,
    CustomParser = result =>
    {
        string text = result.Tokens[0].Value;
        // NumberStyles.None takes digits only, so "+80" and " 80" fail. "0" and "65536" fail the
        // range, and a number too large for int fails TryParse, all with the same message.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            return port;
        result.AddError($"{name} must be a port number from 1 to 65535, not \"{text}\"");
        // Only fills the return type: the error just added ends the program before this value is
        // read.
        return standard;
    },
};

// Returns the absolute path, or null after adding an error. It creates nothing, and an existing
// file passes.
static string? OutputFilePath(string option, string text, ArgumentResult result)
{
    string full;
    try
    {
        // Throws on empty text, which the catch turns into an option error.
        full = Path.GetFullPath(text);
    }
    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
    {
        result.AddError($"{option}: \"{text}\" is not a usable file path");
        return null;
    }
    if (Directory.Exists(full))
    {
        result.AddError($"{option}: \"{text}\" is a folder, not a file name");
        return null;
    }
    string? folder = Path.GetDirectoryName(full);
    // For a missing "out/", the folder part is "out" itself, so it is refused here. The folder is
    // null for a root path, such as an absent drive, and the message then shows the full path.
    if (folder is null || !Directory.Exists(folder))
    {
        result.AddError($"{option}: the folder \"{folder ?? full}\" does not exist");
        return null;
    }
    return full;
}

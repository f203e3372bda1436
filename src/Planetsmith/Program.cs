using System.CommandLine;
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
    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        result.AddError($"--root-url must be an absolute http:// or https:// URL, not \"{value}\"");
});
var touch = new Option<bool>("--touch") { Description = "Let the left mouse button act as touch 0" };
var stats = new Option<bool>("--stats") { Description = "Log frames per second, p50/p99 frame time and CPU use every 2 s" };
var scene = new Option<string>("--scene")
{
    Description = "Name of the first scene",
    HelpName = "NAME",
    DefaultValueFactory = _ => AppScenes.StartScene,
};
scene.AcceptOnlyFromAmong([.. AppScenes.Names]);
var screenshot = new Option<FileInfo?>("--screenshot")
{
    Description = "Write a PNG of the window to this path before exiting (needs --exit-after)",
    HelpName = "PATH",
};
var exitAfter = new Option<double?>("--exit-after") { Description = "Run for this many seconds, then exit", HelpName = "SECONDS" };
exitAfter.Validators.Add(result =>
{
    if (result.GetValueOrDefault<double?>() is { } s && !(s > 0 && s < 86_400))
        result.AddError("--exit-after must be a number of seconds above 0 and below 86400");
});

var root = new RootCommand("Planetsmith: make a small planet, sculpt it and share it in the gallery")
{
    rootUrl, touch, scene, screenshot, exitAfter, stats,
};
root.Validators.Add(result =>
{
    if (result.GetValue(screenshot) != null && result.GetValue(exitAfter) == null)
        result.AddError("--screenshot needs --exit-after SECONDS: the picture is taken when the time is up");
});
root.SetAction(parse => AppLauncher.Run(new AppOptions(
    parse.GetValue(rootUrl)!,
    parse.GetValue(touch),
    parse.GetValue(scene)!,
    parse.GetValue(screenshot)?.FullName,
    parse.GetValue(exitAfter),
    parse.GetValue(stats))));
return root.Parse(args).Invoke();

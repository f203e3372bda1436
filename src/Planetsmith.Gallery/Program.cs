/*
 * Turns the command line into one GalleryOptions object and runs the gallery web service until it
 * shuts down. The options are declared first, then the validators that judge them together, then
 * the action that uses them. Parsing runs the validators, and the action starts only when they
 * report no error, so it can rely on the ranges and exclusions they check. The action ends with
 * exit code 2 when the notice file cannot be read, 1 when the server fails to start, and 0 after a
 * shutdown or a cancelled wait.
 */
using System.CommandLine;
using Planetsmith.Gallery;

var urls = new Option<string>("--urls")
{
    Description = "Listen URLs, separated by ';'",
    DefaultValueFactory = _ => GalleryOptions.DefaultUrls,
};
var sqlite = new Option<string>("--sqlite") { Description = "SQLite database file (default: " + GalleryOptions.DefaultSqlitePath + ")" };
var postgres = new Option<string>("--postgres") { Description = "PostgreSQL connection string (Npgsql form)" };
// A variable set to the empty string counts as not set. Null then reaches GalleryOptions.KeyFile,
// and SessionKeys.LoadCertificate takes null as the sign to use a key file beside the SQLite
// database, or to refuse when there is no SQLite path.
var keyFile = new Option<string>("--key-file")
{
    Description = "PEM file (certificate and RSA key) encrypting the session keys; the same on every instance " +
        $"(default: ${SessionKeys.KeyFileVariable}, or with SQLite a file beside the database)",
    DefaultValueFactory = _ => Environment.GetEnvironmentVariable(SessionKeys.KeyFileVariable) is { Length: > 0 } f ? f : null!,
};
var notice = new Option<string>("--notice") { Description = "Notice text for the app's main menu" };
var noticeFile = new Option<FileInfo>("--notice-file") { Description = "File holding the notice text (UTF-8)" };
var maxConnections = new Option<int?>("--max-connections")
{
    Description = "Open connections allowed at once (default: sized from the memory there is)",
};
var publicUrl = new Option<string>("--public-url")
{
    Description = "Address the web pages use in their links and preview tags (default: the address each request came to)",
};
var drainGrace = new Option<double>("--drain-grace")
{
    Description = "Seconds a SIGTERM'd instance still serves (readiness failing) before it stops",
    DefaultValueFactory = _ => 5,
};
var quiet = new Option<bool>("--quiet") { Description = "Leave out the log line of every request" };
// Each address needs its own --trusted-proxy, since one occurrence takes a single value.
var trustedProxy = new Option<string[]>("--trusted-proxy")
{
    Description = "Load balancer or proxy (address or network) whose X-Forwarded-For names the client; repeatable",
    AllowMultipleArgumentsPerToken = false,
};

var root = new RootCommand("Planetsmith gallery web service")
{
    urls, sqlite, postgres, keyFile, notice, noticeFile, maxConnections, drainGrace, quiet, trustedProxy, publicUrl,
};
var limits = new LimitOptions();
// The limits must join the root before it parses, or their names would be rejected as unknown.
foreach (Option option in limits.All)
{
    root.Options.Add(option);
}
root.Validators.Add(limits.Validate);
root.Validators.Add(result =>
{
    // Neither option has a default, so a result exists only when the user gave the option.
    if (result.GetResult(sqlite) is not null && result.GetResult(postgres) is not null)
    {
        result.AddError("--sqlite and --postgres cannot be used together");
    }
    // Null, when the option is absent, skips the check. An address with a query such as ?a=1 is
    // refused too.
    if (result.GetValue(publicUrl) is string url &&
        !(Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0))
    {
        result.AddError("--public-url must be an absolute http or https address, such as https://planets.example.org");
    }
    if (result.GetValue(drainGrace) is < 0 or > 3600)
    {
        result.AddError("--drain-grace must be 0 to 3600 seconds");
    }
    // Null does not match the pattern, so leaving the option out passes; 0 is refused and 1
    // accepted.
    if (result.GetValue(maxConnections) is < 1)
    {
        result.AddError("--max-connections must be at least 1");
    }
    if (result.GetResult(notice) is not null && result.GetResult(noticeFile) is not null)
    {
        result.AddError("--notice and --notice-file cannot be used together");
    }
});
root.SetAction(async (parsed, cancellationToken) =>
{
    string? noticeText = parsed.GetValue(notice);
    if (parsed.GetValue(noticeFile) is FileInfo file)
    {
        // Read before the server starts, so an unreadable file ends the command with no port
        // opened.
        try
        {
            noticeText = await File.ReadAllTextAsync(file.FullName, cancellationToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"cannot read the notice file: {e.Message}");
            return 2;
        }
    }
    var options = new GalleryOptions
    {
        Urls = parsed.GetValue(urls)!,
        SqlitePath = parsed.GetValue(sqlite),
        PostgresConnection = parsed.GetValue(postgres),
        KeyFile = parsed.GetValue(keyFile),
        Notice = noticeText is null ? null : GalleryOptions.EncodeNotice(noticeText),
        ConsoleLogging = true,
        LogRequests = !parsed.GetValue(quiet),
        MaxConnections = parsed.GetValue(maxConnections),
        PublicUrl = parsed.GetValue(publicUrl),
        DrainOnSigterm = true,
        DrainGrace = TimeSpan.FromSeconds(parsed.GetValue(drainGrace)),
    };
    limits.Apply(parsed, options);
    foreach (string proxy in parsed.GetValue(trustedProxy) ?? [])
    {
        options.TrustedProxies.Add(proxy);
    }
    RunningGallery gallery;
    // Cancellation during the start is not reported as a failure: the filter lets it pass to the
    // caller.
    try
    {
        gallery = await GalleryServer.StartAsync(options, cancellationToken);
    }
    catch (Exception e) when (e is not OperationCanceledException)
    {
        // A bad URL, a busy port, an unreachable database: say which, without a stack trace.
        await Console.Error.WriteLineAsync($"the gallery could not start: {e.Message}");
        return 1;
    }
    await using (gallery)
    {
        // Tests and scripts read this line to learn the port.
        Console.WriteLine($"Listening on {gallery.RootUrl}");
        // A cancelled wait is a normal end: swallowing the exception lets the gallery be disposed
        // and the command return 0.
        try
        {
            await gallery.WaitForShutdownAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }
    return 0;
});
// The service handles its own signals: SIGTERM drains instead of ending the command after two seconds.
return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });

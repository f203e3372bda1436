/*
 * Runs the gallery server as a separate process with different arguments and checks what a user
 * would meet: the published notice, the request lines on standard output, or the exit code and the
 * reason on standard error. The tests that send requests ask for port 0, so they learn the address
 * from the server's output first. xUnit constructs the class anew for each test, so each has its
 * own directory, deleted by Dispose once the test is over.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace Planetsmith.Gallery.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("planetsmith-cli-").FullName;

    [Fact]
    public async Task ANoticeFileIsPublishedWithItsLineBreaksAsBackslashN()
    {
        string notice = Path.Combine(_directory, "notice.txt");
        await File.WriteAllTextAsync(notice, "서버 점검 <&>\nsecond line\r\nthird\n");
        using Process server = GalleryProcess.Start("--urls", "http://127.0.0.1:0",
            "--sqlite", Path.Combine(_directory, "g.db"), "--notice-file", notice);
        try
        {
            using var client = new GalleryClient(await GalleryProcess.ReadBaseUrlAsync(server));
            XElement root = XDocument.Parse(await GalleryClient.TextAsync(await client.GetAsync("/NoticeMsg.aspx"))).Root!;
            // LF and CRLF both become a backslash followed by n, and the break at the end of the
            // file is dropped. The parser has already undone the XML escaping, so the angle
            // brackets and ampersand compare as written.
            Assert.Equal("서버 점검 <&>\\nsecond line\\nthird", root.Element("msg")!.Element("str")!.Value);
        }
        finally
        {
            server.Kill();
            // Waits for the exit so that the process no longer has the database open when Dispose
            // deletes the directory.
            await server.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EveryRequestIsLoggedInOneLineUnlessQuiet(bool quiet)
    {
        string[] arguments = ["--urls", "http://127.0.0.1:0", "--sqlite", Path.Combine(_directory, "g.db")];
        using Process server = GalleryProcess.Start(quiet ? [.. arguments, "--quiet"] : arguments);
        var lines = new List<string>();
        // Read from the start and awaited at the end: a pipe nobody empties can fill up and block
        // the server.
        Task<string> errors = server.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        Uri? url = null;
        // Ends at the address or at the end of the output; in the latter case url is null and the
        // assert below fails. Earlier lines are kept too, since they are searched for request
        // lines.
        while (url is null && await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            lines.Add(line);
            url = line.StartsWith("Listening on ", StringComparison.Ordinal) ? new Uri(line["Listening on ".Length..]) : null;
        }
        Assert.NotNull(url);
        using (var client = new GalleryClient(url))
        {
            await client.LoginAsync("nobody", "password");
            // %0A is an escaped line feed. Written decoded, it would break the entry in two, so
            // the pattern below expects it still escaped.
            await client.GetAsync("/UploadImg/%0Afake%20line");
        }
        // A graceful stop flushes the log, so what is missing after it was never written.
        using (Process stop = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await stop.WaitForExitAsync(timeout.Token);
        }
        // Reading goes on until the server closes its output, so lines flushed during the stop are
        // counted as well.
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            lines.Add(line);
        }
        await server.WaitForExitAsync(timeout.Token);
        await errors;

        string[] requests = [.. lines.Where(l => l.Contains("Planetsmith.Gallery.Requests", StringComparison.Ordinal))];
        if (quiet)
        {
            Assert.Empty(requests);
            return;
        }
        Assert.Equal(2, requests.Length);
        Assert.Matches(@"^info: Planetsmith\.Gallery\.Requests\[1\] POST /login\.aspx 200 [0-9]+\.[0-9] ms$", requests[0]);
        Assert.Matches(@"^info: Planetsmith\.Gallery\.Requests\[1\] GET /UploadImg/%0Afake%20line 404 [0-9]+\.[0-9] ms$", requests[1]);
    }

    public static TheoryData<string[], string> RefusedCommandLines => new()
    {
        { ["--sqlite", "a.db", "--postgres", "Host=127.0.0.1"], "--sqlite and --postgres cannot be used together" },
        { ["--notice", "hi", "--notice-file", "n.txt"], "--notice and --notice-file cannot be used together" },
        { ["--notice-file", "/nonexistent/notice.txt"], "cannot read the notice file" },
        { ["--urls", "http://127.0.0.1:notaport", "--sqlite", "PLACEHOLDER"], "is not of the form http://ADDRESS:PORT" },
        { ["--urls", "http://gallery.example:9010", "--sqlite", "PLACEHOLDER"], "names no IP address" },
        { ["--urls", "http://127.0.0.1:65536", "--sqlite", "PLACEHOLDER"], "has a port above 65535" },
        { ["--urls", "http://127.0.0.1:0/base", "--sqlite", "PLACEHOLDER"], "is not of the form http://ADDRESS:PORT" },
        { ["--sqlite", "/proc/no/such/dir/g.db"], "the gallery could not start" },
        { ["--trusted-proxy", "10.0.0.300", "--sqlite", "PLACEHOLDER"], "is neither an address nor a network" },
        { ["--max-connections", "0"], "--max-connections must be at least 1" },
    };

    [Theory]
    [MemberData(nameof(RefusedCommandLines))]
    public async Task BadCommandLinesExitWithAReason(string[] arguments, string reason)
    {
        // The database path is filled in here because the theory data is static and _directory
        // belongs to the instance.
        string[] resolved = [.. arguments.Select(a => a == "PLACEHOLDER" ? Path.Combine(_directory, "g.db") : a)];
        using Process process = GalleryProcess.Start(resolved);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Still running means the command line was accepted or the process hung; it is killed
            // so that it does not outlive the test.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        await output;
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains(reason, await errors, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}

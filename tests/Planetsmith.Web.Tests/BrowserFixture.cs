using Microsoft.Playwright;

namespace Planetsmith.Web.Tests;

/// <summary>
/// Debian's Chromium driven by Playwright, headless, drawing WebGL in software. Playwright never fetches a
/// browser of its own here: it is given the installed one.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath(),
            Headless = true,
            Args = ["--no-sandbox", "--use-angle=swiftshader", "--enable-unsafe-swiftshader", "--ignore-gpu-blocklist"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
    }

    /// <summary>The chromium on PATH (Debian's package installs /usr/bin/chromium).</summary>
    public static string ChromiumPath()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            string candidate = Path.Combine(dir, "chromium");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("chromium is not installed (Debian package chromium); scripts/test.sh installs it");
    }

    /// <summary>TestResults/web at the top of the repository: where the screenshots stay for a person to look at.</summary>
    public static string ScreenshotDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Planetsmith.slnx")))
        {
            dir = dir.Parent;
        }
        string path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "TestResults", "web");
        Directory.CreateDirectory(path);
        return path;
    }
}

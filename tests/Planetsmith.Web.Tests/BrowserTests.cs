/*
 * Drives the gallery's pages in Chromium against the seeded service and checks lists, search,
 * planet pages and downloads. OpenAsync gives a test its page in a fresh browser context and
 * collects the console's Content Security Policy messages in _refused, which some tests require to
 * be empty at their end. Expected titles come from gallery.Planets, which is oldest first, so it
 * is reversed to match the lists. What the 3D viewer draws is judged from its pixels: UntilAsync
 * keeps taking screenshots until Lit or Difference passes a threshold. Downloaded models are
 * checked by a node script and by reading the unpacked files.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Microsoft.Playwright;
using StbImageSharp;

namespace Planetsmith.Web.Tests;

/// <summary>The gallery's pages in a real browser, as a visitor uses them.</summary>
public sealed class BrowserTests(SeededGallery gallery, BrowserFixture browser)
    : IClassFixture<SeededGallery>, IClassFixture<BrowserFixture>
{
    /// <summary>
    /// One limit serves Playwright's own waits, the node process and both polling loops, so a slow
    /// machine needs a change here alone.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Console events can arrive on another thread than the test's, hence a concurrent collection.
    /// xUnit builds a new instance for each test, so it starts empty every time.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<string> _refused = [];

    /// <summary>
    /// Each call makes its own context, so cookies and cache are not shared between pages. BaseURL
    /// lets callers pass bare paths.
    /// </summary>
    private async Task<IPage> OpenAsync(string path, int width = 1280, int height = 900)
    {
        IBrowserContext context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = gallery.Root,
            ViewportSize = new ViewportSize { Width = width, Height = height },
            AcceptDownloads = true,
        });
        context.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        IPage page = await context.NewPageAsync();
        // whatever the page's own policy refuses is a fault of the page
        page.Console += (_, message) =>
        {
            if (message.Text.Contains("Content Security Policy", StringComparison.Ordinal))
            {
                _refused.Add(message.Text);
            }
        };
        // Navigation comes after the console handler is attached; otherwise messages logged during
        // the load would be missed.
        await page.GotoAsync(path);
        return page;
    }

    /// <summary>
    /// AllTextContentsAsync does not wait: it returns the cards present at that moment, perhaps
    /// none. Callers first wait for a card or for the new address.
    /// </summary>
    private static Task<IReadOnlyList<string>> CardTitlesAsync(IPage page) => page.Locator(".card .title").AllTextContentsAsync();

    /// <summary>
    /// Select turns the list into a sequence, so Reverse yields a new order and leaves the
    /// fixture's shared list as it was.
    /// </summary>
    private List<string> NewestFirst() => [.. gallery.Planets.Select(p => p.Title).Reverse()];

    [Fact]
    public async Task TheListShowsTheNewestFirstPagesOnAndFindsByTitleOrMaker()
    {
        IPage page = await OpenAsync("/");
        await page.Locator(".card").First.WaitForAsync();
        // With 30 planets and 24 to a page, the first page runs from the script title and Planet
        // 29 down to Planet 07.
        Assert.Equal(NewestFirst().Take(24), await CardTitlesAsync(page));
        await WaitForThumbnailsAsync(page);
        await page.ScreenshotAsync(new() { Path = Path.Combine(BrowserFixture.ScreenshotDirectory(), "gallery-list.png"), FullPage = true });

        await page.GetByRole(AriaRole.Link, new() { Name = "Older ›" }).ClickAsync();
        await page.WaitForURLAsync("**/gallery?page=2");
        // The six left over are Planet 06 down to Planet 01.
        Assert.Equal(NewestFirst().Skip(24), await CardTitlesAsync(page));
        Assert.Equal("Page 2 of 2", await page.Locator(".paging .where").TextContentAsync());

        await page.GetByRole(AriaRole.Searchbox).FillAsync("planet 1");
        await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickAsync();
        await page.WaitForURLAsync("**/gallery?q=planet+1");
        // Numbers are padded to two digits, so "planet 1" matches Planet 10 to Planet 19 but not
        // "Planet 01". Range(10, 10) gives 10 to 19, reversed to newest first.
        Assert.Equal(Enumerable.Range(10, 10).Reverse().Select(SeededGallery.Title), await CardTitlesAsync(page));

        await page.GetByRole(AriaRole.Searchbox).FillAsync("bob");
        await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickAsync();
        await page.WaitForURLAsync("**/gallery?q=bob");
        // Bob has every third planet, ten in all, so one page holds them. The newest, titled as a
        // script, is among them and is found by its maker.
        Assert.Equal(gallery.Planets.Where(p => p.Writer == "bob").Select(p => p.Title).Reverse(), await CardTitlesAsync(page));

        // one maker's page, at phone width
        IPage phone = await OpenAsync("/users/alice", 390, 844);
        await phone.Locator(".card").First.WaitForAsync();
        Assert.Equal(gallery.Planets.Where(p => p.Writer == "alice").Select(p => p.Title).Reverse().Take(24), await CardTitlesAsync(phone));
        await WaitForThumbnailsAsync(phone);
        await phone.ScreenshotAsync(new() { Path = Path.Combine(BrowserFixture.ScreenshotDirectory(), "gallery-list-phone.png") });
        // A document wider than the window would make a phone scroll sideways.
        Assert.True(await phone.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"));
        Assert.Empty(_refused);
    }

    [Fact]
    public async Task ATitleMadeOfAScriptIsShownAsTextAndRunsNothing()
    {
        var dialogs = new List<string>();
        IPage page = await OpenAsync("/");
        page.Dialog += (_, dialog) => dialogs.Add(dialog.Message);
        // The dialog handler was attached after the first load, so the list is loaded again with
        // it listening.
        await page.ReloadAsync();
        // TextContentAsync gives the decoded text. Had the title been parsed as markup, the tags
        // would be missing from it.
        Assert.Equal(SeededGallery.ScriptTitle, await page.Locator(".card .title").First.TextContentAsync());

        await page.Locator(".card a").First.ClickAsync();
        await page.WaitForURLAsync($"**/planets/{gallery.Planets[^1].Idx}");
        Assert.Equal(SeededGallery.ScriptTitle, await page.Locator("h1").TextContentAsync());
        Assert.Equal(SeededGallery.ScriptTitle, await page.TitleAsync());
        // A title that became a real element would count here as a script without a src.
        Assert.Equal(0, await page.Locator("script:not([src])").CountAsync());
        // Waiting until the viewer reports its model shown lets the page's scripts run before the
        // dialogs are counted.
        await page.Locator("model-viewer[data-state=shown]").WaitForAsync();
        Assert.Empty(dialogs);
    }

    /// <summary>
    /// Planets[6] is seeded with n = 7, which gives Flag 7 % 4 = 3 and 7 % 5 = 2 satellites. The
    /// picture taken before the drag is the baseline for the one after it.
    /// </summary>
    [Fact]
    public async Task ThePlanetPageDrawsThePlanetAndTurnsItWhenDragged()
    {
        // ocean, atmosphere and two moons
        var (idx, title, writer) = gallery.Planets[6];
        IPage page = await OpenAsync($"/planets/{idx}");
        Assert.Equal(title, await page.Locator("h1").TextContentAsync());
        Assert.Equal(writer, await page.Locator(".about .writer").TextContentAsync());
        ILocator viewer = page.Locator("model-viewer[data-state=shown]");
        await viewer.WaitForAsync();
        // held still, so only the drag turns it
        await page.EvaluateAsync("document.getElementById('viewer').autoRotate = false");

        byte[] before = await UntilAsync(() => viewer.ScreenshotAsync(), shot => Lit(shot) > 0.05, "the planet to be drawn");
        await page.ScreenshotAsync(new() { Path = Path.Combine(BrowserFixture.ScreenshotDirectory(), "planet-page.png") });

        var box = (await viewer.BoundingBoxAsync())!;
        float x = box.X + box.Width / 2, y = box.Y + box.Height / 2;
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        // Twelve steps send intermediate mouse moves, so the page sees a drag and not a single
        // jump.
        await page.Mouse.MoveAsync(x + box.Width / 4, y, new() { Steps = 12 });
        await page.Mouse.UpAsync();
        // The redraw may come after the button is released, so pictures are taken until one
        // differs enough from the baseline.
        await UntilAsync(() => viewer.ScreenshotAsync(), shot => Difference(before, shot) > 0.02, "the planet to turn after the drag");

        IPage phone = await OpenAsync($"/planets/{idx}", 390, 844);
        ILocator small = phone.Locator("model-viewer[data-state=shown]");
        await small.WaitForAsync();
        await UntilAsync(() => small.ScreenshotAsync(), shot => Lit(shot) > 0.05, "the planet to be drawn at phone width");
        await phone.ScreenshotAsync(new() { Path = Path.Combine(BrowserFixture.ScreenshotDirectory(), "planet-page-phone.png"), FullPage = true });
        Assert.True(await phone.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"));
        Assert.Empty(_refused);
    }

    [Fact]
    public async Task TheDownloadButtonsGiveFilesThatLoadBack()
    {
        var (idx, _, _) = gallery.Planets[10];
        IPage page = await OpenAsync($"/planets/{idx}");
        string dir = Directory.CreateTempSubdirectory("planetsmith-download-").FullName;
        try
        {
            // The wait for the download is set up before the click runs, so a quick download
            // cannot slip past.
            IDownload glb = await page.RunAndWaitForDownloadAsync(() =>
                page.GetByRole(AriaRole.Link, new() { Name = "Download .glb" }).ClickAsync());
            Assert.Equal($"planet-{idx}.glb", glb.SuggestedFilename);
            string glbPath = Path.Combine(dir, glb.SuggestedFilename);
            await glb.SaveAsAsync(glbPath);
            using JsonDocument report = JsonDocument.Parse(await ValidateAsync(glbPath));
            JsonElement issues = report.RootElement.GetProperty("issues");
            // Errors and warnings fail the test, while lesser remarks do not. The raw issues
            // become the failure message.
            Assert.True(issues.GetProperty("numErrors").GetInt32() == 0 && issues.GetProperty("numWarnings").GetInt32() == 0,
                issues.GetRawText());

            IDownload zip = await page.RunAndWaitForDownloadAsync(() =>
                page.GetByRole(AriaRole.Link, new() { Name = "Download .obj (zip)" }).ClickAsync());
            string zipPath = Path.Combine(dir, zip.SuggestedFilename);
            await zip.SaveAsAsync(zipPath);
            string unpacked = Path.Combine(dir, "unpacked");
            ZipFile.ExtractToDirectory(zipPath, unpacked);
            string[] obj = await File.ReadAllLinesAsync(Path.Combine(unpacked, $"planet-{idx}.obj"));
            Assert.Equal($"mtllib planet-{idx}.mtl", obj[0]);
            int vertices = obj.Count(l => l.StartsWith("v ", StringComparison.Ordinal));
            // A corner such as "7/3/7" names its vertex before the first slash, so it yields 7.
            var corners = obj.Where(l => l.StartsWith("f ", StringComparison.Ordinal))
                .SelectMany(l => l.Split(' ').Skip(1)).Select(c => int.Parse(c.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // A large minimum keeps the range check below from passing on an empty or tiny mesh.
            Assert.True(corners.Count > 200_000);
            // OBJ counts vertices from 1, so 0 is out of range and the vertex count itself is
            // allowed.
            Assert.All(corners, c => Assert.InRange(c, 1, vertices));
            string[] mtl = await File.ReadAllLinesAsync(Path.Combine(unpacked, $"planet-{idx}.mtl"));
            string[] maps = [.. mtl.Where(l => l.StartsWith("map_Kd ", StringComparison.Ordinal)).Select(l => l["map_Kd ".Length..])];
            Assert.NotEmpty(maps);
            foreach (string map in maps)
            {
                ImageResult picture = ImageResult.FromMemory(await File.ReadAllBytesAsync(Path.Combine(unpacked, map)));
                Assert.True(picture.Width >= 256 && picture.Height >= 256);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The Khronos glTF validator's report on a file, as JSON.</summary>
    private static async Task<string> ValidateAsync(string path)
    {
        string script = Path.Combine(FindUp("validator"), "validate.mjs");
        var start = new ProcessStartInfo("node", [script, path]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process node = Process.Start(start)!;
        // Both pipes are read from before the wait. A child that fills a pipe nobody reads would
        // block and never exit.
        Task<string> output = node.StandardOutput.ReadToEndAsync();
        Task<string> errors = node.StandardError.ReadToEndAsync();
        // Past the limit WaitAsync throws a TimeoutException, so a hung validator fails the test.
        await node.WaitForExitAsync().WaitAsync(Patience);
        Assert.True(node.ExitCode == 0, await errors);
        return await output;
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest ancestor that contains the named folder,
    /// and throws with that name if the root is passed.
    /// </summary>
    private static string FindUp(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, name)))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException(name), name);
    }

    /// <summary>
    /// Until every card in sight shows its picture (the others load as they scroll in). The page's own policy
    /// forbids the string scripts a wait-for-function sends.
    /// </summary>
    private static async Task WaitForThumbnailsAsync(IPage page)
    {
        var watch = Stopwatch.StartNew();
        // A picture that failed to load also counts as complete, so its natural width must be
        // above zero too. With no images in sight the answer is true at once, so callers wait for
        // a card first.
        while (!await page.Locator(".card img").EvaluateAllAsync<bool>("images => images.filter(i => i.getBoundingClientRect().top < innerHeight).every(i => i.complete && i.naturalWidth > 0)"))
        {
            Assert.True(watch.Elapsed < Patience, "waited for the thumbnails");
            await page.WaitForTimeoutAsync(50);
        }
    }

    /// <summary>Takes pictures until one shows what is awaited, as a person watching would.</summary>
    private static async Task<byte[]> UntilAsync(Func<Task<byte[]>> take, Func<byte[], bool> shows, string what)
    {
        // The time is checked only after a picture has failed, so at least one is taken and a late
        // success still counts. Taking the picture paces the loop.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            byte[] shot = await take();
            if (shows(shot))
            {
                return shot;
            }
            Assert.True(watch.Elapsed < Patience, $"waited {Patience.TotalSeconds} s for {what}");
        }
    }

    /// <summary>
    /// Forcing three bytes a pixel drops any alpha, which lets Lit step by three and Difference
    /// compare byte by byte.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);

    /// <summary>The share of pixels bright enough to be the planet, not the dark sky behind it.</summary>
    private static double Lit(byte[] png)
    {
        ImageResult image = Decode(png);
        int lit = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            // The three channels sum to at most 765. A grey of 60, 60, 60 makes exactly 180 and is
            // not lit.
            if (image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 180)
            {
                lit++;
            }
        }
        return lit / (double)(image.Width * image.Height);
    }

    /// <summary>Mean difference of two pictures of the same size, 0 to 1.</summary>
    private static double Difference(byte[] a, byte[] b)
    {
        ImageResult x = Decode(a), y = Decode(b);
        if (x.Width != y.Width || x.Height != y.Height)
        {
            // Pictures of different sizes have no matching pixels, so they count as wholly
            // different.
            return 1;
        }
        long sum = 0;
        for (int i = 0; i < x.Data.Length; i++)
        {
            sum += Math.Abs(x.Data[i] - y.Data[i]);
        }
        // Dividing by 255 for every byte gives 0 for equal pictures and 1 for black against white.
        // The 0.02 asked after the drag is a mean of about 5 levels a byte.
        return sum / (255.0 * x.Data.Length);
    }
}

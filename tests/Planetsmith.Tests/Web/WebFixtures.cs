using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Gallery;
using Planetsmith.Menu;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

/// <summary>The real gallery service on 127.0.0.1 (a free port) with a temporary SQLite file.</summary>
public sealed class GalleryFixture : IAsyncLifetime
{
    private static int counter;
    private readonly string directory = Directory.CreateTempSubdirectory("planetsmith-app-gallery-").FullName;
    private RunningGallery? running;

    public string Root => running!.RootUrl;

    private static readonly Lazy<RunningGallery> shared = new(() =>
    {
        var directory = Directory.CreateTempSubdirectory("planetsmith-shared-gallery-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(directory, recursive: true);
        return Start("http://127.0.0.1:0", Path.Combine(directory, "gallery.db"));
    });

    /// <summary>One gallery for scene tests that only need the menu's exchanges answered (it publishes no notice).</summary>
    public static string SharedRoot => shared.Value.RootUrl;

    public string DatabasePath => Path.Combine(directory, "gallery.db");

    /// <summary>A user id no other test uses.</summary>
    public static string NewId(string prefix = "u") => $"{prefix}{Environment.ProcessId % 1000}x{Interlocked.Increment(ref counter)}";

    public async Task InitializeAsync() => running = await StartAsync("http://127.0.0.1:0", DatabasePath);

    public static Task<RunningGallery> StartAsync(string urls, string database, string? notice = null) =>
        GalleryServer.StartAsync(new GalleryOptions { Urls = urls, SqlitePath = database, Notice = notice }, CancellationToken.None);

    // Blocking forms for the scene tests, which keep to the thread whose host is current.
    public static RunningGallery Start(string urls, string database, string? notice = null) =>
        StartAsync(urls, database, notice).GetAwaiter().GetResult();

    public static void Stop(RunningGallery running) => running.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public static void Register(string root, string id, string password) => RegisterAsync(root, id, password).GetAwaiter().GetResult();

    /// <summary>Creates an account the way any client would.</summary>
    public static async Task RegisterAsync(string root, string id, string password)
    {
        using var client = new HttpClient();
        using var response = await client.PostAsync(root + "/RegisterUser.aspx", new FormUrlEncodedContent(
            [new("user_id", id), new("user_pass", password), new("user_email", "")]));
        Assert.Contains("<flag>0</flag>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    public async Task DisposeAsync()
    {
        if (running is not null) await running.DisposeAsync();
        Directory.Delete(directory, recursive: true);
    }
}

/// <summary>
/// A tiny service that answers each path with a body the test chose (for answers the real gallery never
/// gives) and keeps the form fields of every request it got.
/// </summary>
public sealed class CannedServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, string Type)> answers = new();
    private WebApplication? app;

    public string Root { get; private set; } = "";

    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Fields)> Requests { get; } = new();

    public void Answer(string path, string body, int status = 200) => answers[path] = (status, Encoding.UTF8.GetBytes(body), "text/xml; charset=utf-8");

    /// <summary>A picture (or any bytes) of the given type.</summary>
    public void Answer(string path, byte[] body, string contentType) => answers[path] = (200, body, contentType);

    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();

    /// <summary>Answers to <paramref name="path"/> wait until the returned source is set (a slow service).</summary>
    public TaskCompletionSource Hold(string path) =>
        holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(async context =>
        {
            var fields = new List<KeyValuePair<string, string>>();
            if (context.Request.HasFormContentType)
                foreach (var (k, v) in await context.Request.ReadFormAsync()) fields.Add(new(k, v.ToString()));
            Requests.Enqueue((context.Request.Path.Value ?? "", fields));
            if (holds.TryGetValue(context.Request.Path.Value ?? "", out var hold)) await hold.Task;
            var (status, body, type) = answers.TryGetValue(context.Request.Path.Value ?? "", out var a) ? a : (404, [], "text/xml; charset=utf-8");
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            await context.Response.Body.WriteAsync(body);
        });
        await app.StartAsync();
        Root = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
    }
}

/// <summary>A headless host on the real main menu, its root URL pointed at a test service.</summary>
internal static class MenuHost
{
    public static readonly TimeSpan NetworkWait = TimeSpan.FromSeconds(60);

    public static EngineHost Create(string root, float step = 1f / 60f)
    {
        var host = AppTestHost.Create(step, root).WithPlanetScenes();
        Assert.Equal(root, Global.Instance.rootURL);
        host.RegisterScene(StartScene.Name, StartScene.Build);
        return host;
    }

    /// <summary>Loads the main menu and runs until it has started and its notice exchange has completed.</summary>
    public static EngineHost OnMainMenu(string root, float step = 1f / 60f)
    {
        var host = Create(root, step);
        host.LoadScene(MainMenuScene.Name);
        host.RunUntil("the main menu has started", () => Menu() is { noticeRoutine: not null }, 10);
        host.RunUntil("the notice was fetched", NoticeDone, NetworkWait);
        return host;
    }

    private static bool NoticeDone() => Menu() is { noticeRoutine.isDone: true };

    /// <summary>The login exchange of the menu's login dialog, open or not.</summary>
    public static DownloadLoginData LoginExchange() => GameObject.Find("Canvas")!.GetComponentInChildren<DownloadLoginData>(true)!;

    public static MenuPlanetCtrl? Menu() => GameObject.Find(PlanetScene.PlanetRootName)?.GetComponent<MenuPlanetCtrl>();
}

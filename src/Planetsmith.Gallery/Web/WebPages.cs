using System.Globalization;
using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Planetsmith.Gallery.Storage;
using Planetsmith.Planets;

namespace Planetsmith.Gallery.Web;

/// <summary>Where a page is and what a pasted link to it shows.</summary>
public sealed record PagePreview(string PageUrl, string? ImageUrl);

/// <summary>One page of a list of planets and how to reach the others.</summary>
public sealed record ListView(string Heading, string Description, string Path, string? Query, GalleryPage Page, int PageNumber,
    int PageCount, PagePreview Preview)
{
    public string PageLink(int number) => Link(Path, Query, number);

    public static string Link(string path, string? query, int number)
    {
        var parts = new List<string>();
        if (query is not null)
        {
            parts.Add("q=" + Uri.EscapeDataString(query));
        }
        if (number > 1)
        {
            parts.Add("page=" + number.ToString(CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? path : path + "?" + string.Join('&', parts);
    }
}

/// <summary>What a planet's page shows.</summary>
public sealed record PlanetView(PlanetSummary Summary, IReadOnlyList<string> Features, PagePreview Preview)
{
    public string Title => Summary.Entry.Title;

    public string Description => $"A planet by {Summary.Entry.Writer}: turn it, zoom in and download it.";

    public string GlbPath => WebPages.PlanetPath(Summary.Entry.Idx) + ".glb";

    public string ZipPath => WebPages.PlanetPath(Summary.Entry.Idx) + ".zip";

    public string ShotPath => WebPages.ShotPath(Summary.Entry.Shot);
}

/// <summary>
/// The gallery for a browser: the lists, a planet's page with its 3-D viewer, and the planet's model files. Read
/// only; pages are made on the server from components, and scripts come only from this service.
/// </summary>
internal sealed class WebPages(IGalleryStore store, GalleryOptions options, ModelFiles models)
{
    public const int PageSize = 24;
    public const int MaxQueryLength = 100;

    // A planet's files never change, and their tag changes whenever the exporter's output does.
    private const string ModelCacheControl = "public, max-age=604800";
    private const string AssetCacheControl = "public, max-age=31536000, immutable";

    // Scripts only from here and never inline; the viewer sets inline styles on its own elements and stops
    // answering the pointer without them.
    private const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data: blob:; " +
        "connect-src 'self' data: blob:; worker-src 'self' blob:; font-src 'self'; base-uri 'none'; form-action 'self'; " +
        "frame-ancestors 'none'";

    public static void AddServices(IServiceCollection services)
    {
        services.AddResponseCompression(c => c.Providers.Add<Microsoft.AspNetCore.ResponseCompression.BrotliCompressionProvider>());
        services.AddSingleton<ModelFiles>();
        services.AddSingleton<WebPages>();
    }

    /// <summary>Maps the pages; their HTML is compressed where the browser accepts it, the app's exchanges never.</summary>
    public static void Use(WebApplication app)
    {
        app.UseWhen(c => IsPagePath(c.Request.Path) && !c.Request.Path.Value!.EndsWith(".glb", StringComparison.Ordinal) &&
            !c.Request.Path.Value.EndsWith(".zip", StringComparison.Ordinal), b => b.UseResponseCompression());
        app.Services.GetRequiredService<WebPages>().Map(app);
    }

    private void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", (Delegate)GalleryAsync);
        app.MapGet("/gallery", (Delegate)GalleryAsync);
        app.MapGet("/users/{id}", UserAsync);
        app.MapGet("/planets/{idx:int}", PlanetAsync);
        app.MapGet("/planets/{idx:int}.glb", (int idx, HttpContext context) => ModelAsync(idx, ModelFiles.Kind.Glb, context));
        app.MapGet("/planets/{idx:int}.zip", (int idx, HttpContext context) => ModelAsync(idx, ModelFiles.Kind.Zip, context));
        app.MapGet("/web/{name}", (string name, HttpContext context) =>
            WebAssets.Find(name)?.Serve(context, AssetCacheControl) ?? Results.NotFound());
    }

    /// <summary>The paths the pages serve, for response compression.</summary>
    public static bool IsPagePath(PathString path) =>
        path == "/" || path.StartsWithSegments("/gallery") || path.StartsWithSegments("/users") ||
        path.StartsWithSegments("/planets");

    public static string PlanetPath(int idx) => "/planets/" + idx.ToString(CultureInfo.InvariantCulture);

    public static string UserPath(string id) => "/users/" + Uri.EscapeDataString(id);

    public static string ShotPath(string shot) => "/UploadImg/" + Uri.EscapeDataString(shot);

    public static string IsoDate(DateTimeOffset date) => date.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    public static string ShortDate(DateTimeOffset date) => date.UtcDateTime.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>The address links and previews use: the configured public one, else the one this request came to.</summary>
    private string Origin(HttpRequest request) =>
        options.PublicUrl?.TrimEnd('/') ?? $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}";

    private Task<IResult> GalleryAsync(HttpContext context) =>
        ListAsync(context, writer: null, "/gallery", "All planets", "Planets made and shared with Planetsmith.");

    private Task<IResult> UserAsync(string id, HttpContext context) =>
        ListAsync(context, id, UserPath(id), "Planets by " + id, $"Planets made by {id} with Planetsmith.");

    private async Task<IResult> ListAsync(HttpContext context, string? writer, string path, string heading, string description)
    {
        string? query = context.Request.Query["q"].ToString().Trim() is { Length: > 0 } q
            ? q[..Math.Min(q.Length, MaxQueryLength)]
            : null;
        int number = int.TryParse(context.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : 1;
        long offset = (long)(number - 1) * PageSize;
        GalleryPage page = query is null
            ? await store.ListPlanetsAsync(writer, offset, PageSize, context.RequestAborted)
            : await store.SearchPlanetsAsync(writer, query, offset, PageSize, context.RequestAborted);
        int pageCount = (int)Math.Max(1, Math.Min(int.MaxValue, (page.Count + PageSize - 1) / PageSize));
        string origin = Origin(context.Request);
        string? image = page.Entries.Count > 0 ? origin + ShotPath(page.Entries[0].Shot) : null;
        var view = new ListView(heading, description, path, query, page, number, pageCount,
            new PagePreview(origin + ListView.Link(path, query, number), image));
        return await Page<ListPage>(context, new() { ["View"] = view });
    }

    private async Task<IResult> PlanetAsync(int idx, HttpContext context)
    {
        PlanetSummary? summary = await store.FindPlanetSummaryAsync(idx, context.RequestAborted);
        if (summary is null)
        {
            return await Page<MessagePage>(context, new() { ["Heading"] = "No such planet", ["Text"] = "This planet is not in the gallery." },
                StatusCodes.Status404NotFound);
        }
        string origin = Origin(context.Request);
        var view = new PlanetView(summary, Features(summary),
            new PagePreview(origin + PlanetPath(idx), origin + ShotPath(summary.Entry.Shot)));
        return await Page<PlanetPage>(context, new() { ["View"] = view });
    }

    /// <summary>What the planet has, in words: its surface, ocean, atmosphere and moons.</summary>
    private static List<string> Features(PlanetSummary summary)
    {
        string surface = (uint)summary.Texture < (uint)PlanetTextures.Names.Length ? PlanetTextures.Names[summary.Texture] : PlanetTextures.Names[0];
        var features = new List<string> { "Surface: " + char.ToUpperInvariant(surface[0]) + surface[1..] };
        features.Add((summary.Flag & 2) != 0 ? "Ocean" : "No ocean");
        features.Add((summary.Flag & 1) != 0 ? "Atmosphere" : "No atmosphere");
        features.Add(summary.SatelliteCount switch
        {
            0 => "No moons",
            1 => "1 moon",
            int count => count.ToString(CultureInfo.InvariantCulture) + " moons",
        });
        return features;
    }

    private async Task<IResult> ModelAsync(int idx, ModelFiles.Kind kind, HttpContext context)
    {
        CachedFile? file = await models.GetAsync(idx, kind, context.RequestAborted);
        return file is null ? Results.Text("no such planet", statusCode: 404) : file.Serve(context, ModelCacheControl);
    }

    /// <summary>
    /// A page rendered to HTML by its component. The plain HTML renderer: these pages are static, and the
    /// interactive machinery a component endpoint sets up for every request would cost most of the time.
    /// </summary>
    private static async Task<IResult> Page<T>(HttpContext context, Dictionary<string, object?> parameters,
        int status = StatusCodes.Status200OK) where T : Microsoft.AspNetCore.Components.IComponent
    {
        IHeaderDictionary headers = context.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers["Referrer-Policy"] = "strict-origin-when-cross-origin";
        headers.CacheControl = "no-cache";
        IServiceProvider services = context.RequestServices;
        await using var renderer = new HtmlRenderer(services, services.GetRequiredService<ILoggerFactory>());
        string html = await renderer.Dispatcher.InvokeAsync(async () =>
            (await renderer.RenderComponentAsync<T>(ParameterView.FromDictionary(parameters))).ToHtmlString());
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}

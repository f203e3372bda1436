using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>Starts the gallery service in this process: the command line, the app's embedded mode and tests all come here.</summary>
public static class GalleryServer
{
    public const string SessionCookieName = "planetsmith_session";

    /// <summary>Largest request body: a screenshot of the largest allowed size plus its multipart framing.</summary>
    internal const int MaxRequestBodyBytes = GalleryEndpoints.MaxScreenshotBytes + 16 * 1024;

    /// <summary>
    /// Opens the store (creating its schema), binds the listen URLs and starts serving; a database that cannot answer
    /// yet is waited for while the service answers 503.
    /// </summary>
    public static async Task<RunningGallery> StartAsync(GalleryOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SqlitePath is not null && options.PostgresConnection is not null)
        {
            throw new ArgumentException("choose either a SQLite file or a PostgreSQL connection, not both",
                nameof(options));
        }
        string[] urls = ListenUrls.Parse(options.Urls);
        ForwardedHeadersOptions? forwarded = options.TrustedProxies.Count > 0 ? ForwardedHeaders(options.TrustedProxies) : null;
        X509Certificate2 certificate = SessionKeys.LoadCertificate(options.KeyFile,
            options.PostgresConnection is null ? options.SqlitePath ?? GalleryOptions.DefaultSqlitePath : null);
        IGalleryStore store = options.PostgresConnection is string connection
            ? new PostgresGalleryStore(connection)
            : new SqliteGalleryStore(options.SqlitePath ?? GalleryOptions.DefaultSqlitePath);
        WebApplication? app = null;
        try
        {
            app = Build(options, urls, forwarded, store, certificate);
            await app.Services.GetRequiredService<StoreStartup>().StartAsync(
                app.Services.GetRequiredService<StoreOutage>(), app.Lifetime.ApplicationStopping);
            await app.StartAsync(cancellationToken);
            string baseUrl = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
                .Addresses.First().TrimEnd('/');
            return new RunningGallery(app, store, new Uri(baseUrl));
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(GalleryOptions options, string[] urls, ForwardedHeadersOptions? forwarded,
        IGalleryStore store, X509Certificate2 certificate)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GalleryServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        if (options.LoggerProvider is not null)
        {
            builder.Logging.AddProvider(options.LoggerProvider);
        }

        int maxConnections = options.MaxConnections ?? IdleConnections.DefaultMaxConnections;
        var idle = new IdleConnections(maxConnections, options.MaxConnectionsPerAddress,
            address => IsLocalOrTrusted(address, forwarded));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(idle.Track));
            kestrel.AddServerHeader = false;
            KestrelServerLimits limits = kestrel.Limits;
            limits.MaxRequestBodySize = MaxRequestBodyBytes;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestLineSize = 4 * 1024;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));
            // A little above the cap, so an arrival at the cap still reaches the middleware that makes room for it.
            limits.MaxConcurrentConnections = IdleConnections.HardLimit(maxConnections);
            limits.MaxConcurrentUpgradedConnections = 0;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 4 * 1024;
            form.MultipartBoundaryLengthLimit = 128;
            form.MultipartHeadersCountLimit = 8;
            form.MultipartHeadersLengthLimit = 4 * 1024;
            form.MultipartBodyLengthLimit = MaxRequestBodyBytes;
            form.BufferBodyLengthLimit = MaxRequestBodyBytes;
            // Whole bodies stay in memory: an upload never touches the disk before it is checked.
            form.MemoryBufferThreshold = MaxRequestBodyBytes;
            // Kept so the raw bytes can be checked for valid UTF-8 after the form is parsed.
            form.BufferBody = true;
        });

        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<GalleryEndpoints>();
        Web.WebPages.AddServices(builder.Services);
        builder.Services.AddSingleton<PlanetDownloads>();
        builder.Services.AddSingleton<StorageLimits>();
        builder.Services.AddSingleton<StoreOutage>();
        builder.Services.AddSingleton<StoreStartup>();
        builder.Services.AddSingleton<Draining>();
        if (options.DrainOnSigterm)
        {
            builder.Services.AddSingleton<IHostLifetime, DrainingLifetime>();
        }
        // Requests in flight when the host stops get this long to finish.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(30));
        builder.Services.AddSingleton(_ => new PasswordHashing(options.PasswordHashWorkers, options.PasswordHashQueue));
        SessionKeys.Add(builder.Services, store, certificate, options.SessionKeyRefresh);
        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(cookie =>
        {
            cookie.Cookie.Name = SessionCookieName;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Lax;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = TimeSpan.FromDays(1);
            cookie.SlidingExpiration = true;
            // An API answers with a status; there is no login page to send anyone to.
            cookie.Events.OnRedirectToLogin = e =>
            {
                e.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            };
            cookie.Events.OnRedirectToAccessDenied = cookie.Events.OnRedirectToLogin;
        });

        WebApplication app = builder.Build();
        app.Use(idle.MarkBusyAsync);
        app.Use(app.Services.GetRequiredService<Draining>().MarkAnswersAsync);
        if (forwarded is not null)
        {
            app.UseForwardedHeaders(forwarded);
        }
        if (options.LogRequests)
        {
            app.Use(RequestLog.Middleware(app.Services.GetRequiredService<ILoggerFactory>()));
        }
        app.Use(app.Services.GetRequiredService<StoreOutage>().InvokeAsync);
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.UseAuthentication();
        app.Services.GetRequiredService<GalleryEndpoints>().Map(app);
        Web.WebPages.Use(app);
        return app;
    }

    /// <summary>
    /// Connections from this host's own address (a proxy beside the service) or from a trusted proxy carry many
    /// clients, so no per-address cap applies to them.
    /// </summary>
    private static bool IsLocalOrTrusted(System.Net.IPAddress address, ForwardedHeadersOptions? forwarded)
    {
        System.Net.IPAddress plain = ClientAddresses.Plain(address);
        return ClientAddresses.IsThisHost(plain) || forwarded is not null &&
            (forwarded.KnownProxies.Contains(plain) || forwarded.KnownIPNetworks.Any(network => network.Contains(plain)));
    }

    private static ForwardedHeadersOptions ForwardedHeaders(IEnumerable<string> trusted)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor };
        // Only the proxies named here; not the loopback ones trusted by default.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (string entry in trusted)
        {
            if (System.Net.IPAddress.TryParse(entry, out System.Net.IPAddress? address))
            {
                forwarded.KnownProxies.Add(address);
            }
            else if (System.Net.IPNetwork.TryParse(entry, out System.Net.IPNetwork network))
            {
                forwarded.KnownIPNetworks.Add(network);
            }
            else
            {
                throw new ArgumentException($"trusted proxy '{entry}' is neither an address nor a network such as 10.0.0.0/8");
            }
        }
        return forwarded;
    }
}

/// <summary>A started gallery service; dispose it (or call <see cref="StopAsync"/>) to stop serving.</summary>
public sealed class RunningGallery : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGalleryStore _store;
    private int _disposed;

    internal RunningGallery(WebApplication app, IGalleryStore store, Uri baseUrl)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The URL the service answers on, with the real port when port 0 was asked for.</summary>
    public Uri BaseUrl { get; }

    /// <summary><see cref="BaseUrl"/> without the trailing slash: the root the app puts the exchange paths after.</summary>
    public string RootUrl => BaseUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>Finishes when the host shuts down (for example on Ctrl+C in the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync(CancellationToken.None));
}

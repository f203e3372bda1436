namespace Planetsmith.Gallery;

/// <summary>Everything the gallery service needs to start; the command line and in-process hosts fill the same record.</summary>
public sealed class GalleryOptions
{
    public const string DefaultUrls = "http://127.0.0.1:9010";

    /// <summary>Kestrel listen URLs, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>SQLite database file; used when <see cref="PostgresConnection"/> is not set. Null means the default file.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Npgsql connection string; when set, PostgreSQL holds everything and several instances may share it.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// PEM file with a certificate and its RSA private key that encrypts the session keys in the database; the same
    /// file on every instance. Null: with SQLite, one beside the database (made at the first start); PostgreSQL needs one.
    /// </summary>
    public string? KeyFile { get; set; }

    /// <summary>How often each instance re-reads the session key ring, and so how soon it sees a key another one made.</summary>
    public TimeSpan SessionKeyRefresh { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The address the web pages put in their links and preview tags (a service behind a proxy, say); null uses
    /// the address each request came to.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Notice shown by the app's main menu; null or empty publishes none.</summary>
    public string? Notice { get; set; }

    /// <summary>Failed logins allowed for one id from one client address within <see cref="FailedLoginWindow"/>.</summary>
    public int FailedLoginLimit { get; set; } = 5;

    /// <summary>Failed logins allowed from one client address, whatever the ids, within the window.</summary>
    public int FailedLoginLimitPerAddress { get; set; } = 30;

    /// <summary>
    /// Failed logins for one id from all addresses together within the window beyond which each address gets only one
    /// attempt a window on that id: guessing spread over many addresses slows down, while the owner, from an address
    /// of their own, still gets in.
    /// </summary>
    public int FailedLoginLimitPerId { get; set; } = 50;

    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// New accounts one client address (an IPv6 client's whole /64) may register within <see cref="RegistrationWindow"/>.
    /// This host's own loopback address is not limited (a proxy beside the service that names no clients carries them all).
    /// </summary>
    public int RegistrationLimitPerAddress { get; set; } = 30;

    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Planets one account may save within an hour; more get 429. No person saving by hand comes near it.</summary>
    public int PlanetsPerHourPerAccount { get; set; } = 600;

    /// <summary>Bytes of planets and screenshots one account may keep in all; past it uploads get 507.</summary>
    public long BytesPerAccount { get; set; } = 1L << 30;

    /// <summary>
    /// Free bytes the disk of the SQLite file must keep: below it, every write answers 507 and readiness fails, so the
    /// database never fills the disk under itself. (A PostgreSQL server keeps its own disk; its disk-full errors answer
    /// 507 the same way.)
    /// </summary>
    public long FreeSpaceFloorBytes { get; set; } = 64L << 20;

    /// <summary>
    /// Planet downloads one client address may make a second (with bursts of twice as many); more get 429. This host's
    /// own loopback address is not limited.
    /// </summary>
    public int DownloadsPerSecondPerAddress { get; set; } = 10;

    /// <summary>
    /// Proxies or load balancers (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For names the real client.
    /// Empty: the connection's own address is the client's, and the header is ignored.
    /// </summary>
    public IList<string> TrustedProxies { get; } = [];

    /// <summary>Another destination for the service's log (an embedding host's own, say).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Source of the saving dates shown in the gallery.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Write request and start-up logs to the console (the command line turns this on).</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>
    /// Open connections allowed at once; null sizes it from the memory there is. Idle keep-alive connections, and then
    /// the slowest request bodies, are closed once three quarters of it are in use, so waiting or trickling connections
    /// never lock new clients out.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>Threads that hash passwords; null is one fewer than the cores (at least one).</summary>
    public int? PasswordHashWorkers { get; set; }

    /// <summary>Logins and registrations that may wait for a hashing thread; beyond it they get 503. Null: 8 a thread.</summary>
    public int? PasswordHashQueue { get; set; }

    /// <summary>
    /// Handle SIGTERM by draining: readiness fails at once, answers close their connections, new connections are
    /// still served for <see cref="DrainGrace"/>, then the service stops once the requests in flight are answered.
    /// The command line turns this on; an embedding host keeps its own signal handling.
    /// </summary>
    public bool DrainOnSigterm { get; set; }

    /// <summary>How long a draining instance still serves, while the balancer notices that it is not ready.</summary>
    public TimeSpan DrainGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Open connections one client address (an IPv6 client's /64) may hold; one beyond it is closed at once. The
    /// host's own loopback address and trusted proxies are not capped: many clients come through them.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = IdleConnections.DefaultMaxPerAddress;

    /// <summary>Log one information line per request: method, path, status and milliseconds.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>The SQLite file used when none is given: Planetsmith/gallery.db in the user's local data directory.</summary>
    public static string DefaultSqlitePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Planetsmith", "gallery.db");

    /// <summary>
    /// The app turns the two characters backslash and n into a line break and knows no other escape,
    /// so real line breaks of a notice (from a file, say) are sent in that form.
    /// </summary>
    public static string EncodeNotice(string text) =>
        text.TrimEnd('\r', '\n').Replace("\r\n", "\\n", StringComparison.Ordinal).Replace('\r', '\n')
            .Replace("\n", "\\n", StringComparison.Ordinal);
}

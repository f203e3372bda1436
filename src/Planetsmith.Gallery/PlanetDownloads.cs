using System.IO.Compression;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Primitives;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// The planet download: a few bytes of request can ask for megabytes of XML, so its answer is written (and
/// compressed) once per planet and kept, since a stored planet never changes; it is sent compressed to clients that
/// accept gzip; and each client address (but this host's own) gets a bounded number of downloads a second.
/// </summary>
internal sealed class PlanetDownloads : IDisposable
{
    /// <summary>Memory the kept answers may take together.</summary>
    public const long CacheBytes = 64L << 20;

    private sealed record Answer(byte[] Plain, byte[] Gzip);

    private readonly IGalleryStore _store;
    private readonly MemoryCache _answers = new(new MemoryCacheOptions { SizeLimit = CacheBytes });
    private readonly PartitionedRateLimiter<string> _perAddress;

    public PlanetDownloads(IGalleryStore store, GalleryOptions options)
    {
        _store = store;
        int perSecond = options.DownloadsPerSecondPerAddress;
        _perAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(
            address, _ => new TokenBucketRateLimiterOptions
            {
                // A burst of twice the rate, as when the app opens a few planets in a row.
                TokenLimit = 2 * perSecond,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>A 429 when the client's address has had its downloads for now, else null; asked before the form is read, so a flood costs little.</summary>
    public IResult? Refusal(HttpContext context)
    {
        IPAddress? client = context.Connection.RemoteIpAddress;
        if (ClientAddresses.IsThisHost(client))
        {
            return null;
        }
        using RateLimitLease lease = _perAddress.AttemptAcquire(ClientAddresses.Key(client));
        if (lease.IsAcquired)
        {
            return null;
        }
        return new RetryLater(StatusCodes.Status429TooManyRequests,
            "too many downloads from this address; try again in a second", 1);
    }

    public async Task<IResult> AnswerAsync(HttpContext context, int idx)
    {
        if (!_answers.TryGetValue(idx, out Answer? answer) || answer is null)
        {
            StoredPlanet? planet = await _store.FindPlanetAsync(idx, context.RequestAborted);
            if (planet is null)
            {
                return Results.Text("no such planet", statusCode: 404);
            }
            byte[] plain = GalleryXml.PlanetDocument(planet);
            answer = new Answer(plain, Gzip(plain));
            _answers.Set(idx, answer, new MemoryCacheEntryOptions { Size = plain.Length + answer.Gzip.Length });
        }
        context.Response.Headers.Vary = "Accept-Encoding";
        if (AcceptsGzip(context.Request))
        {
            context.Response.Headers.ContentEncoding = "gzip";
            return Results.Bytes(answer.Gzip, GalleryXml.ContentType);
        }
        return Results.Bytes(answer.Plain, GalleryXml.ContentType);
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest))
        {
            gzip.Write(plain);
        }
        return compressed.ToArray();
    }

    /// <summary>True when the client names gzip (or *) without q=0.</summary>
    private static bool AcceptsGzip(HttpRequest request) => request.GetTypedHeaders().AcceptEncoding.Any(coding =>
        (StringSegment.Equals(coding.Value, "gzip", StringComparison.OrdinalIgnoreCase) || coding.Value == "*") &&
        (coding.Quality ?? 1) > 0);

    public void Dispose()
    {
        _answers.Dispose();
        _perAddress.Dispose();
    }
}

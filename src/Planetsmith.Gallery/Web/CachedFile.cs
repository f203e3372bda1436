using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

namespace Planetsmith.Gallery.Web;

/// <summary>
/// A response body that never changes once made: served with a strong ETag of its bytes, answered 304 when the
/// client already has it, and compressed once per encoding the first time a client accepts one.
/// </summary>
internal sealed class CachedFile
{
    private readonly byte[] _body;
    private readonly string _contentType;
    private readonly string? _downloadName;
    private readonly string _tag;
    private readonly Lazy<byte[]>? _brotli;
    private readonly Lazy<byte[]>? _gzip;

    public CachedFile(byte[] body, string contentType, string? downloadName, bool compressible)
    {
        _body = body;
        _contentType = contentType;
        _downloadName = downloadName;
        _tag = Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16));
        if (compressible)
        {
            _brotli = new(() => Compress(body, s => new BrotliStream(s, CompressionLevel.Fastest)));
            _gzip = new(() => Compress(body, s => new GZipStream(s, CompressionLevel.Optimal)));
        }
    }

    public int Length => _body.Length;

    /// <summary>A short digest of the bytes: it changes whenever they do.</summary>
    public string Tag => _tag;

    /// <summary>The bytes as made, before any compression.</summary>
    public ReadOnlyMemory<byte> Body => _body;

    private static byte[] Compress(byte[] body, Func<Stream, Stream> wrap)
    {
        using var output = new MemoryStream();
        using (Stream compressor = wrap(output))
        {
            compressor.Write(body);
        }
        return output.ToArray();
    }

    public IResult Serve(HttpContext context, string cacheControl)
    {
        (string? encoding, Lazy<byte[]>? encoded) = Choose(context.Request);
        // every representation has its own tag, as a strong validator must
        string etag = encoding is null ? $"\"{_tag}\"" : $"\"{_tag}-{encoding}\"";
        IHeaderDictionary headers = context.Response.Headers;
        headers.ETag = etag;
        headers.CacheControl = cacheControl;
        if (_brotli is not null)
        {
            headers.Vary = "Accept-Encoding";
        }
        if (_downloadName is not null)
        {
            headers.ContentDisposition = new ContentDispositionHeaderValue("attachment") { FileName = _downloadName }.ToString();
        }
        if (IsFresh(context.Request, etag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        if (encoding is not null)
        {
            headers.ContentEncoding = encoding;
        }
        return Results.Bytes(encoded?.Value ?? _body, _contentType);
    }

    private (string?, Lazy<byte[]>?) Choose(HttpRequest request)
    {
        if (_brotli is null || _gzip is null)
        {
            return (null, null);
        }
        IList<StringWithQualityHeaderValue> accepted = request.GetTypedHeaders().AcceptEncoding;
        bool Accepts(string name) => accepted.Any(a =>
            string.Equals(a.Value.Value, name, StringComparison.OrdinalIgnoreCase) && (a.Quality ?? 1) > 0);
        if (Accepts("br"))
        {
            return ("br", _brotli);
        }
        return Accepts("gzip") ? ("gzip", _gzip) : (null, null);
    }

    private static bool IsFresh(HttpRequest request, string etag)
    {
        IList<EntityTagHeaderValue> tags = request.GetTypedHeaders().IfNoneMatch;
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == etag);
    }
}

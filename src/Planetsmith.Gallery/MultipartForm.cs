using System.Buffers;
using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Planetsmith.Gallery;

/// <summary>A file part of a multipart form: its length in bytes, and what the exchange read from it as it came.</summary>
internal sealed record FilePart(string Name, string FileName, long Length, object? Content);

/// <summary>Reads a file part's body as it streams by; returns its length and what it made of the bytes.</summary>
internal delegate Task<(long Length, object? Content)> FilePartReader(Stream body, CancellationToken cancellationToken);

/// <summary>
/// A multipart form read in one pass straight from the request: text fields checked as UTF-8 and kept exactly as
/// sent (the framework's reader turns invalid bytes into U+FFFD and drops a leading byte-order mark without a word),
/// file parts handed to the exchange's own reader, so their bytes are copied once, into what is stored. The limits
/// are those of the service's form options.
/// </summary>
internal static class MultipartForm
{
    public static async Task<(IFormCollection Fields, List<FilePart> Files, FormEncoding.Verdict Verdict)> ReadAsync(
        HttpRequest request, FormOptions limits, FilePartReader readFile, CancellationToken cancellationToken)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var files = new List<FilePart>();
        MediaTypeHeaderValue type = MediaTypeHeaderValue.Parse(request.ContentType);
        StringSegment boundary = HeaderUtilities.RemoveQuotes(type.Boundary);
        if (StringSegment.IsNullOrEmpty(boundary) || boundary.Length > limits.MultipartBoundaryLengthLimit)
        {
            throw new InvalidDataException("missing or overlong multipart boundary");
        }
        var reader = new MultipartReader(boundary.ToString(), request.Body)
        {
            HeadersCountLimit = limits.MultipartHeadersCountLimit,
            HeadersLengthLimit = limits.MultipartHeadersLengthLimit,
            BodyLengthLimit = limits.MultipartBodyLengthLimit,
        };
        int entries = 0;
        void Count()
        {
            if (++entries > limits.ValueCountLimit)
            {
                throw new InvalidDataException("too many form entries");
            }
        }
        while (await reader.ReadNextSectionAsync(cancellationToken) is MultipartSection section)
        {
            // The section reader decodes header lines as UTF-8 with replacement; no field or file name of these
            // exchanges holds U+FFFD, so one here was an invalid byte.
            if (section.Headers is not null &&
                section.Headers.Any(h => h.Key.Contains('\uFFFD') || h.Value.Any(v => v?.Contains('\uFFFD') == true)))
            {
                return (FormCollection.Empty, files, FormEncoding.Verdict.InvalidUtf8);
            }
            if (MediaTypeHeaderValue.TryParse(section.ContentType, out MediaTypeHeaderValue? partType) &&
                !FormEncoding.IsUtf8Charset(partType))
            {
                return (FormCollection.Empty, files, FormEncoding.Verdict.OtherCharset);
            }
            // A part that does not say what it is makes the form malformed, as it does for the framework's reader.
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition,
                    out ContentDispositionHeaderValue? disposition))
            {
                throw new InvalidDataException("form part without a readable Content-Disposition");
            }
            if (disposition.IsFileDisposition())
            {
                // Named as the framework's reader names them.
                string name = HeaderUtilities.RemoveQuotes(disposition.Name).ToString();
                Count();
                CheckKey(name, limits);
                // No exchange takes more than one file: the others are only counted, so a request of many small parts
                // that each claim a large file cannot make the reader hold many large arrays.
                (long length, object? content) = await (files.Count == 0 ? readFile : Skip)(section.Body, cancellationToken);
                // The extended file name wins when both are given, as it does for the framework's reader.
                StringSegment fileName = StringSegment.IsNullOrEmpty(disposition.FileNameStar)
                    ? HeaderUtilities.RemoveQuotes(disposition.FileName)
                    : disposition.FileNameStar;
                files.Add(new FilePart(name, fileName.ToString(), length, content));
                continue;
            }
            (string? value, FormEncoding.Verdict verdict) = await ReadTextAsync(section.Body, limits.ValueLengthLimit,
                cancellationToken);
            if (verdict != FormEncoding.Verdict.Valid)
            {
                return (FormCollection.Empty, files, verdict);
            }
            // Like the framework's reader: a part that is neither a field nor a file is passed over.
            if (disposition.IsFormDisposition())
            {
                string key = HeaderUtilities.RemoveQuotes(disposition.Name).ToString();
                Count();
                CheckKey(key, limits);
                fields[key] = StringValues.Concat(fields.GetValueOrDefault(key), value);
            }
        }
        return (new FormCollection(fields), files, FormEncoding.Verdict.Valid);
    }

    private static void CheckKey(string key, FormOptions limits)
    {
        if (key.Length > limits.KeyLengthLimit)
        {
            throw new InvalidDataException("form key too long");
        }
    }

    /// <summary>A text part's value; longer than the limit (in characters, as the framework counts) is a malformed form.</summary>
    private static async Task<(string? Value, FormEncoding.Verdict Verdict)> ReadTextAsync(Stream body, int maxLength,
        CancellationToken cancellationToken)
    {
        // No more than four bytes a character.
        int maxBytes = 4 * maxLength;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 4096));
        try
        {
            int length = 0;
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(length), cancellationToken)) > 0)
            {
                length += read;
                if (length > maxBytes)
                {
                    throw new InvalidDataException("form value too long");
                }
                if (length == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Min(2 * buffer.Length, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            ReadOnlySpan<byte> text = buffer.AsSpan(0, length);
            if (!Utf8.IsValid(text))
            {
                return (null, FormEncoding.Verdict.InvalidUtf8);
            }
            // The framework's reader drops a leading byte-order mark; refused, never stored changed.
            if (text.StartsWith("\uFEFF"u8))
            {
                return (null, FormEncoding.Verdict.LeadingByteOrderMark);
            }
            string value = Encoding.UTF8.GetString(text);
            if (value.Length > maxLength)
            {
                throw new InvalidDataException("form value too long");
            }
            return (value, FormEncoding.Verdict.Valid);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// A file part read whole into an array of its own, up to <paramref name="maxBytes"/> (no larger than the request,
    /// so it is made once); past that only counted.
    /// </summary>
    public static FilePartReader Bytes(int maxBytes, long? requestLength) => async (body, cancellationToken) =>
    {
        var bytes = new MemoryStream((int)Math.Min(requestLength ?? 0, maxBytes));
        long length = await CopyAsync(body, bytes, maxBytes, cancellationToken);
        return (length, length <= maxBytes ? bytes.ToArray() : null);
    };

    /// <summary>A file part only counted, for an exchange that takes no file.</summary>
    public static readonly FilePartReader Skip = async (body, cancellationToken) =>
        (await CopyAsync(body, null, 0, cancellationToken), null);

    /// <summary>Reads the part to its end, keeping its first <paramref name="maxBytes"/> in <paramref name="kept"/>; returns its length.</summary>
    public static async Task<long> CopyAsync(Stream body, Stream? kept, int maxBytes, CancellationToken cancellationToken)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long length = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, cancellationToken)) > 0)
            {
                if (kept is not null && length < maxBytes)
                {
                    kept.Write(buffer, 0, (int)Math.Min(read, maxBytes - length));
                }
                length += read;
            }
            return length;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

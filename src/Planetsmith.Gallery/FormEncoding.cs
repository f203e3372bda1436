using System.Buffers;
using System.Text.Unicode;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Planetsmith.Gallery;

/// <summary>
/// Form bodies are UTF-8 and nothing else. The form reader turns invalid bytes into U+FFFD without a word, so the
/// raw body is checked here: a value is stored exactly as sent or refused.
/// </summary>
internal static class FormEncoding
{
    public enum Verdict { Valid, OtherCharset, InvalidUtf8, LeadingByteOrderMark }

    /// <summary>No charset parameter, or one that names UTF-8.</summary>
    public static bool IsUtf8Charset(string? contentType) =>
        !MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type) || IsUtf8Charset(type);

    private static bool IsUtf8Charset(MediaTypeHeaderValue type)
    {
        string charset = HeaderUtilities.RemoveQuotes(type.Charset).ToString();
        return charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) ||
            charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Checks the body the form reader has already read (and buffered, so it can be read again).</summary>
    public static async Task<Verdict> CheckBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        request.Body.Position = 0;
        try
        {
            MediaTypeHeaderValue type = MediaTypeHeaderValue.Parse(request.ContentType);
            return type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
                ? await CheckMultipartAsync(request.Body, HeaderUtilities.RemoveQuotes(type.Boundary).ToString(),
                    cancellationToken)
                : await CheckUrlEncodedAsync(request.Body, cancellationToken);
        }
        finally
        {
            request.Body.Position = 0;
        }
    }

    private static async Task<Verdict> CheckUrlEncodedAsync(Stream body, CancellationToken cancellationToken)
    {
        int length = checked((int)body.Length);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            await body.ReadExactlyAsync(buffer.AsMemory(0, length), cancellationToken);
            return Utf8.IsValid(PercentDecode(buffer.AsSpan(0, length))) ? Verdict.Valid : Verdict.InvalidUtf8;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Decodes %XX escapes in place, leaving malformed ones as they are (as the form reader does). Keys, values and
    /// the ASCII separators between them then make one text that is valid UTF-8 exactly when every key and value is.
    /// </summary>
    private static Span<byte> PercentDecode(Span<byte> text)
    {
        int written = 0;
        for (int read = 0; read < text.Length; read++)
        {
            byte b = text[read];
            if (b == '%' && read + 2 < text.Length &&
                HexValue(text[read + 1]) is int high and >= 0 && HexValue(text[read + 2]) is int low and >= 0)
            {
                b = (byte)(high << 4 | low);
                read += 2;
            }
            text[written++] = b;
        }
        return text[..written];
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static async Task<Verdict> CheckMultipartAsync(Stream body, string boundary,
        CancellationToken cancellationToken)
    {
        var reader = new MultipartReader(boundary, body);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (await reader.ReadNextSectionAsync(cancellationToken) is MultipartSection section)
            {
                // The section reader decodes header lines as UTF-8 with replacement; no field or file name of
                // these exchanges holds U+FFFD, so one here was an invalid byte.
                if (section.Headers is not null &&
                    section.Headers.Any(h => h.Key.Contains('\uFFFD') || h.Value.Any(v => v?.Contains('\uFFFD') == true)))
                {
                    return Verdict.InvalidUtf8;
                }
                if (MediaTypeHeaderValue.TryParse(section.ContentType, out MediaTypeHeaderValue? type) &&
                    !IsUtf8Charset(type))
                {
                    return Verdict.OtherCharset;
                }
                if (ContentDispositionHeaderValue.TryParse(section.ContentDisposition,
                        out ContentDispositionHeaderValue? disposition) && disposition.IsFileDisposition())
                {
                    continue; // file bytes are binary
                }
                using var value = new MemoryStream();
                int read;
                while ((read = await section.Body.ReadAsync(buffer, cancellationToken)) > 0)
                {
                    value.Write(buffer, 0, read);
                }
                ReadOnlySpan<byte> text = value.GetBuffer().AsSpan(0, (int)value.Length);
                if (!Utf8.IsValid(text))
                {
                    return Verdict.InvalidUtf8;
                }
                // The form reader drops a leading byte-order mark from a part's value; refused, never stored changed.
                if (text.StartsWith("\uFEFF"u8))
                {
                    return Verdict.LeadingByteOrderMark;
                }
            }
            return Verdict.Valid;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

using System.Buffers;
using System.Text.Unicode;
using Microsoft.Net.Http.Headers;

namespace Planetsmith.Gallery;

/// <summary>
/// Form bodies are UTF-8 and nothing else. The form reader turns invalid bytes into U+FFFD without a word, so the
/// raw URL-encoded body is checked here (a multipart one as <see cref="MultipartForm"/> reads it): a value is stored
/// exactly as sent or refused.
/// </summary>
internal static class FormEncoding
{
    public enum Verdict { Valid, OtherCharset, InvalidUtf8, LeadingByteOrderMark }

    /// <summary>No charset parameter, or one that names UTF-8.</summary>
    public static bool IsUtf8Charset(string? contentType) =>
        !MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type) || IsUtf8Charset(type);

    public static bool IsUtf8Charset(MediaTypeHeaderValue type)
    {
        string charset = HeaderUtilities.RemoveQuotes(type.Charset).ToString();
        return charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) ||
            charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    public static bool IsMultipart(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type) &&
        type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks the URL-encoded body the form reader has already read (and buffered, so it can be read again).</summary>
    public static async Task<Verdict> CheckUrlEncodedAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        Stream body = request.Body;
        body.Position = 0;
        try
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
        finally
        {
            body.Position = 0;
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
}

using System.Net;
using System.Text;

namespace Planetsmith.Engine;

/// <summary>
/// One web request: a GET, or a POST of a <see cref="WWWForm"/>. It runs on the thread pool through
/// the process's one HTTP client with the current host's cookie jar; a routine yields it and resumes on the first frame
/// after it completed. It has failed when the transfer failed (no connection, no answer, cut off,
/// timed out) or the status is 400 or higher; <see cref="error"/> then says how.
/// </summary>
public sealed class WWW : CustomYieldInstruction, IDisposable
{
    /// <summary>How long a request may take, answer included, before it fails as timed out.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Largest body kept; a longer answer fails rather than filling memory.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    /// <summary>Largest picture decoded, a side: 2048 × 2048 RGBA is 16 MiB; a bigger one is not a picture here.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Most redirections a GET follows.</summary>
    public const int MaxRedirections = 5;

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private volatile bool aborted;
    private int status;
    private string? errorText;
    private WebFailure failureKind;
    private bool wasRedirected;
    private byte[] body = [];
    private Encoding? charset;
    private DecodedImage? image;
    private string? notPicture;
    private string? bodyText;
    private Texture2D? decodedTexture;

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public WWW(string url) : this(url, null, DefaultTimeout)
    {
    }

    /// <summary>Starts a POST of the form to <paramref name="url"/>.</summary>
    public WWW(string url, WWWForm form) : this(url, form ?? throw new ArgumentNullException(nameof(form)), DefaultTimeout)
    {
    }

    /// <summary>Starts a GET (form null) or a POST with its own time-out.</summary>
    public WWW(string url, WWWForm? form, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebFailure.BadUrl, "not an http:// or https:// URL: " + url);
            return;
        }
        var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (form is not null) request.Content = form.ToContent();
        var cookies = WebSession.Cookies;
        var cookieHeader = cookies.GetCookieHeader(uri);
        if (cookieHeader.Length > 0) request.Headers.Add("Cookie", cookieHeader);
        cancel.CancelAfter(timeout);
        _ = Task.Run(() => SendAsync(request, cookies, timeout));
    }

    public string url { get; }

    /// <summary>True once the request has completed, successfully or not.</summary>
    public bool isDone => done;

    public override bool keepWaiting => !done;

    /// <summary>Null on success; otherwise the transfer's error, or the status code, a blank and the reason phrase.</summary>
    public string? error => done ? errorText : null;

    /// <summary>The HTTP status of the answer; 0 while running or when no answer came.</summary>
    public int statusCode => done ? status : 0;

    /// <summary>How the request failed; <see cref="WebFailure.None"/> while running and on success.</summary>
    public WebFailure failure => done ? failureKind : WebFailure.None;

    /// <summary>The answer came from another address than <see cref="url"/>: the server redirected the request.</summary>
    public bool redirected => done && wasRedirected;

    /// <summary>The body as received (also for a status failure); empty until done.</summary>
    public byte[] bytes => done ? body : [];

    /// <summary>The body as text, in the answer's character set (UTF-8 when it names none); a byte-order mark is dropped.</summary>
    public string text => done ? bodyText ??= DecodeText() : "";

    /// <summary>
    /// The body as a picture (PNG or JPEG of at most <see cref="MaxPictureSide"/> a side), decoded off the main thread
    /// when the answer came, whatever its content type said; null when it is none.
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            if (!done || image is null) return null;
            if (decodedTexture is not null) return decodedTexture;
            decodedTexture = new Texture2D(image.Width, image.Height);
            decodedTexture.SetPixels32(image.Pixels);
            decodedTexture.Apply();
            return decodedTexture;
        }
    }

    /// <summary>Why the body is no picture (not one, or too large), once done; null when it is one or nothing was read.</summary>
    public string? pictureProblem => done ? notPicture : null;

    /// <summary>Abandons a running request; it completes as failed.</summary>
    public void Dispose()
    {
        if (done) return;
        aborted = true;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // it completed meanwhile
        }
    }

    /// <summary>
    /// Sends the request and follows a GET's redirections (at most <see cref="MaxRedirections"/>), sending the cookies
    /// only while the address keeps the first one's origin. A post is not sent on: its redirection is its failure, so
    /// a form, and the session cookie with it, never goes where it was not addressed.
    /// </summary>
    private async Task<HttpResponseMessage?> AnswerAsync(HttpRequestMessage request, CookieContainer cookies)
    {
        var origin = request.RequestUri!;
        for (var hop = 0; ; hop++)
        {
            var response = await WebSession.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);
            StoreCookies(response, cookies);
            var code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            status = code;
            response.Dispose();
            if (request.Method != HttpMethod.Get)
            {
                Finish(WebFailure.Redirected, $"{code} redirected to {target}; a form is not sent on");
                return null;
            }
            if (hop == MaxRedirections || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException($"too many redirections, or one to {target}");
            wasRedirected = true;
            var next = new HttpRequestMessage(HttpMethod.Get, target);
            var sameOrigin = Uri.Compare(target, origin, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
            if (sameOrigin && cookies.GetCookieHeader(target) is { Length: > 0 } cookie) next.Headers.Add("Cookie", cookie);
            request.Dispose();
            request = next;
        }
    }

    private async Task SendAsync(HttpRequestMessage request, CookieContainer cookies, TimeSpan timeout)
    {
        try
        {
            using var response = await AnswerAsync(request, cookies).ConfigureAwait(false);
            if (response is null) return;
            status = (int)response.StatusCode;
            body = await ReadBodyAsync(response.Content, cancel.Token).ConfigureAwait(false);
            charset = CharsetOf(response.Content);
            // Pictures are decoded here, off the main thread, whatever the content type says; the frame only copies the pixels.
            if (LooksLikePicture(body))
            {
                try
                {
                    image = ImageCodec.Decode(body, MaxPictureSide);
                }
                catch (InvalidDataException e)
                {
                    notPicture = e.Message;
                }
            }
            if (status >= 400) Finish(WebFailure.Status, status + " " + (response.ReasonPhrase ?? ReasonOf(response.StatusCode)));
            else Finish(WebFailure.None, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            if (aborted) Finish(WebFailure.Aborted, "Request aborted");
            else Finish(WebFailure.TimedOut, $"Request timed out after {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
        {
            Finish(e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }
                ? WebFailure.Unreachable : WebFailure.Transfer, Describe(e));
        }
        finally
        {
            request.Dispose();
            cancel.Dispose(); // its time-out timer goes with it
        }
    }

    // PNG's signature or JPEG's start of image
    private static bool LooksLikePicture(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    // A cookie the jar refuses (bad domain or syntax) is left out, as a browser would.
    private static void StoreCookies(HttpResponseMessage response, CookieContainer cookies)
    {
        if (!response.Headers.TryGetValues("Set-Cookie", out var values)) return;
        var from = response.RequestMessage?.RequestUri;
        if (from is null) return;
        foreach (var value in values)
        {
            try
            {
                cookies.SetCookies(from, value);
            }
            catch (CookieException)
            {
            }
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is > MaxBodyBytes)
            throw new HttpRequestException($"the answer is larger than {MaxBodyBytes} bytes");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + n > MaxBodyBytes) throw new HttpRequestException($"the answer is larger than {MaxBodyBytes} bytes");
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    // The outer message names the peer ("Connection refused (127.0.0.1:9010)"); an inner one may say more.
    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal))
                message += ": " + inner.Message;
        }
        return message;
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    private static Encoding? CharsetOf(HttpContent content)
    {
        var name = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private string DecodeText()
    {
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith(Encoding.UTF8.Preamble)) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith(Encoding.Unicode.Preamble)) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith(Encoding.BigEndianUnicode.Preamble)) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return (charset ?? Encoding.UTF8).GetString(span);
    }

    private void Finish(WebFailure kind, string? failure)
    {
        failureKind = kind;
        errorText = failure;
        done = true;
    }
}

/*
 * Checks the WWW client against the real servers of TestServer: texts, statuses, failures,
 * redirections, forms, cookies and pictures. A test hands Fetch a function that creates the
 * request; Fetch starts it inside a routine, drives the engine host until the routine resumes and
 * returns the finished request for the asserts. The servers are shared by the tests of the class,
 * but xUnit constructs the class anew for each test, so the host, and with it the cookies, starts
 * afresh.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;

namespace Planetsmith.Engine.Tests.Web;

public sealed class WebRequestTests(TestServer server) : IClassFixture<TestServer>, IDisposable
{
    private readonly EngineHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>Runs the request inside a routine, as the app does, and returns it once the routine resumed.</summary>
    private WWW Fetch(Func<WWW> start)
    {
        WWW? www = null;
        var resumed = false;
        var runner = new GameObject("Runner").AddComponent<RoutineRunner>();
        runner.routine = Routine;
        // Waits for the flag rather than isDone, so a request that finishes without waking the
        // routine fails here after 60 seconds.
        host.RunUntil("the routine resumed after the request", () => resumed, TimeSpan.FromSeconds(60));
        Assert.True(www!.isDone);
        return www;

        IEnumerator Routine()
        {
            www = start();
            yield return www;
            resumed = true;
        }
    }

    [Fact]
    public void GetResumesTheRoutineWithTheBodyAsTextAndBytes()
    {
        var www = Fetch(() => new WWW(server.Root + "/text"));
        Assert.Null(www.error);
        Assert.Equal(200, www.statusCode);
        Assert.Equal("  안녕 planet \n", www.text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("  안녕 planet \n"), www.bytes);
        Assert.Null(www.texture);

        // a byte-order mark is not part of the text
        Assert.Equal("<a/>", Fetch(() => new WWW(server.Root + "/bom")).text);
    }

    public static TheoryData<int, string?> Statuses => new()
    {
        { 200, null },
        { 201, null },
        { 399, null },
        { 400, "400 Bad Request" },
        { 404, "404 Not Found" },
        { 500, "500 Internal Server Error" },
        { 503, "503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void StatusesFromFourHundredFailWithCodeBlankAndReason(int status, string? error)
    {
        var www = Fetch(() => new WWW($"{server.Root}/status/{status}"));
        Assert.Equal(error, www.error);
        Assert.Equal(error is null ? WebFailure.None : WebFailure.Status, www.failure);
        Assert.Equal("status body", www.text);
    }

    [Fact]
    public void TransferFailuresHaveTheirOwnTexts()
    {
        // a port nobody listens on
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port is read before Stop, while the listener is still bound; once it is stopped, a
        // connection to that port is refused.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = Fetch(() => new WWW($"http://127.0.0.1:{port}/login.aspx"));
        Assert.Contains("refused", refused.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, refused.statusCode);
        Assert.Equal(WebFailure.Unreachable, refused.failure);

        // The answer's headers do arrive here, so this shows that the time limit covers the body
        // too. 300 ms appears in the message as 0.3 s.
        var timedOut = Fetch(() => new WWW(server.Root + "/endless", null, TimeSpan.FromMilliseconds(300)));
        Assert.Equal("Request timed out after 0.3 s", timedOut.error);
        Assert.Equal(WebFailure.TimedOut, timedOut.failure);

        // No Fetch: the scheme is rejected in the constructor, so the error is there without a
        // frame being run.
        var ftp = new WWW("ftp://127.0.0.1/x");
        Assert.Equal("not an http:// or https:// URL: ftp://127.0.0.1/x", ftp.error);
        Assert.Equal(WebFailure.BadUrl, ftp.failure);
    }

    [Fact]
    public void AnAnswerFromWhereTheServerRedirectedSaysSo()
    {
        var moved = Fetch(() => new WWW(server.Root + "/moved"));
        Assert.Equal((WebFailure.None, true, "  안녕 planet \n"), (moved.failure, moved.redirected, moved.text));
        Assert.False(Fetch(() => new WWW(server.Root + "/text")).redirected);
    }

    // A form and the session cookie go only where they were addressed: a post's redirection is its failure and
    // nothing is sent on; a GET follows, with the cookie only while it stays on the same origin.
    [Fact]
    public void APostIsNeverSentOnAndAGetTakesTheCookieOnlyToItsOwnOrigin()
    {
        // The servers outlive a single test, so the count is compared with its value at the start
        // and not with zero.
        var before = server.CountedPosts;
        var form = new WWWForm();
        form.AddField("planet", "mine");
        // The relative target stays on the server's own origin, which shows that the refusal does
        // not depend on leaving it.
        foreach (var to in new[] { server.OtherRoot + "/counted", "/counted" })
        {
            var post = Fetch(() => new WWW(server.Root + "/post-away?to=" + Uri.EscapeDataString(to), form));
            Assert.Equal((WebFailure.Redirected, 307), (post.failure, post.statusCode));
            Assert.Contains("not sent on", post.error);
        }
        Assert.Equal(before, server.CountedPosts);

        Assert.Equal("set", Fetch(() => new WWW(server.Root + "/setcookie")).text);
        var same = Fetch(() => new WWW(server.Root + "/away?to=" + Uri.EscapeDataString(server.Root + "/getcookie")));
        Assert.Equal((true, "s3cret"), (same.redirected, same.text));
        // the other server is on the same host name, so only the origin keeps the cookie from it
        var other = Fetch(() => new WWW(server.Root + "/away?to=" + Uri.EscapeDataString(server.OtherRoot + "/getcookie")));
        Assert.Equal((WebFailure.None, true, "none"), (other.failure, other.redirected, other.text));
    }

    [Fact]
    public void HttpsIsSpokenAndAnUntrustedCertificateIsRefused()
    {
        Assert.StartsWith("https://", server.TlsRoot, StringComparison.Ordinal);
        var www = Fetch(() => new WWW(server.TlsRoot + "/text"));
        Assert.NotNull(www.error);
        Assert.Contains("SSL", www.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", www.text);
    }

    [Fact]
    public void TextFormsAreUrlEncodedInOrderWithUtf8AndDecimalIntegers()
    {
        var form = new WWWForm();
        form.AddField("user_id", " a b");
        form.AddField("user_pass", "한글&=+");
        form.AddField("page", -12);
        form.AddField("zero", 0);
        form.AddField("user_email", "");
        var www = Fetch(() => new WWW(server.Root + "/echo", form));
        Assert.Null(www.error);
        // The first line is the content type, the second the raw body. Spaces become +, and the &,
        // = and + inside a value are escaped as %26, %3D and %2B, since bare they would split the
        // pairs or be read as a space. The empty field keeps its name and equals sign.
        Assert.Equal("application/x-www-form-urlencoded\n" +
            "user_id=+a+b&user_pass=%ED%95%9C%EA%B8%80%26%3D%2B&page=-12&zero=0&user_email=", www.text);
    }

    [Fact]
    public void AFormWithAFileIsMultipartWithNamesFileNameAndType()
    {
        var form = new WWWForm();
        form.AddField("userid", "별");
        form.AddField("texture_idx", 3);
        form.AddBinaryData("myPlanetUpload", [1, 0, 0, 0, 0xFF], "screenShot.png", "image/png");
        Assert.True(form.hasFile);
        var www = Fetch(() => new WWW(server.Root + "/echo", form));
        Assert.Null(www.error);
        // The file turns the form from URL-encoded to multipart. The echo lists fields before
        // files and writes the content as hex, so the five bytes 1, 0, 0, 0, 255 read 01000000FF;
        // the zeros would show up a body cut short at the first of them.
        Assert.Equal("multipart/form-data\nuserid=별\ntexture_idx=3\nfile myPlanetUpload screenShot.png image/png 01000000FF\n", www.text);
    }

    [Fact]
    public void CookiesSetByAnAnswerGoWithLaterRequests()
    {
        Assert.Null(Fetch(() => new WWW(server.Root + "/setcookie")).error);
        Assert.Equal("s3cret", Fetch(() => new WWW(server.Root + "/getcookie")).text);
        Assert.Contains(WebSession.Cookies.GetCookies(new Uri(server.Root)), c => c.Name == "session");

        // another host is another program: it sends none of this host's cookies
        using (var other = TestHost.Create())
        {
            // WebSession.Cookies gives the jar of the host now in use: the same call found the
            // cookie a moment ago and finds nothing here.
            Assert.Empty(WebSession.Cookies.GetCookies(new Uri(server.Root)));
            var www = new WWW(server.Root + "/getcookie");
            // Fetch is not used because it drives the first host; this request is run by the other
            // one.
            other.RunUntil("the other host's request is done", () => www.isDone, TimeSpan.FromSeconds(60));
            Assert.Equal("none", www.text);
        }
        // The first host runs a frame before Fetch, which creates its GameObject before it drives
        // the host itself.
        host.RunFrame();
        Assert.Equal("s3cret", Fetch(() => new WWW(server.Root + "/getcookie")).text);
    }

    [Fact]
    public void APictureIsDecodedWhateverItsTypeSaysAndOneLargerThanTheLimitIsNot()
    {
        var asText = Fetch(() => new WWW(server.Root + "/picture-as-text"));
        Assert.NotNull(asText.texture);
        Assert.Equal((3, 2), (asText.texture!.width, asText.texture.height));
        foreach (var (path, size) in new[] { ("/wide", $"{WWW.MaxPictureSide + 1} × 1"), ("/tall", $"1 × {WWW.MaxPictureSide + 1}") })
        {
            var big = Fetch(() => new WWW(server.Root + path));
            // Too large a picture is not a failed request: error stays null, and pictureProblem
            // carries the size while texture is null.
            Assert.Null(big.error);
            Assert.Null(big.texture);
            Assert.Contains(size, big.pictureProblem);
        }
    }

    [Fact]
    public void APictureBodyDecodesIntoATexture()
    {
        var texture = Fetch(() => new WWW(server.Root + "/picture")).texture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture!.width, texture.height));
        // PNG is lossless, so the pixels must match exactly; the six differ from each other, so
        // rows in the wrong order would fail too.
        Assert.Equal(TestServer.PngPixels, texture.GetPixels32());
    }
}

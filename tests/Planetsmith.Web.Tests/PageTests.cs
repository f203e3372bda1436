/*
 * Checks the service's raw HTTP answers without a browser: caching and compression of model files,
 * missing addresses, the script policy of the pages, the program's XML list and the tags that link
 * previews read. Each test makes its own client, which leaves bodies as they were sent, and takes
 * its expected values from the seeded gallery the class shares.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;

namespace Planetsmith.Web.Tests;

public sealed class PageTests(SeededGallery gallery) : IClassFixture<SeededGallery>
{
    /// <summary>
    /// With automatic decompression the handler would unpack bodies and drop the Content-Encoding
    /// header, and the compression checks would have nothing to look at.
    /// </summary>
    private HttpClient Client() => new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = gallery.BaseUrl };

    [Fact]
    public async Task ModelFilesCarryAStrongTagAreKeptAndComeCompressedWhereAccepted()
    {
        using HttpClient client = Client();
        int idx = gallery.Planets[3].Idx;
        using HttpResponseMessage plain = await client.GetAsync($"/planets/{idx}.glb");
        Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
        Assert.Equal("model/gltf-binary", plain.Content.Headers.ContentType!.MediaType);
        // A strong tag promises identical bytes, which the second download below confirms.
        Assert.False(plain.Headers.ETag!.IsWeak);
        Assert.True(plain.Headers.CacheControl!.MaxAge >= TimeSpan.FromDays(7));
        // The header's file name may still carry its quotes, so they are trimmed before comparing.
        Assert.Equal($"planet-{idx}.glb", plain.Content.Headers.ContentDisposition!.FileName?.Trim('"'));
        byte[] glb = await plain.Content.ReadAsByteArrayAsync();
        // A binary glTF file opens with these four ASCII bytes.
        Assert.Equal("glTF"u8.ToArray(), glb[..4]);

        // the same bytes again, and a client that has them gets 304
        Assert.Equal(glb, await client.GetByteArrayAsync($"/planets/{idx}.glb"));
        using var again = new HttpRequestMessage(HttpMethod.Get, $"/planets/{idx}.glb");
        again.Headers.IfNoneMatch.Add(plain.Headers.ETag);
        using HttpResponseMessage notModified = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        // A 304 answer carries no body; the client goes on using its own copy.
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // Each round offers a single encoding, so the answer must use that one, and pairs it with
        // the stream that undoes it.
        foreach ((string encoding, Func<Stream, Stream> decode) in new (string, Func<Stream, Stream>)[]
                 {
                     ("br", s => new BrotliStream(s, CompressionMode.Decompress)),
                     ("gzip", s => new GZipStream(s, CompressionMode.Decompress)),
                 })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/planets/{idx}.glb");
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(encoding));
            using HttpResponseMessage compressed = await client.SendAsync(request);
            Assert.Equal([encoding], compressed.Content.Headers.ContentEncoding);
            // The compressed bytes differ from the plain ones, so a strong tag cannot be shared
            // between them.
            Assert.NotEqual(plain.Headers.ETag, compressed.Headers.ETag);
            byte[] body = await compressed.Content.ReadAsByteArrayAsync();
            Assert.True(body.Length < glb.Length);
            using var decoded = new MemoryStream();
            await decode(new MemoryStream(body)).CopyToAsync(decoded);
            Assert.Equal(glb, decoded.ToArray());
        }
    }

    /// <summary>
    /// The seeded gallery has 30 planets, far short of 999999. The rows cover the page, both
    /// download forms and a static file.
    /// </summary>
    [Theory]
    [InlineData("/planets/999999")]
    [InlineData("/planets/999999.glb")]
    [InlineData("/planets/999999.zip")]
    [InlineData("/web/nothing.js")]
    public async Task WhatIsNotThereIsNotFound(string path)
    {
        using HttpClient client = Client();
        using HttpResponseMessage response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task PagesAllowScriptsOnlyFromTheServiceAndTheAppsExchangesStayAsTheyWere()
    {
        using HttpClient client = Client();
        foreach (string path in new[] { "/", "/gallery", "/users/alice", $"/planets/{gallery.Planets[0].Idx}" })
        {
            using HttpResponseMessage page = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            // GetValues throws when the header is absent, so a page without a policy fails here.
            string csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
            // The semicolon straight after 'self' matters: a further source, as in "script-src
            // 'self' 'unsafe-inline';", would not match.
            Assert.Contains("script-src 'self';", csp, StringComparison.Ordinal);
            Assert.DoesNotContain("unsafe-eval", csp, StringComparison.Ordinal);
            // A script tag with a src attribute does not contain this exact text. The list pages
            // also carry the planet titled as a script, so an unescaped title would be caught.
            Assert.DoesNotContain("<script>", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // the program's list answer is XML as before, uncompressed even when compression is offered
        using var list = new HttpRequestMessage(HttpMethod.Post, "/MyGallaryViewList.aspx")
        {
            Content = new FormUrlEncodedContent([new("userid", ""), new("page", "0")]),
        };
        list.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        using HttpResponseMessage answer = await client.SendAsync(list);
        Assert.Empty(answer.Content.Headers.ContentEncoding);
        string xml = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith("<", xml.Trim(), StringComparison.Ordinal);
        // The count is that of the whole gallery, 30, for an empty userid.
        Assert.Contains($"<count>{SeededGallery.Count}</count>", xml, StringComparison.Ordinal);
    }

    /// <summary>
    /// Planets[4] was seeded with n = 5, hence the 5 given to ShotName. Its title, "Planet 05",
    /// reads the same in HTML as in plain text. The og addresses must be absolute, while the
    /// download links start at the site's root.
    /// </summary>
    [Fact]
    public async Task APlanetPageTellsPastedLinksItsTitleAndPicture()
    {
        using HttpClient client = Client();
        var (idx, title, writer) = gallery.Planets[4];
        string html = await client.GetStringAsync($"/planets/{idx}");
        string root = gallery.Root;
        Assert.Contains($"property=\"og:title\" content=\"{title}\"", html, StringComparison.Ordinal);
        Assert.Contains($"property=\"og:url\" content=\"{root}/planets/{idx}\"", html, StringComparison.Ordinal);
        Assert.Contains($"property=\"og:image\" content=\"{root}/UploadImg/{SeededGallery.ShotName(writer, 5)}\"", html,
            StringComparison.Ordinal);
        Assert.Contains("name=\"twitter:card\" content=\"summary_large_image\"", html, StringComparison.Ordinal);
        Assert.Contains($"href=\"/planets/{idx}.glb\"", html, StringComparison.Ordinal);
        Assert.Contains($"href=\"/planets/{idx}.zip\"", html, StringComparison.Ordinal);
    }
}

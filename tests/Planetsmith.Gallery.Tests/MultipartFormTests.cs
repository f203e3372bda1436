using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Planetsmith.Gallery.Tests;

public sealed class MultipartFormTests
{
    [Fact]
    public async Task OnlyTheFirstFilePartIsReadTheOthersAreOnlyCounted()
    {
        ByteArrayContent content = Multipart.Build([new("a", [1, 2, 3], "a.jpg"), new("title", "x"u8.ToArray()),
            new("b", new byte[5], "b.jpg"), new("c", new byte[7], "c.jpg")]);
        var context = new DefaultHttpContext();
        context.Request.Body = new MemoryStream(await content.ReadAsByteArrayAsync());
        context.Request.ContentType = content.Headers.ContentType!.ToString();
        var read = new List<long>();

        (IFormCollection fields, List<FilePart> files, FormEncoding.Verdict verdict) = await MultipartForm.ReadAsync(
            context.Request, new FormOptions(), async (body, cancellationToken) =>
            {
                long length = await MultipartForm.CopyAsync(body, null, 0, cancellationToken);
                read.Add(length);
                return (length, "kept");
            }, CancellationToken.None);

        Assert.Equal(FormEncoding.Verdict.Valid, verdict);
        Assert.Equal("x", fields["title"]);
        Assert.Equal([3L], read);
        Assert.Equal([("a", 3L, "kept"), ("b", 5L, null), ("c", 7L, null)],
            files.Select(f => (f.Name, f.Length, f.Content as string)));
    }
}

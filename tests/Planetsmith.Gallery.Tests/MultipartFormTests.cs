/*
 * Tests the multipart form reader without a server: parts are encoded into a body, placed in a
 * bare HTTP context and read back. The tests compare the fields, the file parts and the verdict,
 * and use the callback for file bodies to see which of them were handed over.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Planetsmith.Gallery.Tests;

public sealed class MultipartFormTests
{
    private static async Task<(IFormCollection Fields, List<FilePart> Files, FormEncoding.Verdict Verdict)> ReadAsync(
        IEnumerable<Multipart.Part> parts, FilePartReader readFile)
    {
        ByteArrayContent content = Multipart.Build(parts);
        var context = new DefaultHttpContext();
        context.Request.Body = new MemoryStream(await content.ReadAsByteArrayAsync());
        // The content type carries the boundary between the parts, so it must come from the same
        // content as the body.
        context.Request.ContentType = content.Headers.ContentType!.ToString();
        return await MultipartForm.ReadAsync(context.Request, new FormOptions(), readFile, CancellationToken.None);
    }

    [Fact]
    public async Task OnlyTheFirstFilePartIsReadTheOthersAreOnlyCounted()
    {
        var read = new List<long>();
        (IFormCollection fields, List<FilePart> files, FormEncoding.Verdict verdict) = await ReadAsync(
            [new("a", [1, 2, 3], "a.jpg"), new("title", "x"u8.ToArray()), new("b", new byte[5], "b.jpg"),
             new("c", new byte[7], "c.jpg")],
            async (body, cancellationToken) =>
            {
                // Without a destination the copy still returns the number of bytes it went
                // through, 3 for the first file.
                long length = await MultipartForm.CopyAsync(body, null, 0, cancellationToken);
                read.Add(length);
                return (length, "kept");
            });

        Assert.Equal(FormEncoding.Verdict.Valid, verdict);
        Assert.Equal("x", fields["title"]);
        // A single entry shows that the callback ran once. The lengths 5 and 7 below come from the
        // reader itself, and those parts have no content.
        Assert.Equal([3L], read);
        Assert.Equal([("a", 3L, "kept"), ("b", 5L, null), ("c", 7L, null)],
            files.Select(f => (f.Name, f.Length, f.Content as string)));
    }

    /// <summary>
    /// Pairs of a part's disposition header and the file name it must yield.
    /// </summary>
    public static TheoryData<string, string> FileNames => new()
    {
        { "form-data; name=\"f\"; filename=\"a.jpg\"", "a.jpg" },
        // The extended form wins when both are given, as with the framework's reader.
        { "form-data; name=\"f\"; filename=\"a.jpg\"; filename*=UTF-8''b.jpg", "b.jpg" },
        { "form-data; name=\"f\"; filename*=UTF-8''b.jpg", "b.jpg" },
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public async Task AFilePartIsNamedByItsFileName(string disposition, string fileName)
    {
        (_, List<FilePart> files, _) = await ReadAsync([new("f", [1], Disposition: disposition)], MultipartForm.Skip);

        Assert.Equal(fileName, Assert.Single(files).FileName);
    }
}

using System.Globalization;
using System.Net.Http.Headers;

namespace Planetsmith.Engine;

/// <summary>
/// The fields of a form post, in the order they were added. Text only, it goes URL-encoded;
/// once it holds a file, it goes as multipart/form-data with one part per field. Text is UTF-8.
/// </summary>
public sealed class WWWForm
{
    private readonly List<Field> fields = new();

    private sealed record Field(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType);

    /// <summary>True once a file has been added: the form then goes as multipart.</summary>
    public bool hasFile => fields.Exists(f => f.Bytes is not null);

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        fields.Add(new Field(fieldName, value ?? "", null, null, null));
    }

    /// <summary>An integer goes as its plain decimal text: a minus sign when negative, no leading zeros.</summary>
    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(mimeType);
        fields.Add(new Field(fieldName, null, contents, fileName, mimeType));
    }

    /// <summary>The request body. Built anew for every request, so a form can be sent twice.</summary>
    internal HttpContent ToContent()
    {
        if (!hasFile)
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text!)));

        var multipart = new MultipartFormDataContent("----planetsmith" + Guid.NewGuid().ToString("N"));
        foreach (var f in fields)
        {
            HttpContent part;
            if (f.Bytes is null)
            {
                part = new StringContent(f.Text!, System.Text.Encoding.UTF8);
                part.Headers.ContentType = null; // a plain form value, as browsers send it
            }
            else
            {
                part = new ByteArrayContent(f.Bytes);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType!);
            }
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(f.Name) };
            if (f.FileName is not null) disposition.FileName = Quote(f.FileName);
            part.Headers.ContentDisposition = disposition;
            multipart.Add(part);
        }
        return multipart;
    }

    private static string Quote(string s) =>
        "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}

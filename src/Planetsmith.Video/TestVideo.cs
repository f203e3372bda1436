namespace Planetsmith.Video;

/// <summary>The test picture as a live H.263 stream: one coded picture per call, starting with an intra picture.</summary>
public sealed class TestVideo : IPictureSource
{
    private readonly TestPattern pattern;
    private readonly H263Encoder encoder;
    private readonly byte[] picture;
    private readonly byte[] coded;
    private long index;

    /// <exception cref="ArgumentException">The encoder does not accept the size or rate.</exception>
    public TestVideo(H263Library library, int width, int height, int fps)
    {
        pattern = new TestPattern(width, height);
        // An intra picture every two seconds lets a viewer that lost pictures recover.
        encoder = new H263Encoder(library, width, height, fps, gop: 2 * fps);
        picture = new byte[pattern.Length];
        coded = new byte[encoder.MaxPictureLength];
    }

    /// <summary>Draws and encodes the next picture; the bytes stay valid until the next call.</summary>
    public ReadOnlyMemory<byte> Next()
    {
        pattern.Render(index++, picture);
        return coded.AsMemory(0, encoder.Encode(picture, coded));
    }

    /// <summary>The first <paramref name="pictures"/> pictures as one elementary stream.</summary>
    public static byte[] Encode(H263Library library, int width, int height, int fps, int pictures)
    {
        using var video = new TestVideo(library, width, height, fps);
        var stream = new MemoryStream();
        for (int i = 0; i < pictures; i++)
        {
            stream.Write(video.Next().Span);
        }
        return stream.ToArray();
    }

    public void Dispose() => encoder.Dispose();
}

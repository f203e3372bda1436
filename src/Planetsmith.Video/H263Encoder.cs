namespace Planetsmith.Video;

/// <summary>
/// An H.263 encoder of an elementary stream at a fixed quantiser: baseline H.263 for its five
/// picture sizes, H.263+ for other sizes (each side a multiple of 4, at most 2048 × 1152).
/// </summary>
public sealed unsafe class H263Encoder : IDisposable
{
    private readonly H263Library library;
    private nint handle;

    /// <exception cref="ArgumentException">The size, rate, picture group or quantiser is not accepted.</exception>
    /// <exception cref="NotSupportedException">The library has no encoder.</exception>
    public H263Encoder(H263Library library, int width, int height, int fps, int gop, int quantizer = 3)
    {
        if (!library.HasEncoders)
        {
            throw library.Lacks("encoder");
        }
        this.library = library;
        handle = library.encoderOpen(width, height, fps, gop, quantizer);
        if (handle == 0)
        {
            throw new ArgumentException(
                $"Cannot encode {width} x {height} pictures at {fps} per second (group {gop}, quantiser {quantizer}).");
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes always enough for one coded picture.</summary>
    public int MaxPictureLength => Width * Height * 3 + 1024;

    /// <summary>Encodes one picture (blue-green-red, top row first); returns the bytes written to <paramref name="output"/>.</summary>
    /// <exception cref="InvalidOperationException">The library refused or failed the picture.</exception>
    public int Encode(ReadOnlySpan<byte> bgr, Span<byte> output)
    {
        ObjectDisposedException.ThrowIf(handle == 0, this);
        int written;
        fixed (byte* i = bgr)
        fixed (byte* o = output)
        {
            written = library.encoderEncode(handle, i, bgr.Length, o, output.Length);
        }
        return written >= 0 ? written : throw new InvalidOperationException($"The H.263 encoder failed ({written}).");
    }

    public void Dispose()
    {
        if (handle != 0)
        {
            library.encoderClose(handle);
            handle = 0;
        }
        GC.SuppressFinalize(this);
    }

    ~H263Encoder() => Dispose();
}

namespace Planetsmith.Video;

/// <summary>A decoder of its own (not the thread's), for callers that want more than one stream.</summary>
public sealed unsafe class H263Decoder : IDisposable
{
    private readonly H263Library library;
    private nint handle;

    /// <summary>A decoder whose pictures come out in <paramref name="format"/> (<see cref="H263Library.FormatBgr24"/> or <see cref="H263Library.FormatRgba32"/>).</summary>
    /// <exception cref="ArgumentException">The size is not one the library can decode (each side 1 to 4096), or the format is unknown.</exception>
    /// <exception cref="NotSupportedException">The library has no explicit decoders, or none that write the format.</exception>
    public H263Decoder(H263Library library, int width, int height, int format = H263Library.FormatBgr24)
    {
        if (!library.HasDecoders)
        {
            throw library.Lacks("decoders of their own");
        }
        if (format != H263Library.FormatBgr24 && !library.HasDecoderFormats)
        {
            throw library.Lacks("decoder output formats");
        }
        this.library = library;
        handle = library.decoderOpen(width, height);
        if (handle == 0)
        {
            throw new ArgumentException($"Cannot make a decoder for {width} x {height} pictures.");
        }
        if (format != H263Library.FormatBgr24 && library.decoderSetFormat(handle, format) != H263Library.NoPicture)
        {
            Dispose();
            throw new ArgumentException($"Unknown picture format {format}.", nameof(format));
        }
        Width = width;
        Height = height;
        BytesPerPixel = format == H263Library.FormatRgba32 ? 4 : 3;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>3 for blue-green-red, 4 for red-green-blue-alpha.</summary>
    public int BytesPerPixel { get; }

    /// <summary>
    /// Feeds a piece of the stream. With <paramref name="convert"/> the newest picture completed by
    /// it is written to <paramref name="output"/> (width × height × <see cref="BytesPerPixel"/> bytes,
    /// bottom row first); without, pictures are decoded and dropped. Returns one of the
    /// <see cref="H263Library"/> result codes.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> input, Span<byte> output, bool convert = true)
    {
        ObjectDisposedException.ThrowIf(handle == 0, this);
        fixed (byte* i = input)
        fixed (byte* o = output)
        {
            return library.decoderDecode(handle, i, input.Length, o, output.Length, convert ? 1 : 0);
        }
    }

    public void Dispose()
    {
        if (handle != 0)
        {
            library.decoderClose(handle);
            handle = 0;
        }
        GC.SuppressFinalize(this);
    }

    ~H263Decoder() => Dispose();
}

namespace Planetsmith.Video;

/// <summary>A decoder of its own (not the thread's), for callers that want more than one stream.</summary>
public sealed unsafe class H263Decoder : IDisposable
{
    private readonly H263Library library;
    private nint handle;

    /// <exception cref="ArgumentException">The size is not one the library can decode (each side 1 to 4096).</exception>
    public H263Decoder(H263Library library, int width, int height)
    {
        this.library = library;
        handle = library.decoderOpen(width, height);
        if (handle == 0)
        {
            throw new ArgumentException($"Cannot make a decoder for {width} x {height} pictures.");
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Feeds a piece of the stream. With <paramref name="convert"/> a completed picture is written to
    /// <paramref name="output"/> (width × height × 3 bytes, blue-green-red, bottom row first); without,
    /// pictures are decoded and dropped. Returns one of the <see cref="H263Library"/> result codes.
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

using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Planetsmith.Video;

/// <summary>
/// The native H.263 library "H263Lib" (libavcodec underneath), loaded from beside the program.
/// When the library or one of its entry points cannot be found, getting it throws
/// <see cref="NotSupportedException"/>.
/// </summary>
public sealed unsafe class H263Library
{
    public const string Name = "H263Lib";

    /// <summary>Results of decoding and encoding calls.</summary>
    public const int NoPicture = 0, Picture = 1, BadArgument = -1, Failed = -2;

    private static readonly ConcurrentDictionary<string, Lazy<H263Library>> loaded = new();

    private readonly delegate* unmanaged[Cdecl]<int, int, void> init;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, byte*, int, int> decompress;
    private readonly delegate* unmanaged[Cdecl]<void> release;
    internal readonly delegate* unmanaged[Cdecl]<int, int, nint> decoderOpen;
    internal readonly delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int, int> decoderDecode;
    internal readonly delegate* unmanaged[Cdecl]<nint, void> decoderClose;
    internal readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, nint> encoderOpen;
    internal readonly delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int> encoderEncode;
    internal readonly delegate* unmanaged[Cdecl]<nint, void> encoderClose;

    private H263Library(nint handle, string name)
    {
        init = (delegate* unmanaged[Cdecl]<int, int, void>)Export(handle, name, "H263Init");
        decompress = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int, int>)Export(handle, name, "H263Decompress");
        release = (delegate* unmanaged[Cdecl]<void>)Export(handle, name, "H263Release");
        decoderOpen = (delegate* unmanaged[Cdecl]<int, int, nint>)Export(handle, name, "H263DecoderOpen");
        decoderDecode = (delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int, int>)Export(handle, name, "H263DecoderDecode");
        decoderClose = (delegate* unmanaged[Cdecl]<nint, void>)Export(handle, name, "H263DecoderClose");
        encoderOpen = (delegate* unmanaged[Cdecl]<int, int, int, int, int, nint>)Export(handle, name, "H263EncoderOpen");
        encoderEncode = (delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int>)Export(handle, name, "H263EncoderEncode");
        encoderClose = (delegate* unmanaged[Cdecl]<nint, void>)Export(handle, name, "H263EncoderClose");
    }

    /// <summary>The library beside the program, loaded on first use.</summary>
    /// <exception cref="NotSupportedException">The library or one of its entry points cannot be loaded.</exception>
    public static H263Library Shared => Get(Name);

    /// <summary>The library of this name or path, loaded on first use; every use after a failed load fails the same way.</summary>
    /// <exception cref="NotSupportedException">The library or one of its entry points cannot be loaded.</exception>
    public static H263Library Get(string nameOrPath) =>
        loaded.GetOrAdd(nameOrPath, static name => new Lazy<H263Library>(() => Load(name))).Value;

    /// <summary>
    /// Loads a library by name (searched beside the program first, then where the system looks) or by path.
    /// A library stays loaded until the process ends.
    /// </summary>
    /// <exception cref="NotSupportedException">The library or one of its entry points cannot be loaded.</exception>
    public static H263Library Load(string nameOrPath)
    {
        nint handle;
        bool loaded = Path.IsPathRooted(nameOrPath)
            ? NativeLibrary.TryLoad(nameOrPath, out handle)
            : NativeLibrary.TryLoad(nameOrPath, typeof(H263Library).Assembly,
                DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out handle);
        if (!loaded)
        {
            throw new NotSupportedException($"The video decoder library {nameOrPath} cannot be loaded.");
        }
        return new H263Library(handle, nameOrPath);
    }

    /// <summary>Makes the calling thread's decoder for pictures of this size, replacing its previous one.</summary>
    public void H263Init(int width, int height) => init(width, height);

    /// <summary>
    /// Feeds the first <paramref name="count"/> bytes of <paramref name="cdata"/> to the calling
    /// thread's decoder; 1 when a new picture, blue-green-red and bottom row first, is in
    /// <paramref name="outdata"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A count runs past its array.</exception>
    public int H263Decompress(byte[] cdata, int count, byte[] outdata, int ocount)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)cdata.Length, nameof(count));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)ocount, (uint)outdata.Length, nameof(ocount));
        fixed (byte* input = cdata)
        fixed (byte* output = outdata)
        {
            return decompress(input, count, output, ocount);
        }
    }

    /// <summary>Frees the calling thread's decoder now rather than when the thread ends.</summary>
    public void H263Release() => release();

    private static nint Export(nint handle, string library, string name) =>
        NativeLibrary.TryGetExport(handle, name, out nint address)
            ? address
            : throw new NotSupportedException($"The video decoder library {library} has no entry point {name}.");
}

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

/// <summary>
/// An H.263 encoder of an elementary stream at a fixed quantiser: baseline H.263 for its five
/// picture sizes, H.263+ for other sizes (each side a multiple of 4, at most 2048 × 1152).
/// </summary>
public sealed unsafe class H263Encoder : IDisposable
{
    private readonly H263Library library;
    private nint handle;

    /// <exception cref="ArgumentException">The size, rate, picture group or quantiser is not accepted.</exception>
    public H263Encoder(H263Library library, int width, int height, int fps, int gop, int quantizer = 3)
    {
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

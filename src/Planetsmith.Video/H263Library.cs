using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Planetsmith.Video;

/// <summary>
/// The native H.263 library "H263Lib" (libavcodec underneath), loaded from beside the program.
/// A decoder library needs only <see cref="H263Init"/> and <see cref="H263Decompress"/>; when the
/// library or one of those two cannot be found, getting it throws <see cref="NotSupportedException"/>.
/// The other entry points (explicit decoders, encoders, early release) are used where present.
/// </summary>
public sealed unsafe class H263Library
{
    public const string Name = "H263Lib";

    /// <summary>Results of decoding and encoding calls.</summary>
    public const int NoPicture = 0, Picture = 1, BadArgument = -1, Failed = -2;

    private static readonly ConcurrentDictionary<string, Lazy<H263Library>> loaded = new();

    /// <summary>Pixel formats of an explicit decoder's output, both bottom row first.</summary>
    public const int FormatBgr24 = 0, FormatRgba32 = 1;

    private readonly string name;
    private readonly delegate* unmanaged[Cdecl]<int, int, void> init;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, byte*, int, int> decompress;
    private readonly delegate* unmanaged[Cdecl]<void> release;
    internal readonly delegate* unmanaged[Cdecl]<int, int, nint> decoderOpen;
    internal readonly delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int, int> decoderDecode;
    internal readonly delegate* unmanaged[Cdecl]<nint, void> decoderClose;
    internal readonly delegate* unmanaged[Cdecl]<nint, int, int> decoderSetFormat;
    internal readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, nint> encoderOpen;
    internal readonly delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int> encoderEncode;
    internal readonly delegate* unmanaged[Cdecl]<nint, void> encoderClose;

    private H263Library(nint handle, string name)
    {
        this.name = name;
        init = (delegate* unmanaged[Cdecl]<int, int, void>)Export(handle, name, "H263Init");
        decompress = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int, int>)Export(handle, name, "H263Decompress");
        release = (delegate* unmanaged[Cdecl]<void>)OptionalExport(handle, "H263Release");
        decoderOpen = (delegate* unmanaged[Cdecl]<int, int, nint>)OptionalExport(handle, "H263DecoderOpen");
        decoderDecode = (delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int, int>)OptionalExport(handle, "H263DecoderDecode");
        decoderClose = (delegate* unmanaged[Cdecl]<nint, void>)OptionalExport(handle, "H263DecoderClose");
        decoderSetFormat = (delegate* unmanaged[Cdecl]<nint, int, int>)OptionalExport(handle, "H263DecoderSetFormat");
        encoderOpen = (delegate* unmanaged[Cdecl]<int, int, int, int, int, nint>)OptionalExport(handle, "H263EncoderOpen");
        encoderEncode = (delegate* unmanaged[Cdecl]<nint, byte*, int, byte*, int, int>)OptionalExport(handle, "H263EncoderEncode");
        encoderClose = (delegate* unmanaged[Cdecl]<nint, void>)OptionalExport(handle, "H263EncoderClose");
    }

    /// <summary>True when the library makes decoders of their own (<see cref="H263Decoder"/>).</summary>
    public bool HasDecoders => decoderOpen != null && decoderDecode != null && decoderClose != null;

    /// <summary>True when an explicit decoder can write <see cref="FormatRgba32"/>.</summary>
    public bool HasDecoderFormats => HasDecoders && decoderSetFormat != null;

    /// <summary>True when the library has the encoder (<see cref="H263Encoder"/>).</summary>
    public bool HasEncoders => encoderOpen != null && encoderEncode != null && encoderClose != null;

    internal NotSupportedException Lacks(string what) =>
        new($"The video library {name} has no {what}.");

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

    /// <summary>Frees the calling thread's decoder now rather than when the thread ends; a library without the call frees it then.</summary>
    public void H263Release()
    {
        if (release != null)
        {
            release();
        }
    }

    private static nint OptionalExport(nint handle, string name) =>
        NativeLibrary.TryGetExport(handle, name, out nint address) ? address : 0;

    private static nint Export(nint handle, string library, string name) =>
        NativeLibrary.TryGetExport(handle, name, out nint address)
            ? address
            : throw new NotSupportedException($"The video decoder library {library} has no entry point {name}.");
}

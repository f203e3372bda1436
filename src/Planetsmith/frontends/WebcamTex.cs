using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Planetsmith.Engine;
using Planetsmith.Video;

namespace Planetsmith.FrontEnds;

/// <summary>
/// Shows an H.263 stream in a texture: every received chunk goes to the native decoder, and the
/// newest picture it completes replaces the texture's pixels. The texture's size is the video's size.
/// </summary>
/// <remarks>
/// A library with decoders of its own writes each picture straight into the texture's pixels as
/// red-green-blue-alpha. One with only H263Init and H263Decompress gives blue-green-red bytes that
/// are turned into colours here; its decoder is the calling thread's, and each host runs on its
/// own thread: one viewer per host.
/// </remarks>
public sealed class WebcamTex : Component
{
    /// <summary>The texture that shows the video, set in the scene.</summary>
    public Texture2D? tex;

    /// <summary>The native decoder library, by name (beside the program) or path.</summary>
    public string library = H263Library.Name;

    private int ocount;
    private byte[] outdata = [];
    private H263Decoder? decoder;

    /// <summary>Bytes of one decoded picture: width × height × 3.</summary>
    public int OutCount => ocount;

    /// <exception cref="NotSupportedException">The decoder library cannot be loaded (the engine logs it).</exception>
    protected override void Awake()
    {
        var texture = tex ?? throw new InvalidOperationException("WebcamTex needs the texture to show the video in");
        var native = H263Library.Get(library);
        ocount = texture.width * texture.height * 3;
        if (native.HasDecoderFormats)
        {
            decoder = new H263Decoder(native, texture.width, texture.height, H263Library.FormatRgba32);
            return;
        }
        native.H263Init(texture.width, texture.height);
        outdata = new byte[ocount];
    }

    /// <summary>The read callback: decodes the first <paramref name="size"/> bytes of <paramref name="buffer"/>.</summary>
    /// <exception cref="NotSupportedException">The decoder library cannot be loaded.</exception>
    public void OnRead(byte[] buffer, int size)
    {
        if (tex is null)
        {
            return;
        }
        if (decoder is not null)
        {
            // The texture's own pixels are the decoder's output: no conversion here, no copy.
            if (decoder.Decode(buffer.AsSpan(0, size), MemoryMarshal.AsBytes(tex.GetPixelData())) == H263Library.Picture)
            {
                tex.Apply(updateMipmaps: false);
            }
            return;
        }
        if (H263Library.Get(library).H263Decompress(buffer, size, outdata, ocount) != H263Library.Picture)
        {
            return;
        }
        ToColors(outdata, tex.GetPixelData());
        tex.Apply(updateMipmaps: false);
    }

    protected override void OnDestroy()
    {
        if (decoder is not null)
        {
            decoder.Dispose();
            decoder = null;
        }
        // Set only once the library was loaded and the decoder made.
        else if (ocount > 0)
        {
            H263Library.Get(library).H263Release();
        }
    }

    /// <summary>Blue-green-red bytes to opaque colours, pixel for pixel: bytes 10 20 30 become red 30, green 20, blue 10.</summary>
    public static void ToColors(ReadOnlySpan<byte> bgr, Span<Color32> colors)
    {
        var rgba = MemoryMarshal.AsBytes(colors);
        int pixels = Math.Min(bgr.Length / 3, colors.Length);
        int j = 0;
        ref byte source = ref MemoryMarshal.GetReference(bgr);
        ref byte target = ref MemoryMarshal.GetReference(rgba);
        // Per 16 bytes: four pixels' 12 bytes reordered to red, green, blue and a zero the OR makes alpha.
        var shuffle = Vector128.Create((byte)2, 1, 0, 0xFF, 5, 4, 3, 0xFF, 8, 7, 6, 0xFF, 11, 10, 9, 0xFF);
        var alpha = Vector128.Create(0xFF000000u).AsByte();
        if (Avx2.IsSupported)
        {
            // Eight pixels a step, four in each 128-bit lane (the shuffle stays within a lane).
            var shuffle8 = Vector256.Create(shuffle, shuffle);
            var alpha8 = Vector256.Create(alpha, alpha);
            for (; j + 10 <= pixels; j += 8)
            {
                var v = Vector256.Create(Vector128.LoadUnsafe(ref source, (nuint)(j * 3)), Vector128.LoadUnsafe(ref source, (nuint)(j * 3 + 12)));
                (Avx2.Shuffle(v, shuffle8) | alpha8).StoreUnsafe(ref target, (nuint)(j * 4));
            }
        }
        if (Vector128.IsHardwareAccelerated)
        {
            // 16 bytes read for 12 used: stop while they are all inside the input.
            for (; j + 6 <= pixels; j += 4)
            {
                var v = Vector128.LoadUnsafe(ref source, (nuint)(j * 3));
                (Vector128.Shuffle(v, shuffle) | alpha).StoreUnsafe(ref target, (nuint)(j * 4));
            }
        }
        for (; j < pixels; j++)
        {
            colors[j] = new Color32(bgr[j * 3 + 2], bgr[j * 3 + 1], bgr[j * 3], 255);
        }
    }
}

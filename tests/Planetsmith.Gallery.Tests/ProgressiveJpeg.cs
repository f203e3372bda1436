namespace Planetsmith.Gallery.Tests;

/// <summary>
/// Grey progressive JPEGs written byte by byte: a first scan of the DC coefficients and then as many one-bit
/// refinement scans of them as asked for. Every coefficient is zero, so the picture is flat grey, but each scan is
/// a full pass of the decoder over the picture, which is what a scan bomb is made of.
/// </summary>
public static class ProgressiveJpeg
{
    public static byte[] Build(int width, int height, int scans)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        // Quantisation table 0: every step 1.
        jpeg.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        jpeg.AddRange(Enumerable.Repeat((byte)1, 64));
        // Progressive frame: 8-bit, one component (id 1, no subsampling, table 0).
        jpeg.AddRange([0xFF, 0xC2, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
            0x01, 0x01, 0x11, 0x00]);
        // DC table 0 with one code of one bit, "0", for category 0 (a difference of zero).
        jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, .. new byte[15], 0x00]);
        int blocks = (width + 7) / 8 * ((height + 7) / 8);
        // One bit per block in every scan, all of them zero; the last byte is padded with ones.
        byte[] data = new byte[(blocks + 7) / 8];
        if (blocks % 8 != 0)
        {
            data[^1] = (byte)(0xFF >> (blocks % 8));
        }
        for (int scan = 0; scan < scans; scan++)
        {
            // Spectral range 0..0; successive approximation: the first scan sends bits from 1 up, the others bit 0.
            byte approximation = scan == 0 ? (byte)0x01 : (byte)0x10;
            jpeg.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x00, approximation]);
            jpeg.AddRange(data);
        }
        jpeg.AddRange([0xFF, 0xD9]);
        return [.. jpeg];
    }
}

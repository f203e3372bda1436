/*
 * Scales a row-major pixel array by copying one source pixel into each target pixel, picked by
 * truncated size ratios, without blending.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Planetsmith.Engine;

/// <summary>Nearest-neighbour resampling.</summary>
public static class PointResampler
{
    public static Color32[] Resample(ReadOnlySpan<Color32> source, int width, int height, int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "target size must be positive");
        if (source.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(source));
        var rx = width / (float)newWidth;
        var ry = height / (float)newHeight;
        var result = new Color32[newWidth * newHeight];
        var columns = new int[newWidth];
        // Source columns are the same for every row, so they are computed once: 5 wide to 3 gives
        // 0, 1, 3. The clamp stops float rounding from reaching past the last column.
        for (var x = 0; x < newWidth; x++) columns[x] = Math.Min((int)(x * rx), width - 1);
        for (var y = 0; y < newHeight; y++)
        {
            // Enlarging repeats rows: 2 high to 4 reads 0, 0, 1, 1.
            var sy = Math.Min((int)(y * ry), height - 1);
            var srcRow = source.Slice(sy * width, width);
            var dst = result.AsSpan(y * newWidth, newWidth);
            for (var x = 0; x < newWidth; x++) dst[x] = srcRow[columns[x]];
        }
        return result;
    }
}

namespace Planetsmith.Video;

/// <summary>
/// The streaming service's moving test picture: colour bars over the upper two thirds, a box that
/// travels across them, and the picture number in the band below, so that motion, colour and lost
/// pictures can all be seen. Pictures are blue-green-red bytes, top row first.
/// </summary>
public sealed class TestPattern
{
    // White, yellow, cyan, green, magenta, red, blue as (blue, green, red).
    private static readonly (byte B, byte G, byte R)[] Bars =
    [
        (235, 235, 235), (16, 235, 235), (235, 235, 16), (16, 235, 16), (235, 16, 235), (16, 16, 235), (235, 16, 16),
    ];

    // Digits 0-9, 3 columns by 5 rows, one bit per cell, top row in the high bits.
    private static readonly ushort[] Digits =
    [
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111, 0b101_101_111_001_001,
        0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010, 0b111_101_111_101_111, 0b111_101_111_001_111,
    ];

    private const int CounterDigits = 6;

    /// <exception cref="ArgumentOutOfRangeException">A side is smaller than 16 pixels.</exception>
    public TestPattern(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public int Length => Width * Height * 3;

    /// <summary>Draws picture number <paramref name="index"/> into <paramref name="bgr"/> (<see cref="Length"/> bytes).</summary>
    public void Render(long index, Span<byte> bgr)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bgr.Length, Length, nameof(bgr));
        int barsHeight = Height * 2 / 3;
        for (int y = 0; y < Height; y++)
        {
            var row = bgr.Slice(y * Width * 3, Width * 3);
            for (int x = 0; x < Width; x++)
            {
                var (b, g, r) = y < barsHeight ? Bars[x * Bars.Length / Width] : ((byte)40, (byte)40, (byte)40);
                row[x * 3] = b;
                row[x * 3 + 1] = g;
                row[x * 3 + 2] = r;
            }
        }
        DrawBox(index, barsHeight, bgr);
        DrawCounter(index, barsHeight, bgr);
    }

    /// <summary>An orange square bouncing left and right across the bars, rising and falling as it goes.</summary>
    private void DrawBox(long index, int barsHeight, Span<byte> bgr)
    {
        int side = Math.Max(4, barsHeight / 3);
        int travel = Math.Max(1, Width - side);
        int step = Math.Max(2, Width / 60);
        long position = index * step % (2L * travel);
        int left = (int)(position < travel ? position : 2L * travel - position);
        int top = (int)((barsHeight - side) * (0.5 + 0.4 * Math.Sin(index * 0.15)));
        FillRect(left, top, side, side, (0, 140, 255), bgr);
    }

    /// <summary>The picture number, in large digits on the lower band.</summary>
    private void DrawCounter(long index, int barsHeight, Span<byte> bgr)
    {
        int band = Height - barsHeight;
        int cell = Math.Max(1, Math.Min(band / 7, Width / (CounterDigits * 4 + 2)));
        int top = barsHeight + (band - cell * 5) / 2;
        long value = index % 1_000_000;
        for (int d = CounterDigits - 1; d >= 0; d--)
        {
            int digit = (int)(value % 10);
            value /= 10;
            int left = cell + d * 4 * cell;
            for (int row = 0; row < 5; row++)
            {
                for (int column = 0; column < 3; column++)
                {
                    if ((Digits[digit] >> (14 - row * 3 - column) & 1) != 0)
                    {
                        FillRect(left + column * cell, top + row * cell, cell, cell, (255, 255, 255), bgr);
                    }
                }
            }
        }
    }

    private void FillRect(int left, int top, int width, int height, (byte B, byte G, byte R) colour, Span<byte> bgr)
    {
        int x0 = Math.Max(0, left), x1 = Math.Min(Width, left + width);
        int y0 = Math.Max(0, top), y1 = Math.Min(Height, top + height);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int at = (y * Width + x) * 3;
                bgr[at] = colour.B;
                bgr[at + 1] = colour.G;
                bgr[at + 2] = colour.R;
            }
        }
    }
}

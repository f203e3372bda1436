using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Planetsmith.Engine;

/// <summary>Eight packed <see cref="System.Numerics.Vector3"/>s (24 floats) as three vectors of their x, y and z, and back.</summary>
public static class Vector3Lanes
{
    /// <summary>Whether <see cref="Split"/> and <see cref="Join"/> run on this processor (they need AVX2).</summary>
    public static bool IsSupported => Avx2.IsSupported;

    /// <summary>
    /// The three loads of eight positions are x y z x y z x y | z x y z x y z x | y z x y z x y z:
    /// lane i of each blend holds position i's x, y or z, which the permutation puts in order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) Split(Vector256<float> v0, Vector256<float> v1, Vector256<float> v2) =>
        (Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(v0, v1, 0b10010010), v2, 0b00100100), Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5)),
         Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(v0, v1, 0b00100100), v2, 0b01001001), Vector256.Create(1, 4, 7, 2, 5, 0, 3, 6)),
         Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(v0, v1, 0b01001001), v2, 0b10010010), Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7)));

    /// <summary>The inverse of <see cref="Split"/>: each vector spread over the lanes it owns, then blended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<float> V0, Vector256<float> V1, Vector256<float> V2) Join(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var xs = Avx2.PermuteVar8x32(x, Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5));
        var ys = Avx2.PermuteVar8x32(y, Vector256.Create(5, 0, 3, 6, 1, 4, 7, 2));
        var zs = Avx2.PermuteVar8x32(z, Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7));
        return (Avx.Blend(Avx.Blend(xs, ys, 0b10010010), zs, 0b00100100),
            Avx.Blend(Avx.Blend(xs, ys, 0b00100100), zs, 0b01001001),
            Avx.Blend(Avx.Blend(xs, ys, 0b01001001), zs, 0b10010010));
    }
}

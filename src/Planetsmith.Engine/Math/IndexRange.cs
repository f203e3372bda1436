using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Engine;

/// <summary>The lowest and highest of a list of indices, eight at a time and without a branch each.</summary>
public static class IndexRange
{
    private const int Lanes = 8;

    /// <summary>(lowest, highest); (<see cref="int.MaxValue"/>, <see cref="int.MinValue"/>) for none.</summary>
    public static (int Lo, int Hi) Of(ReadOnlySpan<int> indices)
    {
        int lo = int.MaxValue, hi = int.MinValue, k = 0;
        if (Vector256.IsHardwareAccelerated && indices.Length >= Lanes)
        {
            ref var first = ref MemoryMarshal.GetReference(indices);
            Vector256<int> low = Vector256.Create(int.MaxValue), high = Vector256.Create(int.MinValue);
            for (; k + Lanes <= indices.Length; k += Lanes)
            {
                var m = Vector256.LoadUnsafe(ref first, (nuint)k);
                low = Vector256.Min(low, m);
                high = Vector256.Max(high, m);
            }
            for (var j = 0; j < Lanes; j++)
            {
                lo = Math.Min(lo, low[j]);
                hi = Math.Max(hi, high[j]);
            }
        }
        for (; k < indices.Length; k++)
        {
            lo = Math.Min(lo, indices[k]);
            hi = Math.Max(hi, indices[k]);
        }
        return (lo, hi);
    }
}

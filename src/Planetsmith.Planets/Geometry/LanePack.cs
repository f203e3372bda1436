using System.Runtime.Intrinsics;

namespace Planetsmith.Planets;

/// <summary>Lane orders that pack the selected lanes of eight to the front, for a permute that stores a group whole.</summary>
public static class LanePack
{
    /// <summary>For each 8-bit mask, the lanes whose bit is set, in order, then the others.</summary>
    public static readonly Vector256<int>[] Orders = Enumerable.Range(0, 256).Select(mask =>
    {
        var set = Enumerable.Range(0, 8).Where(lane => (mask >> lane & 1) != 0);
        var rest = Enumerable.Range(0, 8).Where(lane => (mask >> lane & 1) == 0);
        return Vector256.Create(set.Concat(rest).ToArray());
    }).ToArray();
}

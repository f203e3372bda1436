using System.Runtime.InteropServices;

namespace Planetsmith.GameServer;

/// <summary>The process's limit on open file descriptors, which bounds how many sockets it can hold.</summary>
internal static partial class DescriptorLimit
{
    /// <summary>Descriptors kept for the runtime itself (its threads, socket engines, logging) beyond those open at start.</summary>
    internal const int Headroom = 64;

    /// <summary>
    /// How many connections fit beside the descriptors the process already uses: first raises the
    /// soft limit toward the hard one as far as <paramref name="wanted"/> needs, then gives
    /// <paramref name="wanted"/> or less. Where the platform has no such limit, <paramref name="wanted"/>.
    /// </summary>
    public static int Fit(int wanted, out long limit)
    {
        limit = -1;
        if (!TryGet(out var current))
        {
            return wanted;
        }
        int open = OpenDescriptors();
        ulong needed = (ulong)wanted + (ulong)open + Headroom;
        if (current.Soft < needed && current.Soft < current.Hard)
        {
            var raised = current with { Soft = Math.Min(needed, current.Hard) };
            if (setrlimit(Resource, raised) == 0)
            {
                current = raised;
            }
        }
        limit = (long)Math.Min(current.Soft, long.MaxValue);
        long room = limit - open - Headroom;
        return (int)Math.Clamp(room, 1, wanted);
    }

    /// <summary>The soft limit now, or -1 where the platform has none.</summary>
    public static long Current() => TryGet(out var current) ? (long)Math.Min(current.Soft, long.MaxValue) : -1;

    private static int OpenDescriptors()
    {
        foreach (string folder in (ReadOnlySpan<string>)["/proc/self/fd", "/dev/fd"])
        {
            if (Directory.Exists(folder))
            {
                return Directory.EnumerateFileSystemEntries(folder).Count();
            }
        }
        return 0;
    }

    private static int Resource => OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE

    private static bool TryGet(out Limits limits)
    {
        limits = default;
        return (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && getrlimit(Resource, out limits) == 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private record struct Limits(ulong Soft, ulong Hard);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Limits limits);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in Limits limits);
}

using System.Runtime.InteropServices;

namespace Planetsmith.Engine;

/// <summary>
/// Checks, before raylib is asked for a window, that an X display with GLX can be reached: raylib
/// goes on after a failed display connection and then crashes in native code.
/// </summary>
internal static partial class DisplayProbe
{
    private const string XLib = X11.Library;

    // An X server resets when its last client disconnects and refuses connections meanwhile: closing
    // the probe's connection on an otherwise idle server (a fresh Xvfb) could make raylib's own
    // connection, made right after, fail. The probe's connection is held until the window is open.
    private static IntPtr held;

    /// <summary>
    /// Null when a window can be opened, else the reason in one line. On success the probe's connection
    /// stays open until <see cref="Release"/>.
    /// </summary>
    internal static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad(XLib, out var lib))
            return "no display: the X11 client library (libX11.so.6) is not installed";
        NativeLibrary.Free(lib);
        Release();
        var connection = X11.XOpenDisplay(null);
        if (connection == IntPtr.Zero)
            return $"no display: cannot connect to X display {display}";
        if (X11.XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
        {
            _ = X11.XCloseDisplay(connection);
            return $"no OpenGL: X display {display} has no GLX extension";
        }
        HardwareGlLikely = !SoftwareGlForced() &&
            (X11.XQueryExtension(connection, "DRI3", out _, out _, out _) != 0 || X11.XQueryExtension(connection, "DRI2", out _, out _, out _) != 0 ||
             X11.XQueryExtension(connection, "NV-GLX", out _, out _, out _) != 0);
        held = connection;
        return null;
    }

    /// <summary>
    /// After a successful <see cref="Problem"/>: whether OpenGL may run on a GPU here. A server without
    /// direct rendering (Xvfb, VNC) leaves Mesa only its software rasterizer.
    /// </summary>
    internal static bool HardwareGlLikely { get; private set; }

    private static bool SoftwareGlForced() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase) ||
        Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr";

    /// <summary>Closes the connection a successful <see cref="Problem"/> kept open.</summary>
    internal static void Release()
    {
        if (held == IntPtr.Zero) return;
        _ = X11.XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}

using System.Runtime.InteropServices;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests.Engine;

/// <summary>
/// What the X server shows of a window, read on a connection of our own as any other client (a screen
/// grabber) would read it: not the GL back buffer the program draws into.
/// </summary>
internal static partial class WindowOnScreen
{
    private const string XLib = "libX11.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(XLib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(XLib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(XLib)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(XLib)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(XLib)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(XLib)]
    private static partial int XFree(nint data);

    [LibraryImport(XLib)]
    private static partial nint XGetImage(nint display, nint window, int x, int y, uint width, uint height, nuint planes, int format);

    [LibraryImport(XLib)]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport(XLib)]
    private static partial int XDestroyImage(nint image);

    /// <summary>
    /// The window titled <paramref name="title"/> as the screen shows it, rows from the bottom like a
    /// read-back, once it shows <paramref name="expected"/> or <paramref name="limit"/> has passed (the
    /// server puts a picture up after the program hands it over).
    /// </summary>
    internal static Color32[] WhenShowing(string title, int width, int height, Color32[] expected, TimeSpan limit)
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "no X display to read the window from");
        try
        {
            var window = Find(display, XDefaultRootWindow(display), title);
            Assert.True(window != 0, $"no window titled \"{title}\" on the screen");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var shown = Read(display, window, width, height);
                if (Same(shown, expected) || clock.Elapsed > limit) return shown;
                Thread.Sleep(20);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Colours alike, the alpha aside (the screen has none).</summary>
    internal static bool Same(Color32 a, Color32 b) => a.r == b.r && a.g == b.g && a.b == b.b;

    private static bool Same(Color32[] a, Color32[] b) => a.Length == b.Length && !a.Where((c, i) => !Same(c, b[i])).Any();

    private static Color32[] Read(nint display, nint window, int width, int height)
    {
        var allPlanes = nuint.MaxValue;
        var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, allPlanes, ZPixmap);
        Assert.True(image != 0, "the window's picture could not be read");
        try
        {
            var result = new Color32[width * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var p = (uint)XGetPixel(image, x, y);
                    result[(height - 1 - y) * width + x] = new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                }
            }
            return result;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private static nint Find(nint display, nint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != 0)
        {
            var found = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (found) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (child != 0) return child;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }
}

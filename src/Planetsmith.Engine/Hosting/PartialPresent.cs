using System.Runtime.InteropServices;

namespace Planetsmith.Engine;

/// <summary>
/// Shows a rectangle of the window's back buffer on screen and leaves the back buffer as it was
/// (GLX's copy-sub-buffer extension), so a frame that changed a small part of the window copies
/// only that part to the screen and the next frame can draw over what the back buffer still holds.
/// </summary>
internal sealed unsafe class PartialPresent
{
    private readonly nint display, drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged<nint, nint, int, uint*, void> queryDrawable;

    private PartialPresent(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer,
        delegate* unmanaged<nint, nint, int, uint*, void> queryDrawable)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
        this.queryDrawable = queryDrawable;
    }

    /// <summary>For the window whose GL context is current; null where its GLX has no such copy (the whole swap then stays).</summary>
    internal static PartialPresent? ForCurrentWindow()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) ||
            !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay) ||
            !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var queryDrawable) ||
            !NativeLibrary.TryLoad(X11.Library, out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
            return null;
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        var drawable = ((delegate* unmanaged<nint>)getDrawable)();
        if (display == 0 || drawable == 0) return null;
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var names = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)query)(display, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        return new PartialPresent(display, drawable,
            (delegate* unmanaged<nint, nint, int, int, int, int, void>)SceneLayer.GlEntry("glXCopySubBufferMESA\0"u8),
            (delegate* unmanaged<nint, nint, int, uint*, void>)queryDrawable);
    }

    /// <summary>
    /// Puts the rectangle (from the window's bottom left) of the back buffer on screen; false, having
    /// shown nothing, when the window is no longer <paramref name="width"/> × <paramref name="height"/>
    /// (resized since the frame began: a rectangle past its buffer is an X error that ends the process).
    /// </summary>
    internal bool Show(PixelRect r, int width, int height)
    {
        const int GlxWidth = 0x801D, GlxHeight = 0x801E;
        uint w = 0, h = 0;
        queryDrawable(display, drawable, GlxWidth, &w);
        queryDrawable(display, drawable, GlxHeight, &h);
        if (w != width || h != height) return false;
        if (!r.IsEmpty) copySubBuffer(display, drawable, r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        return true;
    }
}

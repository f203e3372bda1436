using System.Runtime.InteropServices;

namespace Planetsmith.Engine;

/// <summary>
/// Mouse button presses and releases as the X server sends them, read on a connection of our own.
/// raylib keeps only the button state it finds when it polls, so a press and release that both
/// arrive between two polls (a quick tap, a scripted click) leave no trace there. XInput 2 raw
/// events are delivered to every client that asks for them on the root window, next to the
/// window's own events and whatever grabs are active, so this connection sees each one in order.
/// They carry no position and come from the whole screen: the caller keeps the ones that belong
/// to its window. Main thread only.
/// </summary>
internal sealed unsafe partial class XButtonEvents : IDisposable
{
    private const string XLib = X11.Library;
    private const string XiLib = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private readonly IntPtr display;
    private readonly int xiOpcode;
    private readonly byte[] buttonMap;

    private XButtonEvents(IntPtr display, int xiOpcode, byte[] buttonMap)
    {
        this.display = display;
        this.xiOpcode = xiOpcode;
        this.buttonMap = buttonMap;
    }

    /// <summary>A listener on the display the window is on, or null where there is no X server with XInput 2.1.</summary>
    internal static XButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try
        {
            display = X11.XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == IntPtr.Zero) return null;
        try
        {
            if (X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return Fail(display);
            // 2.1 and later deliver raw events during grabs too (the window's own implicit grab of a press)
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is ( < 2, _) or (2, < 1)) return Fail(display);

            var mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            // master devices only: each physical press is then reported once, not again for its slave device
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &selection, 1) != 0) return Fail(display);
            XFlush(display);

            // raw events report the physical button; the pointer's mapping (a left-handed swap) comes after
            var map = new byte[256];
            int count;
            fixed (byte* m = map) count = XGetPointerMapping(display, m, map.Length);
            return new XButtonEvents(display, opcode, map[..Math.Max(0, count)]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(display);
        }
    }

    private static XButtonEvents? Fail(IntPtr display)
    {
        _ = X11.XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Appends the button events that arrived since the last call, oldest first: button 0 left,
    /// 1 right, 2 middle (the engine's numbering), and whether it went down.
    /// </summary>
    internal void Drain(List<(int Button, bool Down)> into)
    {
        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != xiOpcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var raw = (XIRawEvent*)cookie->Data;
                if (EngineButton(raw->Detail) is { } button) into.Add((button, cookie->EvType == XIRawButtonPress));
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    // X numbers the buttons 1 left, 2 middle, 3 right, then the wheel; the engine 0 left, 1 right, 2 middle
    private int? EngineButton(int physical)
    {
        var logical = physical >= 1 && physical <= buttonMap.Length ? buttonMap[physical - 1] : physical;
        return logical switch { 1 => 0, 2 => 2, 3 => 1, _ => null };
    }

    public void Dispose() => _ = X11.XCloseDisplay(display);

    // XEvent is a union of 24 longs
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // the leading fields of XIRawEvent, as far as the button number
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }



    [LibraryImport(XLib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(XLib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(XLib)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(XLib)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(XLib)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(XLib)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(XLib)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(XiLib)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XiLib)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}

using System.Runtime.InteropServices;

namespace Lumen.Raylib;

/// <summary>
/// Counts presses of the primary mouse button as the X server reports them, on a connection of its own. Raylib keeps
/// only the button's last state, so a press and release that arrive in one batch of events (a trackpad's tap-to-click
/// sends them together, as does xdotool's click) leave no trace there; the X input extension's raw button events
/// still tell each press. Only on X11 (Linux with DISPLAY set): elsewhere, or when the server lacks the extension,
/// <see cref="TryOpen"/> gives none.
/// </summary>
internal sealed partial class X11PressWatcher : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllDevices = 0;
    private const int PrimaryButton = 1;

    private nint _display;
    private readonly int _opcode;

    private X11PressWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display the environment names, or null when raw button events cannot be had.</summary>
    public static X11PressWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // one mask byte covers event types 0..7, so raw button press (15) is bit 7 of the second byte
            var bits = new byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            unsafe
            {
                fixed (byte* b = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = bits.Length, Mask = (nint)b };
                    if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
                    {
                        XCloseDisplay(display);
                        return null;
                    }
                }
            }
            XFlush(display);
            return new X11PressWatcher(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the events that arrived since the last call; the number of primary-button presses among them.</summary>
    public int TakePresses()
    {
        if (_display == 0) return 0;
        var presses = 0;
        var ev = new byte[192];
        unsafe
        {
            fixed (byte* e = ev)
            {
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, (nint)e);
                    // XGenericEventCookie (LP64): type at 0, extension at 32, evtype at 36, data at 48
                    if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode || *(int*)(e + 36) != XIRawButtonPress) continue;
                    if (XGetEventData(_display, (nint)e) == 0) continue;
                    try
                    {
                        // XIRawEvent (LP64): detail (the button) at 56
                        var data = *(byte**)(e + 48);
                        if (data is not null && *(int*)(data + 56) == PrimaryButton) presses++;
                    }
                    finally
                    {
                        XFreeEventData(_display, (nint)e);
                    }
                }
            }
        }
        return presses;
    }

    public void Dispose()
    {
        var d = Interlocked.Exchange(ref _display, 0);
        if (d != 0) XCloseDisplay(d);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, nint ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}

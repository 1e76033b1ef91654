using System.Runtime.InteropServices;

namespace Lumen.Raylib;

/// <summary>
/// Counts presses of the primary mouse button as the X server reports them, and where the pointer was at each, on a
/// connection of its own read by a thread of its own. Raylib keeps only the button's last state, so a press and
/// release that arrive in one batch of events (a trackpad's tap-to-click sends them together, as does xdotool's click)
/// leave no trace there; the X input extension's raw button events still tell each press. And raylib learns where a
/// press was only at its next poll, when a quick drag may have moved on: the thread asks the server for the pointer's
/// position the moment the press arrives. Only on X11 (Linux with DISPLAY set): elsewhere, or when the server lacks
/// the extension, <see cref="Shared"/> is null. One watcher serves the whole process.
/// </summary>
internal sealed partial class X11PressWatcher
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllDevices = 0;
    private const int PrimaryButton = 1;
    private const short PollIn = 1;

    private static readonly Lazy<X11PressWatcher?> SharedWatcher = new(TryOpen);

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _root;
    private long _presses;
    private long _lastPoint;

    private X11PressWatcher(nint display, int opcode, nint root)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
        new Thread(Watch) { IsBackground = true, Name = "X11 press watcher" }.Start();
    }

    /// <summary>The process's watcher, or null when raw button events cannot be had.</summary>
    public static X11PressWatcher? Shared => SharedWatcher.Value;

    /// <summary>Presses of the primary button seen so far, and where on the screen (root window) the pointer was at the latest.</summary>
    public (long Presses, int RootX, int RootY) Read()
    {
        var presses = Interlocked.Read(ref _presses);
        var point = Interlocked.Read(ref _lastPoint);
        return (presses, (int)(point >> 32), (int)point);
    }

    private static X11PressWatcher? TryOpen()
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
            var root = XDefaultRootWindow(display);
            unsafe
            {
                fixed (byte* b = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = bits.Length, Mask = (nint)b };
                    if (XISelectEvents(display, root, ref mask, 1) != 0)
                    {
                        XCloseDisplay(display);
                        return null;
                    }
                }
            }
            XFlush(display);
            return new X11PressWatcher(display, opcode, root);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The thread: waits for the connection's events and notes each primary press with the pointer's position.</summary>
    private void Watch()
    {
        var display = _display;
        try
        {
            var fd = XConnectionNumber(display);
            var ev = new byte[192];
            unsafe
            {
                fixed (byte* e = ev)
                {
                    // the watcher serves the process for its whole life: a background thread ends with it
                    while (true)
                    {
                        if (XPending(display) == 0)
                        {
                            var wait = new PollFd { Fd = fd, Events = PollIn };
                            poll(&wait, 1, 100);
                            continue;
                        }
                        XNextEvent(display, (nint)e);
                        // XGenericEventCookie (LP64): type at 0, extension at 32, evtype at 36, data at 48
                        if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode || *(int*)(e + 36) != XIRawButtonPress) continue;
                        if (XGetEventData(display, (nint)e) == 0) continue;
                        bool primary;
                        try
                        {
                            // XIRawEvent (LP64): detail (the button) at 56
                            var data = *(byte**)(e + 48);
                            primary = data is not null && *(int*)(data + 56) == PrimaryButton;
                        }
                        finally
                        {
                            XFreeEventData(display, (nint)e);
                        }
                        if (!primary) continue;
                        if (XQueryPointer(display, _root, out _, out _, out var rootX, out var rootY, out _, out _, out _) != 0)
                            Interlocked.Exchange(ref _lastPoint, ((long)rootX << 32) | (uint)rootY);
                        Interlocked.Increment(ref _presses);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            // Without the watcher, presses are still seen by raylib's own polls; only the quick ones may be lost.
            Log.Warning("X11 press watcher stopped: " + ex.Message);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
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

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(LibC)]
    private static unsafe partial int poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}

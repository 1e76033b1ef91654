using System.Runtime.InteropServices;

namespace Lumen.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib does not fail when no display is reachable: it crashes the
/// process. So the window asks first: on Linux by opening and closing a connection to the X server.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>True when a display is reachable (always true on Windows and macOS).</summary>
    public static bool IsDisplayAvailable() => IsDisplayAvailable(null);

    /// <summary>True when the named X display (null: the one the environment names) is reachable.</summary>
    public static bool IsDisplayAvailable(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            // A server that is busy tearing down a previous client can refuse one connection; a few tries decide.
            var name = display is null ? 0 : Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (var attempt = 0; attempt < 5; attempt++)
                {
                    var d = XOpenDisplay(name);
                    if (d != 0)
                    {
                        XCloseDisplay(d);
                        return true;
                    }
                    if (string.IsNullOrEmpty(display ?? Environment.GetEnvironmentVariable("DISPLAY"))) return false;
                    Thread.Sleep(200);
                }
                return false;
            }
            finally
            {
                if (name != 0) Marshal.FreeCoTaskMem(name);
            }
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens a connection to the X server (with the same few tries) and keeps it until disposed; null when none can
    /// be made. The window holds one while it initialises: an X server that has just torn down a connection now and
    /// then refuses the next one, and raylib crashes instead of failing when its own connection is refused.
    /// </summary>
    public static IDisposable? Hold(string? display = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(0);
        try
        {
            var name = display is null ? 0 : Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (var attempt = 0; attempt < 5; attempt++)
                {
                    var d = XOpenDisplay(name);
                    if (d != 0) return new Connection(d);
                    if (string.IsNullOrEmpty(display ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
                    Thread.Sleep(200);
                }
                return null;
            }
            finally
            {
                if (name != 0) Marshal.FreeCoTaskMem(name);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>Why no window can open, for messages: names the display variable.</summary>
    public static string Describe(string? display = null)
    {
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(display)
            ? $"no display: DISPLAY is not set{(string.IsNullOrEmpty(wayland) ? "" : " (only Wayland, which needs XWayland here)")}"
            : $"no display: cannot connect to the X server at DISPLAY={display}";
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

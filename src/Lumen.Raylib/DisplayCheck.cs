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
        using var held = Hold(display);
        return held is not null;
    }

    /// <summary>
    /// A connection to the named X display (null: the environment's) kept open until disposed, or null when the
    /// display is unreachable (on Windows and macOS an empty hold). An X server resets itself when its last client
    /// leaves and refuses connections while it does, so closing a check's connection just before the window
    /// connects can make the window's own connection fail; holding the check's connection until the window is up
    /// keeps the server from resetting in between.
    /// </summary>
    internal static IDisposable? Hold(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(0);
        try
        {
            // A server that is busy resetting after its previous last client left refuses connections for a moment;
            // a few tries decide.
            var name = display is null ? 0 : Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (var attempt = 0; attempt < 10; attempt++)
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
            var d = Interlocked.Exchange(ref _display, 0);
            if (d != 0) XCloseDisplay(d);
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

using Lumen;

namespace HostKit.App;

public static class Program
{
    /// <summary>Exit code of a command line the app cannot run with.</summary>
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        Log.CaptureUnhandledExceptions();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Runs the app: 0 after a normal end, <see cref="UsageExitCode"/> with the usage text on
    /// <paramref name="stderr"/> for a bad command line (and with one line for settings naming a device platform),
    /// 1 when the app cannot start.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppUsageException ex)
        {
            stderr.WriteLine("hostkit-app: " + ex.Message);
            stderr.WriteLine(AppOptions.Usage);
            return UsageExitCode;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }

        AppSettingsFile settings;
        try
        {
            settings = AppBoot.SettingsFor(options);
        }
        catch (FormatException ex)
        {
            stderr.WriteLine("hostkit-app: " + ex.Message);
            return 1;
        }
        if (settings.NeedsDeviceBridge)
        {
            // Refused before any window opens: the launch would wait for a network report that never comes.
            stderr.WriteLine($"hostkit-app: settings file {options.SettingsFile}: platform {settings.Platform} needs the device's Native SDK bridge, which the desktop app does not have; use \"Desktop\" or \"Editor\"");
            return UsageExitCode;
        }

        IAppWindow window;
        try
        {
            window = CreateWindow(options);
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine("hostkit-app: " + ex.Message);
            return 1;
        }

        FileLogSink? fileLog = null;
        if (options.LogFile is { } logPath)
        {
            try
            {
                fileLog = new FileLogSink(logPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                window.Dispose();
                stderr.WriteLine("hostkit-app: cannot write the log file " + logPath + ": " + ex.Message);
                return 1;
            }
            fileLog.WriteRawLine(AppBoot.RunSeparator());
            Log.AddSink(fileLog);
        }
        FileLogSink? dataLog = null;
        try
        {
            using var loop = new AppLoop(options, window);
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // First Ctrl+C ends the loop cleanly after the current frame; a second one ends the process.
                if (loop.QuitRequested) return;
                e.Cancel = true;
                loop.RequestQuit();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                try
                {
                    dataLog = AppBoot.Boot(loop.Engine, options, settings);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TemplateException or System.Text.Json.JsonException)
                {
                    stderr.WriteLine("hostkit-app: cannot start: " + ex.Message);
                    return 1;
                }
                if (window is RaylibAppWindow native)
                {
                    native.Connect(loop.Engine);
                    // real glyph shapes instead of boxes
                    Font.UseRasterizer(loop.Engine, Lumen.Raylib.RaylibGlyphRasterizer.Instance);
                }
                Lumen.Application.For(loop.Engine).Quitting += loop.RequestQuit;
                loop.Run();
                Log.Info("[HostKitApp] stop after " + loop.FramesRun + " frames");
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
            return 0;
        }
        finally
        {
            foreach (var sink in new[] { dataLog, fileLog })
            {
                if (sink is null) continue;
                Log.RemoveSink(sink);
                sink.Dispose();
            }
        }
    }

    /// <summary>The window for these options: none for a headless run.</summary>
    private static IAppWindow CreateWindow(AppOptions options)
    {
        if (options.Headless) return new NullAppWindow();
        return RaylibAppWindow.Open();
    }
}

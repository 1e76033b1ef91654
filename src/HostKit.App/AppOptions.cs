/*
 * Turns the app's argument list into an immutable record and back into arguments. Parse walks the
 * list once from left to right, copying the record for each option it accepts, and throws at the
 * first argument it rejects; the one rule that spans two options is checked after the walk. Value
 * and NoValue settle whether an option consumes text. ToArguments writes the set options in a form
 * Parse reads, and ToString joins them for the start line of the log. The checks live in Parse
 * alone, so a record built with an initializer or "with" is not validated.
 */
using System.Globalization;
using System.Text;

namespace HostKit.App;

/// <summary>
/// The desktop app's command line. Every option is optional; paths are kept as given (resolving them is the
/// job of whoever uses them).
/// </summary>
public sealed record AppOptions
{
    /// <summary>The usage text printed by --help and after a usage error.</summary>
    public const string Usage =
        """
        usage: hostkit-app [options]
          --data-dir DIR           persistent data folder (content, scripts, database, log)
          --streaming-assets DIR   folder of the files packed with the application
          --settings FILE          app settings file (JSON: platform, content server URLs, time endpoint)
          --server URL             content server base URL, instead of those of the settings;
                                   "none": no content server (the installed content starts);
                                   without --server and settings naming servers, the app serves
                                   its own published sample content on 127.0.0.1
          --headless               no window: null presentation backends
          --frames N               stop after N frames (N >= 1)
          --fixed-dt S             every frame advances engine time by exactly S seconds (S > 0);
                                   frames are still paced to real time
          --unpaced                do not pace frames to real time
          --screenshot FILE        save the last frame as PNG (needs a window)
          --log FILE               also write the log to FILE
          --debug                  also log developers' diagnostic lines (one per touch query …)
          --dev                    development run: shortest launch and switch delays, debug lines, script
                                   errors shown in the window, a Lua console (` key), live reload from a
                                   loopback content server run by hostkit dev
          --debug-overlay          show a line of live textures, clips and bundles over the picture
          --help, -h               print this text
        Values may also be given as --option=VALUE.
        """;

    /// <summary>
    /// Null selects the per-user folder. When set, AppBoot also puts the temporary cache in the
    /// "cache" folder below it, so one option moves both.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Null selects the StreamingAssets folder beside the executable; a relative path is resolved
    /// by AppBoot against the current directory.
    /// </summary>
    public string? StreamingAssets { get; init; }

    /// <summary>
    /// Null starts from default settings. Server is applied after this file is read, so it
    /// overrides the servers named there.
    /// </summary>
    public string? SettingsFile { get; init; }

    /// <summary>Base URL of the content server that replaces the configured ones (an absolute http or https URL), or <see cref="NoServer"/>.</summary>
    public string? Server { get; init; }

    /// <summary>The --server value that runs without any content server.</summary>
    public const string NoServer = "none";

    public bool Headless { get; init; }

    /// <summary>Number of frames to run before stopping; null runs until a quit is requested or the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Engine time per frame in seconds; null takes each frame's delta from the real clock.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>
    /// AppLoop then skips its sleep between frames. Engine time is unaffected by this flag: it
    /// still follows FixedDeltaTime or the real clock.
    /// </summary>
    public bool Unpaced { get; init; }

    /// <summary>
    /// AppLoop saves it after stepping the last frame and before ending it, so a run without Frames
    /// writes it only once a quit or window close stops the loop.
    /// </summary>
    public string? ScreenshotFile { get; init; }

    public string? LogFile { get; init; }

    /// <summary>
    /// Parse only records the request and goes on checking, so "--help --bogus" still throws.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Log developers' diagnostic lines too.</summary>
    public bool Debug { get; init; }

    /// <summary>A development run (see the usage text); never the default.</summary>
    public bool Dev { get; init; }

    /// <summary>Show the developers' line of live assets (<see cref="HostKit.AssetCensusOverlay"/>).</summary>
    public bool DebugOverlay { get; init; }

    /// <summary>Reads the command line. Unknown options, missing or bad values and repeated options throw <see cref="AppUsageException"/>.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            // The alias is replaced before the duplicate check, so "-h --help" counts as the same
            // option given twice.
            if (arg == "-h") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new AppUsageException($"unexpected argument '{arg}'");
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // The name is compared without its value, so "--frames 2 --frames=3" is refused rather
            // than letting the later one win.
            if (!seen.Add(name) && IsKnown(name)) throw new AppUsageException($"option {name} is given twice");

            switch (name)
            {
                case "--headless":
                    NoValue(name, inlineValue);
                    options = options with { Headless = true };
                    break;
                case "--unpaced":
                    NoValue(name, inlineValue);
                    options = options with { Unpaced = true };
                    break;
                case "--debug-overlay":
                    NoValue(name, inlineValue);
                    options = options with { DebugOverlay = true };
                    break;
                case "--help":
                    NoValue(name, inlineValue);
                    options = options with { Help = true };
                    break;
                case "--debug":
                    NoValue(name, inlineValue);
                    options = options with { Debug = true };
                    break;
                case "--dev":
                    NoValue(name, inlineValue);
                    options = options with { Dev = true };
                    break;
                case "--data-dir":
                    options = options with { DataDir = Value(args, ref i, name, inlineValue) };
                    break;
                case "--streaming-assets":
                    options = options with { StreamingAssets = Value(args, ref i, name, inlineValue) };
                    break;
                case "--settings":
                    options = options with { SettingsFile = Value(args, ref i, name, inlineValue) };
                    break;
                case "--server":
                {
                    var text = Value(args, ref i, name, inlineValue);
                    // The scheme test is needed besides the absolute test: "localhost:8765" parses
                    // as an absolute URI whose scheme is "localhost". "none" is matched by exact
                    // case, so "None" is refused. The text is stored as typed, not in the form Uri
                    // would give it.
                    if (text != NoServer && (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
                    {
                        throw new AppUsageException($"--server needs an absolute http or https URL such as http://127.0.0.1:8765/ or 'none', got '{text}'");
                    }
                    options = options with { Server = text };
                    break;
                }
                case "--screenshot":
                    options = options with { ScreenshotFile = Value(args, ref i, name, inlineValue) };
                    break;
                case "--log":
                    options = options with { LogFile = Value(args, ref i, name, inlineValue) };
                    break;
                case "--frames":
                {
                    var text = Value(args, ref i, name, inlineValue);
                    // NumberStyles.None admits digits only, so "+5", "-1" and "1.0" fail, and
                    // 2147483648 fails because it overflows int. Zero parses and is caught by the
                    // lower bound.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        throw new AppUsageException($"--frames needs a whole number of frames of at least 1, got '{text}'");
                    }
                    options = options with { Frames = frames };
                    break;
                }
                case "--fixed-dt":
                {
                    var text = Value(args, ref i, name, inlineValue);
                    // The range is tested again after narrowing to float, the type that is stored:
                    // "1e-50" is positive as a double but becomes 0 as a float, and "1e39" becomes
                    // infinity. Writing !(seconds > 0) also refuses NaN, for which every ordering
                    // comparison is false.
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var seconds)
                        || !(seconds > 0) || (float)seconds is not (> 0f and < float.PositiveInfinity))
                    {
                        throw new AppUsageException($"--fixed-dt needs a positive number of seconds such as 0.016666, got '{text}'");
                    }
                    options = options with { FixedDeltaTime = (float)seconds };
                    break;
                }
                default:
                    throw new AppUsageException($"unknown option '{name}'");
            }
        }
        // Tested after the loop because the two options may come in either order.
        if (options.Headless && options.ScreenshotFile is not null)
        {
            throw new AppUsageException("--screenshot needs a window and cannot be used with --headless");
        }
        return options;
    }

    /// <summary>The command line that parses back into these options.</summary>
    public IReadOnlyList<string> ToArguments()
    {
        var list = new List<string>();
        void Add(string name, string? value)
        {
            if (value is null) return;
            // Value refuses a separate argument that starts with "--", so such a value must be
            // joined: a data folder "--x" becomes "--data-dir=--x".
            if (value.StartsWith("--", StringComparison.Ordinal))
            {
                list.Add(name + "=" + value);
                return;
            }
            list.Add(name);
            list.Add(value);
        }
        Add("--data-dir", DataDir);
        Add("--streaming-assets", StreamingAssets);
        Add("--settings", SettingsFile);
        Add("--server", Server);
        if (Headless) list.Add("--headless");
        Add("--frames", Frames?.ToString(CultureInfo.InvariantCulture));
        // "R" writes text that reads back as the same float, and the invariant culture keeps the
        // decimal point Parse expects. Small values may come out as "1E-05", which Parse accepts
        // because it allows exponents.
        Add("--fixed-dt", FixedDeltaTime?.ToString("R", CultureInfo.InvariantCulture));
        if (Unpaced) list.Add("--unpaced");
        Add("--screenshot", ScreenshotFile);
        Add("--log", LogFile);
        if (Debug) list.Add("--debug");
        if (DebugOverlay) list.Add("--debug-overlay");
        if (Help) list.Add("--help");
        if (Dev) list.Add("--dev");
        return list;
    }

    /// <summary>
    /// Replaces the text a record would generate. With no option set it is empty, which
    /// AppBoot.StartLine tests for. Values are not quoted, so a path with a space reads as two
    /// words; use ToArguments where the result has to be parsed.
    /// </summary>
    public override string ToString()
    {
        var b = new StringBuilder();
        foreach (var a in ToArguments()) b.Append(b.Length == 0 ? "" : " ").Append(a);
        return b.ToString();
    }

    /// <summary>
    /// Must list the same names as the switch in Parse: an option missing here could be repeated
    /// without an error, and its last value would win.
    /// </summary>
    private static bool IsKnown(string name) => name is "--data-dir" or "--streaming-assets" or "--settings" or "--server" or "--headless"
        or "--frames" or "--fixed-dt" or "--unpaced" or "--screenshot" or "--log" or "--debug" or "--help" or "--dev"
        or "--debug-overlay";

    /// <summary>
    /// Tests for null rather than empty, so "--headless=" is refused as well as "--headless=true".
    /// </summary>
    private static void NoValue(string name, string? inlineValue)
    {
        if (inlineValue is not null) throw new AppUsageException($"option {name} takes no value");
    }

    /// <summary>
    /// Takes the inline value if there is one, else the next argument, moving i onto it so that the
    /// caller's loop continues behind it. For "--frames 3 --dev", i goes from 0 to 1 here and the
    /// loop then reads "--dev" at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        string value;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else
        {
            if (i + 1 >= args.Count) throw new AppUsageException($"option {name} needs a value");
            value = args[i + 1] ?? "";
            // Catches a forgotten value: "--log --dev" fails instead of logging to a file named
            // "--dev". A single dash passes, so "--log -h" takes "-h" as the file name.
            if (value.StartsWith("--", StringComparison.Ordinal))
            {
                throw new AppUsageException($"option {name} needs a value, got the option '{value}' (write {name}={value} for a value that starts with --)");
            }
            i++;
        }
        if (value.Length == 0) throw new AppUsageException($"option {name} needs a non-empty value");
        return value;
    }
}

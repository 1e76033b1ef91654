/*
 * Picks a command from the first argument and turns its outcome into an exit code. Run parses the
 * remaining arguments into Options; each case first calls Allow to refuse options the command does
 * not know, then reads values through the getters and hands them to the class that does the work.
 * Failures travel as exceptions: UsageException prints the usage text and gives 2, ToolException
 * and file errors give 1. The serve command is handled here by Serve, which blocks until it is
 * told to stop and then shuts the server down.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using HostKit.Serving;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>The <c>hostkit</c> command line: parses the arguments, runs a command, maps failures to exit codes (0 / 1 / 2).</summary>
public static class Cli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    /// <summary>
    /// The command classes supply their own usage blocks, which have to be constants for this field
    /// to stay one.
    /// </summary>
    public const string UsageText = """
        usage: hostkit <command> [options]

          build [--content DIR] --out DIR
              build every package under DIR (default: content) into a build tree
          pack --build DIR --out DIR [--res-version N] [--wrap-version N] [--prelaunch] [--test-local-url]
              write the packed files of the streaming assets folder (config.json, mainapp.txt, lua.zip,
              mainapp.zip, mainappraw.zip); wrapVersion defaults to 1, resVersion to a number
              derived from the packed content list
          publish --build DIR --out DIR --version N [--platform android|ios|all] [--channel production|test|all]
                  [--sign KEYFILE] [--to s3://BUCKET/PREFIX [--endpoint URL]] [--dry-run]
              write the content server tree for app version (wrapVersion) N (platform and channel default to all);
              each version folder is staged complete and switched into place; --dry-run prints what would change
              in the tree of --out and writes nothing; --sign writes a signature beside every list and meta; --to
              uploads the tree to S3-compatible storage (--out may then be left out), credentials from the usual
              AWS environment variables or profile
          serve DIR [--port N] [--host 127.0.0.1]
              serve a published tree over HTTP (port default 8765; 0 picks a free one)
          inspect FILE
              list what a bundle, archive, archive meta, content list or signature holds
          samples [--content DIR]
              regenerate the sample pictures and sounds of the content folder
        """ + "\n" + CheckDataCommand.Usage + KeygenCommand.Usage + ScriptApiCommand.Usage + "\n" + StatusCommand.Usage + "\n" + ResetCommand.Usage + "\n" + DevCommand.Usage;

    /// <summary>
    /// Runs one command to its end on the calling thread. Only serve and dev receive the stop
    /// token; the other commands ignore it. Exceptions of types not caught below pass on to the
    /// caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        var reporter = new Reporter(output, error);
        try
        {
            // Calling with no arguments counts as misuse, so the text goes to the error writer
            // with code 2, while a request for help goes to the output with code 0. Only the first
            // argument is looked at here.
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                (args.Length == 0 ? error : output).WriteLine(UsageText);
                return args.Length == 0 ? Usage : Ok;
            }
            var command = args[0];
            // Parsing comes before the command name is checked, so a malformed option is reported
            // first, even for an unknown command.
            var options = Options.Parse(args.AsSpan(1), command);
            switch (command)
            {
                case "build":
                    options.Allow("--content", "--out");
                    options.NoPositional();
                    new ContentBuilder(reporter).Build(options.Get("--content") ?? "content", options.Require("--out"));
                    break;
                case "pack":
                    options.Allow("--build", "--out", "--res-version", "--wrap-version", "--prelaunch", "--test-local-url");
                    options.NoPositional();
                    // A missing --res-version is passed as null rather than a number, which leaves
                    // the choice to Packer; the fallback 1 in that Int call is never reached.
                    new Packer(reporter).Pack(options.Require("--build"), options.Require("--out"),
                        options.Get("--res-version") is null ? null : options.Int("--res-version", 1), options.Int("--wrap-version", 1),
                        options.Flag("--prelaunch"), options.Flag("--test-local-url"));
                    break;
                case "publish":
                    options.Allow("--build", "--out", "--version", "--platform", "--channel", "--sign", "--to", "--endpoint", "--dry-run");
                    options.NoPositional();
                    // The fallback -1 can only mean that the option is missing, because Int
                    // refuses a minus sign in the given text.
                    var version = options.Int("--version", -1);
                    if (version < 0) throw new UsageException("publish needs --version N (a whole number, 0 or more)");
                    var platform = options.Get("--platform") ?? "all";
                    var channel = options.Get("--channel") ?? "all";
                    if (platform is not ("android" or "ios" or "all")) throw new UsageException($"--platform: '{platform}' is not android, ios or all");
                    if (channel is not ("production" or "test" or "all")) throw new UsageException($"--channel: '{channel}' is not production, test or all");
                    // The word "all" becomes the full list from ServerPaths, any other accepted
                    // value a list of one. --out is read with Get, not Require, because it may be
                    // left out when --to is given.
                    PublishCommand.Run(reporter, options.Require("--build"), options.Get("--out"), version,
                        platform == "all" ? ServerPaths.Platforms : [platform], channel == "all" ? ServerPaths.Channels : [channel],
                        options.Get("--sign"), options.Get("--to"), options.Get("--endpoint"), options.Flag("--dry-run"));
                    break;
                case "keygen":
                    options.Allow("--out");
                    options.NoPositional();
                    KeygenCommand.Run(options.Require("--out"), output);
                    break;
                case "serve":
                    options.Allow("--port", "--host");
                    var dir = options.Positional(1, "serve needs the folder to serve");
                    var port = options.Int("--port", 8765);
                    // Only the upper bound needs a test, since Int has already refused negative
                    // numbers.
                    if (port > 65535) throw new UsageException("--port must be 0..65535");
                    Serve(dir, options.Get("--host") ?? "127.0.0.1", port, output, stop);
                    break;
                case "inspect":
                    options.Allow();
                    new Inspector(reporter).Inspect(options.Positional(1, "inspect needs a FILE"));
                    break;
                case "samples":
                    options.Allow("--content");
                    options.NoPositional();
                    var n = SampleMedia.WriteAll(options.Get("--content") ?? "content", reporter);
                    output.WriteLine($"{n} sample files changed");
                    break;
                case "checkdata":
                    options.Allow("--pen", "--out", "--brush-scale", "--min-alpha", "--kind");
                    CheckDataCommand.Run(options.Positional(1, "checkdata needs a PICTURE"), options.Require("--pen"), options.Require("--out"),
                        options.Get("--brush-scale"), options.Get("--min-alpha"), options.Get("--kind"), output);
                    break;
                case "dev":
                    options.Allow("--content", "--work", "--app", "--version", "--port", "--no-app");
                    options.NoPositional();
                    var devPort = options.Int("--port", 0);
                    if (devPort > 65535) throw new UsageException("--port must be 0..65535");
                    // --work and --app are passed on as null when they are not given.
                    DevCommand.Run(options.Get("--content") ?? "content", options.Get("--work"), options.Get("--app"), options.Int("--version", 1), devPort,
                        options.Flag("--no-app"), output, error, stop);
                    break;
                case "status":
                    options.Allow("--data-dir");
                    options.NoPositional();
                    StatusCommand.Run(options.Require("--data-dir"), output);
                    break;
                case "reset":
                    options.Allow("--data-dir", "--package", "--saved-data");
                    options.NoPositional();
                    ResetCommand.Run(options.Require("--data-dir"), options.Get("--package"), options.Flag("--saved-data"), output);
                    break;
                case "script-api":
                    options.Allow("--out");
                    options.NoPositional();
                    ScriptApiCommand.Run(options.Get("--out"), output);
                    break;
                default:
                    throw new UsageException($"unknown command '{command}'");
            }
            return Ok;
        }
        catch (UsageException ex)
        {
            error.WriteLine("hostkit: " + ex.Message);
            error.WriteLine();
            error.WriteLine(UsageText);
            return Usage;
        }
        catch (ToolException ex)
        {
            // Reported changes only the prefix; the message and the exit code are the same either
            // way.
            error.WriteLine((ex.Reported ? "hostkit: " : "error: ") + ex.Message);
            return Failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File errors that a command did not wrap itself end here, such as a missing input
            // file or a port already in use.
            error.WriteLine("error: " + ex.Message);
            return Failed;
        }
    }

    /// <summary>
    /// Serves the folder until Ctrl+C, SIGTERM or the stop token ends the wait. The host is checked
    /// here although StartAsync checks it too, because its FormatException is not caught by Run,
    /// while a UsageException gives the usage text and code 2.
    /// </summary>
    private static void Serve(string dir, string host, int port, TextWriter output, CancellationToken stop)
    {
        if (!Directory.Exists(dir)) throw new ToolException(dir, "the folder to serve does not exist");
        if (!System.Net.IPAddress.TryParse(host, out _)) throw new UsageException($"--host: '{host}' is not an IP address");
        // Run is synchronous, so the start is waited for here. If it throws, there is no server
        // yet to dispose, which is why it stands before the try.
        var server = ContentServer.StartAsync(dir, host, port, output).GetAwaiter().GetResult();
        try
        {
            output.WriteLine($"serving {ContentBuilder.Show(dir)} at {server.Address} (Ctrl+C stops)");
            output.Flush();
            using var done = new ManualResetEventSlim();
            // Ctrl+C and a service manager's SIGTERM both end the wait, so the server stops and the exit code is 0.
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Without this the runtime would end the process, and the cleanup in the finally
                // blocks would not run.
                e.Cancel = true;
                done.Set();
            };
            Console.CancelKeyPress += onCancel;
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                done.Set();
            });
            // A token that is already cancelled runs the callback at once, so the wait below
            // returns immediately. This registration and the SIGTERM one are declared after the
            // event and so disposed before it, which keeps them from setting a disposed event.
            using var reg = stop.Register(done.Set);
            try
            {
                done.Wait();
            }
            finally
            {
                // CancelKeyPress is static and would otherwise keep the handler, and the disposed
                // event it uses, after this method returns.
                Console.CancelKeyPress -= onCancel;
            }
        }
        finally
        {
            // AsTask is needed because a ValueTask may not be blocked on directly before it has
            // completed.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        // Written after the shutdown, since requests that finish during it still log to the same
        // writer.
        output.WriteLine("stopped serving " + ContentBuilder.Show(dir));
        output.Flush();
    }

    /// <summary>Options of one command: "--name value", "--name=value", flags, and positional arguments.</summary>
    private sealed class Options
    {
        /// <summary>
        /// A null value means the option was given as a bare flag; an absent key means it was not
        /// given. Get and Flag rely on that difference.
        /// </summary>
        private readonly Dictionary<string, string?> _named = new(StringComparer.Ordinal);
        private readonly List<string> _positional = [];
        private readonly string _command;

        private Options(string command) => _command = command;

        /// <summary>
        /// Names that do not take the next argument as their value. A new flag must be added here
        /// as well as to its command's Allow call, or Parse will swallow the argument after it.
        /// </summary>
        private static readonly HashSet<string> Flags = ["--prelaunch", "--test-local-url", "--saved-data", "--dry-run", "--no-app"];

        /// <summary>
        /// Splits the arguments without knowing which options the command accepts; Allow checks
        /// that later. For example, "--dry-run --version 3" stores --dry-run with null and
        /// --version with "3", and "site --port=0" stores "site" as positional and --port with "0".
        /// </summary>
        public static Options Parse(ReadOnlySpan<string> args, string command)
        {
            var o = new Options(command);
            for (var i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // An argument with a single dash, such as "-h", counts as positional.
                if (!a.StartsWith("--", StringComparison.Ordinal))
                {
                    o._positional.Add(a);
                    continue;
                }
                string name = a;
                string? value = null;
                // The first equals sign splits the argument, so a value may contain more of them.
                // The index cannot be 0, because the argument starts with two dashes.
                var eq = a.IndexOf('=');
                if (eq > 0)
                {
                    name = a[..eq];
                    value = a[(eq + 1)..];
                }
                else if (!Flags.Contains(a))
                {
                    if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                    value = args[++i];
                }
                // The name has been cut from its value by now, so "--port 1 --port=2" is caught as
                // well.
                if (o._named.ContainsKey(name)) throw new UsageException($"{name} is given twice");
                o._named[name] = value;
            }
            return o;
        }

        /// <summary>
        /// Called with no names, as inspect does, it refuses any option.
        /// </summary>
        public void Allow(params string[] names)
        {
            foreach (var n in _named.Keys)
            {
                if (!names.Contains(n)) throw new UsageException($"{_command} has no option {n}");
            }
        }

        public void NoPositional()
        {
            if (_positional.Count > 0) throw new UsageException($"{_command} takes no argument '{_positional[0]}'");
        }

        /// <summary>
        /// Returns the first positional argument; count is the highest number allowed. With a count
        /// of 1, a second argument is the one named in the error.
        /// </summary>
        public string Positional(int count, string missing)
        {
            if (_positional.Count == 0) throw new UsageException(missing);
            if (_positional.Count > count) throw new UsageException($"{_command}: unexpected argument '{_positional[count]}'");
            return _positional[0];
        }

        /// <summary>
        /// Returns null only when the option is absent. An empty value such as "--out=" is an
        /// error, so a caller's default applies only to an option that was left out.
        /// </summary>
        public string? Get(string name)
        {
            if (!_named.TryGetValue(name, out var v)) return null;
            if (string.IsNullOrEmpty(v)) throw new UsageException($"{name} needs a value");
            return v;
        }

        public string Require(string name) => Get(name) ?? throw new UsageException($"{_command} needs {name}");

        /// <summary>
        /// "--dry-run" and "--dry-run=true" give true, and "--dry-run=false" or leaving it out
        /// gives false. "--dry-run=" stores an empty string, which is refused.
        /// </summary>
        public bool Flag(string name)
        {
            if (!_named.TryGetValue(name, out var v)) return false;
            return v switch
            {
                null or "true" => true,
                "false" => false,
                _ => throw new UsageException($"{name} takes no value (or true/false), not '{v}'"),
            };
        }

        /// <summary>
        /// NumberStyles.None accepts digits only, so signs, spaces and separators are refused, as
        /// is a number above 2147483647. The fallback is returned unchecked, which is what lets
        /// publish use -1.
        /// </summary>
        public int Int(string name, int fallback)
        {
            var v = Get(name);
            if (v is null) return fallback;
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) throw new UsageException($"{name}: '{v}' is not a whole number of 0 or more");
            return n;
        }
    }
}

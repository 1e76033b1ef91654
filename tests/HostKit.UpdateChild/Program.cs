using HostKit.Update;
using Lumen;

namespace HostKit.UpdateChild;

/// <summary>
/// Commits a prepared file update the way the update manager does, slowly (a pause after every step, as a slow disk
/// would make it), so a test can kill it at any moment. Reports "ready" on standard output, starts when a line "go"
/// arrives on standard input, and reports "done", the time taken and the step count after the last step. Arguments: persistent-folder package
/// step-pause-ms list-file (the files to move are the list's paths, each downloaded as path + "_").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[2], out var pauseMs))
        {
            Console.Error.WriteLine("usage: HostKit.UpdateChild FOLDER PACKAGE PAUSE_MS LIST_FILE");
            return 2;
        }
        Log.ClearSinks();
        var persist = args[0];
        var app = args[1];
        var list = File.ReadAllText(args[3]);
        var files = ContentList.Parse(list).Select(e => e.Path).ToList();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        if (Console.In.ReadLine() != "go") return 3;
        // The first two steps are the flushed writes of the new list and of the journal, the slowest on a slow disk.
        var step = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        CommitJournal.CommitPackage(persist, app, files, list, keepPrevious: true, betweenSteps: () => Thread.Sleep(step++ < 2 ? pauseMs * 10 : pauseMs));
        Console.Out.WriteLine("done " + watch.ElapsedMilliseconds + " ms, " + step + " steps");
        Console.Out.Flush();
        return 0;
    }
}

using HostKit.Storage;
using Lumen;

namespace HostKit.StorageChild;

/// <summary>
/// Writes one value into the store of a folder, reports "written" on standard output and then waits to be
/// killed, so a test can check that a write survives a process that never closes the database.
/// Arguments: folder table key value.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: HostKit.StorageChild FOLDER TABLE KEY VALUE");
            return 2;
        }
        Log.ClearSinks();
        var store = new SQLite(args[0]);
        store.Open();
        store.SetValue(args[1], args[2], args[3]);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}

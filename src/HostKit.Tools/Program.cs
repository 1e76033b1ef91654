/*
 * Runs no command: every call prints the usage line to standard error and returns exit code 2.
 */
namespace HostKit.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: hostkit <command> (no commands yet)");
        return args.Length == 0 ? 2 : 2;
    }
}

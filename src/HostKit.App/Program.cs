namespace HostKit.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("HostKit app");
        return 0;
    }
}

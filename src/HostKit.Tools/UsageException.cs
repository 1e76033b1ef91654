namespace HostKit.Tools;

/// <summary>A wrong command line. Exit code 2, with the usage text.</summary>
public sealed class UsageException(string message) : Exception(message);

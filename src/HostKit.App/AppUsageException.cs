namespace HostKit.App;

/// <summary>A command line the app cannot run with; the message says what is wrong, the usage text follows it.</summary>
public sealed class AppUsageException(string message) : Exception(message);

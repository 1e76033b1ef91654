using Lumen;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// How far downloaded scripts may go before the host stops them: how long one script run may last without returning
/// to the host, and how large the Lua heap may grow. Settings of the app (per engine), read when a script host starts.
/// </summary>
public sealed record ScriptLimits
{
    /// <summary>The default time limit: long enough for any honest start-up script, short enough that a frozen app is noticed.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>The default heap limit: far above what the games use, far below what takes the device down.</summary>
    public const long DefaultMemoryLimitBytes = 512L * 1024 * 1024;

    public TimeSpan TimeLimit { get; init; } = DefaultTimeLimit;

    public long MemoryLimitBytes { get; init; } = DefaultMemoryLimitBytes;

    /// <summary>The clock the time limit is measured on (tests step a manual one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public static ScriptLimits For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new ScriptLimits());
    }

    public static void Install(Engine engine, ScriptLimits limits)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(limits);
        if (limits.TimeLimit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limits), "the script time limit must be positive");
        if (limits.MemoryLimitBytes < 16L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(limits), "the script memory limit must be at least 16 MB");
        engine.SetService(limits);
    }
}

using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// The designed pauses of the launch and of every content switch, in seconds. <see cref="Designed"/> is what a child
/// sees: the launch bar takes at least <see cref="MinimumBarTime"/> from the network report, the script host restarts
/// after a 2-second pause, the loading page waits, then fades its cover out. <see cref="Development"/> cuts every one
/// to nothing (a frame), for authors who restart content many times an hour; only a development run installs it.
/// One per engine; components read it when they start.
/// </summary>
public sealed record LaunchTimings
{
    /// <summary>The timings of a normal run.</summary>
    public static readonly LaunchTimings Designed = new();

    /// <summary>The shortest launch and switch the steps allow.</summary>
    public static readonly LaunchTimings Development = new()
    {
        FirstWait = 0f,
        BarFadeIn = 0f,
        MinimumBarTime = 0f,
        FinalBarAnimation = 0f,
        HostRestartPause = 0f,
        LoadingPageDelay = 0f,
        CoverDelay = 0f,
        CoverFade = 0f,
    };

    /// <summary>Wait of the launch controller before it begins.</summary>
    public float FirstWait { get; init; } = 0.1f;

    /// <summary>Fade of the loading bar from invisible to visible.</summary>
    public float BarFadeIn { get; init; } = 0.25f;

    /// <summary>Least time from the network report to the start of the bar's last animation.</summary>
    public float MinimumBarTime { get; init; } = 10f;

    /// <summary>The last animation of the bar when the update took longer than <see cref="MinimumBarTime"/>.</summary>
    public float FinalBarAnimation { get; init; } = 0.1f;

    /// <summary>Pause between closing a script host and starting the next one (waited as two halves).</summary>
    public float HostRestartPause { get; init; } = 2f;

    /// <summary>Delay from the start of a loading page to its teardown of the running content.</summary>
    public float LoadingPageDelay { get; init; } = 0.15f;

    /// <summary>Delay before the loading page's cover starts to fade.</summary>
    public float CoverDelay { get; init; } = 0.1f;

    /// <summary>Fade of the loading page's cover.</summary>
    public float CoverFade { get; init; } = 0.3f;

    /// <summary>The timings of <paramref name="engine"/>: <see cref="Designed"/> unless a development run chose others.</summary>
    public static LaunchTimings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindService<Holder>()?.Timings ?? Designed;
    }

    /// <summary>Makes <paramref name="timings"/> the ones of <paramref name="engine"/>.</summary>
    public static void Use(Engine engine, LaunchTimings timings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(timings);
        engine.GetService(static _ => new Holder()).Timings = timings;
    }

    /// <summary>A wait of <paramref name="seconds"/>, or of one frame when it is zero.</summary>
    internal static object? Wait(float seconds) => seconds > 0 ? new WaitForSeconds(seconds) : null;

    private sealed class Holder
    {
        public LaunchTimings Timings { get; set; } = Designed;
    }
}

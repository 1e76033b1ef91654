using Lumen;

namespace HostKit;

/// <summary>
/// What a child sees when a game's script fails: the game ends and the menu comes back through the loading page,
/// as the game's own back control would do; the log keeps the error with its traceback. An error while the menu
/// is on screen leaves the menu (there is nowhere better to go). A game that fails again and again returns once.
/// Installed by normal runs; development runs show the error instead. One per engine.
/// </summary>
public sealed class PackageErrorGuard
{
    private readonly Engine _engine;
    private MainAppLoadingPage? _ended;

    private PackageErrorGuard(Engine engine)
    {
        _engine = engine;
        ScriptErrors.For(engine).Raised += OnError;
    }

    public static PackageErrorGuard Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new PackageErrorGuard(e));
    }

    /// <summary>Games ended so far.</summary>
    public int Returns { get; private set; }

    private void OnError(ScriptError error)
    {
        if (_engine.FindService<MainAppLoadingPage>() is not { IsAlive: true } page || page.Opened.Length == 0) return;
        if (ReferenceEquals(page, _ended)) return;
        _ended = page;
        Returns++;
        var at = error.Position.Length > 0 ? " at " + error.Position : "";
        Log.Error($"[PackageErrorGuard] {page.Opened} ended by a script error{at}: {error.Message}; back to the menu");
        MainAppLoadingPage.Open("");
    }
}

using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// What a child sees when a game's script fails: the game ends and the menu comes back, as the game's own back
/// control would do; the log keeps the error with its traceback. The scripts choose how a game ends: when they
/// define the global function "OnPackageError" it is called with the package and the message (the sample main
/// script stops the game and leaves as its back control does); when they define none, or it fails or does not
/// leave, the host switches to the menu through the loading page itself. An error while the menu is on screen
/// leaves the menu (there is nowhere better to go). A game that fails again and again returns once. Installed by
/// normal runs; development runs show the error instead. One per engine.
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

    /// <summary>The scripts' global function that ends a failed package (package, message).</summary>
    public const string ScriptHandler = "OnPackageError";

    /// <summary>Games ended so far.</summary>
    public int Returns { get; private set; }

    private void OnError(ScriptError error)
    {
        if (_engine.FindService<MainAppLoadingPage>() is not { IsAlive: true } page || page.Opened.Length == 0) return;
        if (ReferenceEquals(page, _ended)) return;
        _ended = page;
        Returns++;
        var at = error.Position.Length > 0 ? " at " + error.Position : "";
        // The engine logged the error with its traceback already; this line says what became of the game.
        Log.Write(new LogEntry(LogLevel.Error, $"[PackageErrorGuard] {page.Opened} ended by a script error{at}: {error.Message}; back to the menu", ""));
        if (LuaManager.IsInited && LuaManager.Instance.Lua is { } lua && lua.GetFunction(ScriptHandler) is { } handler)
        {
            try { handler.Invoke(page.Opened, error.Message); }
            catch (LuaScriptException ex) { Log.Error($"[PackageErrorGuard] {ScriptHandler} failed: {ex.Message}"); }
            finally { handler.Release(); }
        }
        // The scripts left through the loading page, or the host does it for them.
        if (ReferenceEquals(_engine.FindService<MainAppLoadingPage>(), page)) MainAppLoadingPage.Open("");
    }
}

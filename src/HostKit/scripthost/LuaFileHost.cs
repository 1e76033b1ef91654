using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// Runs one Lua file on its own, outside the app's start: the runtime, host classes and waits as the script host sets
/// them up, the file's folder as the only place scripts come from (so its <c>require</c>s work), and the per-frame
/// script events raised every frame once the file has run. For trying a script or measuring one: step the engine
/// and the file's "UpdateBeat" listeners run. Destroying the component (or its object) closes the runtime.
/// </summary>
public sealed class LuaFileHost : Behaviour
{
    public const string ObjectName = "[LuaFileHost]";

    private LuaRuntime? _lua;
    private BeatDriver? _beat;

    /// <summary>The runtime; none once the host was destroyed.</summary>
    public LuaRuntime? Lua => _lua is { IsDisposed: false } l ? l : null;

    /// <summary>
    /// Runs <paramref name="file"/> on a new object "[LuaFileHost]" of <paramref name="engine"/> and returns its host.
    /// An error in the file destroys that object and reaches the caller as a <see cref="LuaScriptException"/>.
    /// </summary>
    public static LuaFileHost Run(Engine engine, string file)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(file);
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) throw new FileNotFoundException($"no Lua file '{full}'", full);
        var host = new SceneObject(ObjectName, engine: engine).AddComponent<LuaFileHost>();
        try
        {
            host.Load(full);
            return host;
        }
        catch
        {
            host.SceneObject.Destroy();
            host.Close();
            throw;
        }
    }

    private void Load(string full)
    {
        _lua = LuaManager.NewRuntime(this);
        _lua.AddSearchFolder(Path.GetDirectoryName(full)!);
        _lua.Start();
        _lua.DoFile(Path.GetFileName(full));
        _beat = SceneObject.AddComponent<BeatDriver>();
        _beat.Attach(_lua);
    }

    protected override void OnDestroyed() => Close();

    private void Close()
    {
        _beat?.Stop();
        _beat = null;
        _lua?.Dispose();
        _lua = null;
    }
}

using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>
/// An engine on a device platform with its folders in a temporary directory, and helpers that write small script
/// bundles ("lua/lua_comm.lumen3d" holding "Main.lua.bytes" …) where the script host looks for them.
/// </summary>
public abstract class ScriptHostFixture : IDisposable
{
    protected ScriptHostFixture(AppPlatform platform = AppPlatform.Android)
    {
        Root = Directory.CreateTempSubdirectory("hostkit-scripthost-").FullName;
        Engine = new Engine();
        App = Lumen.Application.Install(Engine, ApplicationSettings.InFolder(Root, platform));
        Logs = new LogCapture(Engine);
    }

    protected string Root { get; }

    protected Engine Engine { get; }

    protected Lumen.Application App { get; }

    protected LogCapture Logs { get; }

    /// <summary>Where the host reads script bundles on this platform (the data root's folder "lua").</summary>
    protected string LuaFolder => Path.Combine(App.IsMobile ? App.PersistentDataPath : App.StreamingAssetsPath, "lua");

    /// <summary>Writes a script bundle file (relative to <paramref name="folder"/>, the data root by default) holding the scripts by file name.</summary>
    protected string WriteBundle(string file, IEnumerable<(string Name, string Code)> scripts, string? folder = null)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, code) in scripts) writer.AddText(name + ".lua.bytes", code);
        var path = Path.Combine(folder ?? Path.GetDirectoryName(LuaFolder)!, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path);
        return path;
    }

    protected string WriteBundle(string file, params (string Name, string Code)[] scripts) => WriteBundle(file, scripts, null);

    /// <summary>Writes "lua/lua_comm.lumen3d" with "Main.lua" and any further scripts of the folder Comm.</summary>
    protected void WriteMain(string main, params (string Name, string Code)[] more) =>
        WriteBundle("lua/lua_comm.lumen3d", [("Main", main), .. more]);

    /// <summary>Starts the host through its static accessor.</summary>
    protected LuaManager StartHost()
    {
        Engine.MakeCurrent();
        return LuaManager.Instance;
    }

    protected LuaRuntime Lua => LuaManager.Instance.Lua ?? throw new InvalidOperationException("host closed");

    protected object? Eval(string expr) => Lua.DoString("return " + expr, "@test.lua") is { Length: > 0 } r ? r[0] : null;

    /// <summary>A scene object with a component whose fields are set before it is created (as a template does).</summary>
    protected T AddScripted<T>(SceneObject go, string luaPath, bool useRequire = true) where T : Component, new()
    {
        var c = new T();
        switch (c)
        {
            case LuaComponent lc:
                lc.luaPath = luaPath;
                lc.useRequireLua = useRequire;
                break;
            case LuaBehaviour lb:
                lb.luaPath = luaPath;
                lb.useRequireLua = useRequire;
                break;
        }
        go.AttachComponent(c);
        return c;
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

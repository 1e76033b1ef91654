using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// Folder settings of the script loader's development layout. The host on devices reads scripts from script
/// bundles and does not use these folders; they are kept for tools and debugging.
/// </summary>
public static class LuaConst
{
    public const string osDir = "Android";
    public const bool openLuaSocket = false;
    public const bool openLuaDebugger = false;

    /// <summary>Development scripts under the application data folder.</summary>
    public static string luaDir => Application.Current.DataPath.Replace('\\', '/') + "/Lua";

    /// <summary>The binding layer's own development scripts under the application data folder.</summary>
    public static string bindingDir => Application.Current.DataPath.Replace('\\', '/') + "/Lua/binding";

    /// <summary>The folder Lua inside the folder Android of the persistent data folder (on every platform).</summary>
    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.Current.PersistentDataPath.Replace('\\', '/'), osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";
}

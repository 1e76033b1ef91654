using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using HostKit.Foundation;
using Lumen;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

public sealed unsafe partial class LuaRuntime
{
    // ================================================================ the script store

    /// <summary>
    /// Finds a script by path: the read hook, then the registered bundles (folder "A/B" → bundle "lua_a_b", no folder →
    /// bundle "lua"; asset "File.lua.bytes"), then the search folders (not read in bundle mode). Paths that climb out
    /// ("..") or are absolute are refused.
    /// </summary>
    internal (byte[]? Bytes, string Chunk, List<string> Tried) FindScript(string name)
    {
        var tried = new List<string>();
        var path = NormaliseScriptPath(name);
        var chunk = "@" + path;
        if (ReadHook is { } hook)
        {
            var bytes = hook(path);
            if (bytes is not null) return (WithoutBom(bytes), chunk, tried);
            tried.Add($"no script '{path}' from the script loader");
        }
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = slash < 0 ? path : path[(slash + 1)..];
        var key = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        var asset = file + ".bytes";
        if (_bundles.TryGetValue(key, out var bundle))
        {
            var bytes = bundle.ReadAsset(asset);
            if (bytes is not null) return (WithoutBom(bytes), chunk, tried);
            tried.Add($"no asset '{asset}' in script bundle '{key}'");
        }
        else tried.Add($"no script bundle '{key}'");
        foreach (var dir in _searchFolders)
        {
            var full = Path.Combine(dir, path);
            if (!BundleMode && File.Exists(full)) return (WithoutBom(File.ReadAllBytes(full)), chunk, tried);
            tried.Add($"no file '{full}'");
        }
        return (null, chunk, tried);
    }

    /// <summary>Script files saved with a UTF-8 byte order mark load like the others (Lua's buffer loader does not skip it).</summary>
    private static byte[] WithoutBom(byte[] b) => b is [0xEF, 0xBB, 0xBF, ..] ? b[3..] : b;

    private static string NormaliseScriptPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var p = name.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || (p.Length > 1 && p[1] == ':') || p.Split('/').Any(s => s is ".." or ""))
        {
            throw new LuaBindingException($"script path '{name}' is not allowed (it must stay inside the script folders)");
        }
        if (!p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) p += ".lua";
        return p;
    }

    private static string NotFoundText(string name, List<string> tried) =>
        $"cannot find script '{name}':" + string.Concat(tried.Select(t => "\n\t" + t));

    /// <summary>package.searchers[2]: module "a.b" is the script "a/b.lua".</summary>
    private int Searcher(IntPtr l)
    {
        var module = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        var path = module.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? module : module.Replace('.', '/');
        (byte[]? bytes, string chunk, List<string> tried) found;
        try { found = FindScript(path); }
        catch (LuaBindingException ex)
        {
            PushString(l, "\n\t" + ex.Message);
            return 1;
        }
        if (found.bytes is null)
        {
            PushString(l, string.Concat(found.tried.Select(t => "\n\t" + t)));
            return 1;
        }
        if (LoadText(l, found.bytes, found.chunk) != 0)
        {
            // A compile error must read as such, not as "module not found": hand back a loader that raises it.
            var msg = ErrorText(l, -1);
            Pop(l, 1);
            CallInternal(l, "raiser", () => PushString(l, msg), 1);
            return 1;
        }
        PushString(l, found.chunk[1..]);
        return 2;
    }

    /// <summary>
    /// The file functions of the io and os libraries reach only the app's own folders (scripts are downloaded code):
    /// (path, write) → the full path, or nil and the reason.
    /// </summary>
    private int CheckPathForLua(IntPtr l)
    {
        var path = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        var write = lua_toboolean(l, 2) != 0;
        try
        {
            PushString(l, AppFolders.Check(path, write));
            return 1;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            lua_pushnil(l);
            PushString(l, path + ": " + ex.Message);
            return 2;
        }
    }

    /// <summary>print: the line the script composed goes to the engine's log at info level.</summary>
    private static int PrintForLua(IntPtr l)
    {
        Log.Info(LuaConvert.ReadString(l, 1, 1) ?? "");
        return 0;
    }

    /// <summary>loadfile/dofile: the chunk of a script from the store, or nil and the reason.</summary>
    private int LoadScriptForLua(IntPtr l)
    {
        var name = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        (byte[]? bytes, string chunk, List<string> tried) found;
        try { found = FindScript(name); }
        catch (LuaBindingException ex)
        {
            lua_pushnil(l);
            PushString(l, ex.Message);
            return 2;
        }
        if (found.bytes is null)
        {
            lua_pushnil(l);
            PushString(l, NotFoundText(name, found.tried));
            return 2;
        }
        if (LoadText(l, found.bytes, found.chunk) != 0)
        {
            lua_pushnil(l);
            lua_rotate(l, -2, 1);
            return 2;
        }
        return 1;
    }
}

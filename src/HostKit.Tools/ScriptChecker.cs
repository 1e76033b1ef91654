using HostKit.ScriptHost.Binding;

namespace HostKit.Tools;

/// <summary>
/// Compiles a script without running it, in a bare state of the runtime the app uses (LuaJIT, or the Lua 5.4
/// fallback), and gives the compiler's message when it fails. Binary chunks are refused: the host loads scripts as
/// text only.
/// </summary>
public static class ScriptChecker
{
    /// <summary>Null when <paramref name="source"/> compiles as a text chunk named <paramref name="chunkName"/>, else the message.</summary>
    public static string? Problem(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Length > 0 && source[0] == 0x1B) return "is a precompiled chunk; scripts must be source text";
        if (source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF)
            return "starts with a UTF-8 byte order mark, which Lua cannot read; save it without one";
        return LuaRuntime.SyntaxProblem(source, "@" + chunkName);
    }
}

using System.Text.RegularExpressions;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// One script error as an author reads it: the Lua message without its position, the script file and line it
/// names, the Lua traceback, and where the host met it (a component hook, a frame task, a beat).
/// </summary>
public sealed record ScriptError(string Message, string? File, int? Line, string Traceback, string Where)
{
    /// <summary>"file:line", "file" or empty.</summary>
    public string Position => File is null ? "" : Line is { } l ? $"{File}:{l}" : File;

    private static readonly Regex Located = new(@"^(?:\[string ""(?<s>[^""]*)""\]|(?<f>[^\s:][^:\n]*?)):(?<l>\d+): (?<m>.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>Reads the file and line out of a Lua error message ("Shapes/Main.lua:12: attempt to …").</summary>
    public static ScriptError From(LuaScriptException ex, string where)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var text = ex.LuaMessage;
        var m = Located.Match(text);
        if (!m.Success) return new ScriptError(text, null, null, ex.LuaTraceback, where);
        var file = m.Groups["s"].Success ? m.Groups["s"].Value : m.Groups["f"].Value;
        return new ScriptError(m.Groups["m"].Value, file, int.Parse(m.Groups["l"].Value, System.Globalization.CultureInfo.InvariantCulture), ex.LuaTraceback, where);
    }
}

/// <summary>
/// Hears every script error that reaches the engine's log (the engine logs what a hook or frame task throws, the
/// beat driver logs failing listeners) and reports it as a <see cref="ScriptError"/> to the subscribers of
/// <see cref="Raised"/>, on the main thread at the end of the frame in which it happened, so a subscriber may change
/// the scene freely. One per engine; errors logged while another engine is current are not this one's.
/// </summary>
public sealed class ScriptErrors : IDisposable
{
    private readonly Engine _engine;
    private readonly Queue<ScriptError> _pending = new();
    private readonly Action<LogEntry> _listener;

    private ScriptErrors(Engine engine)
    {
        _engine = engine;
        _listener = OnLog;
        Log.Subscribe(_listener);
        engine.FrameEnded += Deliver;
    }

    public static ScriptErrors For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new ScriptErrors(e));
    }

    /// <summary>Called once per script error.</summary>
    public event Action<ScriptError>? Raised;

    /// <summary>Errors heard so far in this engine.</summary>
    public int Count { get; private set; }

    private void OnLog(LogEntry entry)
    {
        if (entry.Cause is null || !ReferenceEquals(Engine.CurrentOrNull, _engine)) return;
        for (var e = entry.Cause; e is not null; e = e.InnerException)
        {
            if (e is not LuaScriptException lua) continue;
            var where = entry.Message.Length > 0 && entry.Message.IndexOf(':', StringComparison.Ordinal) is var colon and > 0 ? entry.Message[..colon] : "script";
            if (entry.Message.StartsWith("[BeatDriver]", StringComparison.Ordinal)) where = "a per-frame script event";
            _pending.Enqueue(ScriptError.From(lua, where));
            Count++;
            return;
        }
    }

    private void Deliver()
    {
        while (_pending.Count > 0)
        {
            var error = _pending.Dequeue();
            try { Raised?.Invoke(error); }
            catch (Exception ex) { Log.Exception(ex, "[ScriptErrors] a subscriber failed"); }
        }
    }

    public void Dispose()
    {
        Log.Unsubscribe(_listener);
        _engine.FrameEnded -= Deliver;
        _pending.Clear();
    }
}

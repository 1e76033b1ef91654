using System.Globalization;
using System.Numerics;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.App;

/// <summary>
/// A one-line Lua prompt in the window of a development run. The console key (` left of 1) opens and closes it; Enter
/// runs the line as a chunk in the running script host (an expression shows its values, a statement runs as it is)
/// and shows the result or the error above the prompt. Esc stays the game's back key. The chunk runs in the same
/// sandbox as the game scripts, with nothing more. One per engine.
/// </summary>
public sealed class LuaConsole
{
    public const string ObjectName = "[LuaConsole]";
    public const int MaxShownLines = 8;

    private readonly Engine _engine;
    private readonly List<string> _lines = [];
    private string _input = "";
    private SceneObject? _root;
    private UIText? _text;
    private Font? _font;

    private LuaConsole(Engine engine)
    {
        _engine = engine;
        engine.FrameEnded += Update;
    }

    public static LuaConsole Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new LuaConsole(e));
    }

    public bool IsOpen { get; private set; }

    /// <summary>The line being typed.</summary>
    public string Input => _input;

    /// <summary>The results and errors shown, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    private void Update()
    {
        var text = TextInput.For(_engine);
        var keys = text.Pressed;
        // The key left of 1 is not "`" on every layout, and on some the character is all that arrives.
        if (text.Typed.Contains('`', StringComparison.Ordinal)) keys |= TextKeys.Console;
        if ((keys & TextKeys.Console) != 0)
        {
            SetOpen(!IsOpen);
            return; // the key's own character is not part of the line
        }
        if (!IsOpen) return;
        var changed = false;
        if (text.Typed.Length > 0)
        {
            _input += text.Typed.Replace("`", "", StringComparison.Ordinal);
            changed = true;
        }
        if ((keys & TextKeys.Backspace) != 0 && _input.Length > 0)
        {
            _input = _input[..^1];
            changed = true;
        }
        if ((keys & TextKeys.Enter) != 0)
        {
            Run(_input);
            _input = "";
            changed = true;
        }
        if (changed) Redraw();
    }

    /// <summary>Runs <paramref name="line"/> and records what it gave; returns the text shown for it.</summary>
    public string Run(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string result;
        if (line.Trim().Length == 0) return "";
        if ((LuaManager.IsInited ? LuaManager.Instance.Lua : null) is not { } lua)
        {
            result = "no script host is running";
        }
        else
        {
            try
            {
                object?[] values;
                try
                {
                    // As an expression first, so "Menu.items" shows the value; a statement does not compile that way.
                    values = lua.DoString("return " + line, "=console");
                }
                catch (LuaScriptException ex) when (ex.LuaMessage.Contains("console:1:", StringComparison.Ordinal) && !ex.LuaMessage.Contains("attempt", StringComparison.Ordinal))
                {
                    values = lua.DoString(line, "=console");
                }
                result = values.Length == 0 ? "(no value)" : string.Join("\t", values.Select(Show));
            }
            catch (LuaScriptException ex)
            {
                result = "error: " + ex.LuaMessage;
            }
        }
        _lines.Add("> " + line);
        _lines.Add(result);
        while (_lines.Count > MaxShownLines) _lines.RemoveAt(0);
        Log.Info($"[LuaConsole] {line} → {result}");
        Redraw();
        return result;
    }

    private static string Show(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        ScriptTable => "table",
        ScriptFunction => "function",
        _ => value.ToString() ?? value.GetType().Name,
    };

    private void SetOpen(bool open)
    {
        IsOpen = open;
        if (open) Build();
        if (_root is { IsDestroyed: false } r) r.SetActive(open);
        Redraw();
    }

    private void Redraw()
    {
        if (_text is null || !IsOpen) return;
        _text.Text = string.Join("\n", _lines.Append("lua> " + _input + "_"));
    }

    private void Build()
    {
        if (_root is { IsDestroyed: false, DestroyPending: false }) return;
        var previous = Engine.CurrentOrNull;
        _engine.MakeCurrent();
        try
        {
            _root = new SceneObject(ObjectName, null, _engine);
            _root.SurviveSceneLoads();
            var canvas = _root.AddComponent<UICanvas>();
            canvas.Mode = UICanvasMode.ScreenOverlay;
            canvas.SortOrder = DevOverlay.SortOrder + 1;
            var strip = new SceneObject("Strip", _root.Transform, _engine);
            var back = strip.AddComponent<UIImage>();
            back.Color = new Color(0f, 0f, 0f, 0.85f);
            back.RaycastTarget = false;
            var rect = strip.GetComponent<UIRect>() ?? strip.AddComponent<UIRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.SizeDelta = new Vector2(0, 24 * (MaxShownLines + 1) + 16);
            var label = new SceneObject("Text", strip.Transform, _engine);
            _text = label.AddComponent<UIText>();
            var lr = label.GetComponent<UIRect>() ?? label.AddComponent<UIRect>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.OffsetMin = new Vector2(12, 8);
            lr.OffsetMax = new Vector2(-12, -8);
            _text.RaycastTarget = false;
            _text.Font = _font ??= DevOverlay.LoadFont();
            _text.FontSize = 18;
            _text.Alignment = UITextAlignment.LowerLeft;
            _text.Color = new Color(0.6f, 1f, 0.6f, 1f);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}

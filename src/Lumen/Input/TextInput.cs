namespace Lumen;

/// <summary>Keys that text entry reacts to, besides the characters typed.</summary>
[Flags]
public enum TextKeys
{
    None = 0,
    Enter = 1,
    Backspace = 2,

    /// <summary>The key left of 1 on most layouts (` or ^ or §), which opens and closes a developer console.</summary>
    Console = 4,
}

/// <summary>A keyboard as text entry sees it: what was typed and which editing keys went down since the previous poll.</summary>
public interface ITextInputSource
{
    /// <summary>Appends the characters typed since the previous poll to <paramref name="typed"/> and returns the editing keys pressed.</summary>
    TextKeys Read(System.Text.StringBuilder typed);
}

/// <summary>
/// Typed text of one engine, polled from its <see cref="Source"/> once per frame at the input point: the characters
/// typed since the previous frame and the editing keys pressed. Without a source (headless runs, tests that feed it
/// with <see cref="Feed"/>) nothing is typed. Main thread only.
/// </summary>
public sealed class TextInput
{
    private readonly System.Text.StringBuilder _typed = new();
    private string _fed = "";
    private TextKeys _fedKeys;

    private TextInput(Engine engine) => engine.InputPoint += Poll;

    public static TextInput For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new TextInput(e));
    }

    public ITextInputSource? Source { get; set; }

    /// <summary>The characters typed since the previous frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The editing keys pressed since the previous frame.</summary>
    public TextKeys Pressed { get; private set; }

    /// <summary>Makes the next frame see <paramref name="text"/> typed and <paramref name="keys"/> pressed (on top of the source).</summary>
    public void Feed(string text, TextKeys keys = TextKeys.None)
    {
        ArgumentNullException.ThrowIfNull(text);
        _fed += text;
        _fedKeys |= keys;
    }

    private void Poll()
    {
        _typed.Clear();
        var keys = Source?.Read(_typed) ?? TextKeys.None;
        _typed.Append(_fed);
        Typed = _typed.ToString();
        Pressed = keys | _fedKeys;
        _fed = "";
        _fedKeys = TextKeys.None;
    }
}

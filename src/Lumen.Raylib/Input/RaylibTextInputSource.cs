using System.Text;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>
/// The raylib window's keyboard as text entry: the typed characters and the editing keys, taken from
/// <see cref="RaylibKeyboard"/> (which keeps presses shorter than a frame) and from the key state (which also sees a
/// key held down and repeating).
/// </summary>
public sealed class RaylibTextInputSource : ITextInputSource
{
    private static readonly (KeyboardKey Key, TextKeys As)[] EditingKeys =
    [
        (KeyboardKey.Enter, TextKeys.Enter), (KeyboardKey.KpEnter, TextKeys.Enter), (KeyboardKey.Backspace, TextKeys.Backspace), (KeyboardKey.Grave, TextKeys.Console),
    ];

    public TextKeys Read(StringBuilder typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (!Raylib_cs.Raylib.IsWindowReady()) return TextKeys.None;
        typed.Append(RaylibKeyboard.TakeText());
        var keys = TextKeys.None;
        foreach (var (key, meaning) in EditingKeys)
        {
            if (RaylibKeyboard.Take(key) || Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key)) keys |= meaning;
        }
        return keys;
    }
}

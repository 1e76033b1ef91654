using System.Text;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>The raylib window's keyboard as text entry: its queue of typed characters and the editing keys.</summary>
public sealed class RaylibTextInputSource : ITextInputSource
{
    public TextKeys Read(StringBuilder typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c is >= 32 and not 127 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        var keys = TextKeys.None;
        // The key queue keeps presses that were released again within one poll (the key state has lost those).
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed()) keys |= Of((KeyboardKey)key);
        foreach (var key in EditingKeys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key)) keys |= Of(key);
        }
        return keys;
    }

    private static readonly KeyboardKey[] EditingKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Grave];

    private static TextKeys Of(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => TextKeys.Enter,
        KeyboardKey.Backspace => TextKeys.Backspace,
        KeyboardKey.Grave => TextKeys.Console,
        _ => TextKeys.None,
    };
}

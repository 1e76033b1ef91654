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
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keys |= TextKeys.Enter;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keys |= TextKeys.Backspace;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape)) keys |= TextKeys.Escape;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Grave)) keys |= TextKeys.Console;
        return keys;
    }
}

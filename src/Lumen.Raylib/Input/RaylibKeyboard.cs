using System.Text;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>
/// Raylib's queues of pressed keys and typed characters, gathered in one place. Raylib empties both queues at every
/// event poll, and the app polls between frames too (<see cref="RaylibInputSource.PollBetweenFrames"/>, so quick
/// clicks are kept), so whoever polls calls <see cref="Collect"/> right before and after; the input sources (the back
/// key, text entry) take what they need from here instead of from raylib, so no press is lost to another reader or
/// to a later poll. Main thread only; raylib has one window
/// per process, so this is process-wide.
/// </summary>
public static class RaylibKeyboard
{
    /// <summary>Presses kept for a reader that has not come yet; older ones are dropped.</summary>
    public const int MaxKept = 64;

    private static readonly List<KeyboardKey> Keys = [];
    private static readonly StringBuilder Chars = new();

    /// <summary>Moves the presses and characters of raylib's last event poll here.</summary>
    public static void Collect()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed()) Keys.Add((KeyboardKey)key);
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c is >= 32 and not 127 and <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) Chars.Append(char.ConvertFromUtf32(c));
        }
        if (Keys.Count > MaxKept) Keys.RemoveRange(0, Keys.Count - MaxKept);
        if (Chars.Length > MaxKept * 4) Chars.Remove(0, Chars.Length - MaxKept * 4);
    }

    /// <summary>Whether <paramref name="key"/> was pressed since it was last taken (its presses are taken).</summary>
    public static bool Take(KeyboardKey key)
    {
        Collect();
        return Keys.RemoveAll(k => k == key) > 0;
    }

    /// <summary>The characters typed since they were last taken.</summary>
    public static string TakeText()
    {
        Collect();
        var text = Chars.ToString();
        Chars.Clear();
        return text;
    }
}

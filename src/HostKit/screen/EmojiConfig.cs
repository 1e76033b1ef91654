using Lumen;

namespace HostKit.Screen;

/// <summary>
/// The emoji table of the rich text: one texture with every emoji, the material to draw them with, and per emoji
/// its name and its rectangle in the texture. <see cref="map"/> finds an emoji's index by name.
/// </summary>
public sealed class EmojiConfig
{
    public Texture2D? texture;

    public Material? material;

    public string[] names = [];

    public Rect[] rects = [];

    /// <summary>Size of an emoji relative to the text's font size.</summary>
    public float sizeFactor = 1.3f;

    /// <summary>Keeps link text in its own colour instead of <see cref="hrefColor"/>.</summary>
    public bool doNotTintHrefText;

    public Color hrefColor = new(0, 0, 1, 1);

    private Dictionary<string, int>? _map;
    private bool _mapBuilt;

    /// <summary>
    /// Name → index into <see cref="names"/> and <see cref="rects"/>, built on first use (a later duplicate name wins);
    /// null when there are no names.
    /// </summary>
    public Dictionary<string, int>? map
    {
        get
        {
            if (_mapBuilt) return _map;
            _mapBuilt = true;
            if (names is not { Length: > 0 }) return _map = null;
            var m = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
            for (var i = 0; i < names.Length; i++)
            {
                if (names[i] is { } n) m[n] = i;
            }
            return _map = m;
        }
    }
}

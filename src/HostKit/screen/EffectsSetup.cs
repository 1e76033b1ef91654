/*
 * Connects gradient and effect data to an engine: one call registers the asset types, the clip
 * loader and a reader and writer pair that the engine's component types use for gradients. The
 * reader checks the whole JSON shape before returning, and hands each colour entry to a helper
 * that accepts a hex string or a number array. No state is kept here; what is registered lives
 * with the engine passed in.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Teaches an engine the data of the visual effects: the data asset types (<see cref="EmojiConfig"/>,
/// <see cref="Particle2DConfig"/>) as bundle entries of kind "data", animation clips as entries of kind "animation",
/// and the template form of a
/// <see cref="ColorGradient"/>: {"colors": [[r, g, b, a] or "#RRGGBB(AA)", …], "times": [t, …]} (times optional).
/// </summary>
public static class EffectsSetup
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DataAssets.Install(engine).Register<EmojiConfig>().Register<Particle2DConfig>();
        AnimationClip.RegisterLoader(AssetLoaderRegistry.For(engine));
        engine.ComponentTypes.RegisterValue(ReadGradient, WriteGradient);
    }

    /// <summary>
    /// A null node gives an empty gradient, which evaluates to white; any other malformed input
    /// throws InvalidDataException.
    /// </summary>
    public static ColorGradient ReadGradient(JsonNode? node)
    {
        if (node is null) return new ColorGradient();
        if (node is not JsonObject o) throw new InvalidDataException("a gradient is {\"colors\": [...], \"times\": [...]}");
        // Unknown keys are refused so that a misspelt "times" fails loudly instead of silently
        // spreading the colours evenly.
        foreach (var (key, _) in o)
        {
            if (key is not "colors" and not "times") throw new InvalidDataException($"a gradient has no '{key}'");
        }
        var g = new ColorGradient();
        if (o["colors"] is JsonArray colors) g.colors = [.. colors.Select(ReadColor)];
        else if (o["colors"] is not null) throw new InvalidDataException("gradient colors must be a list");
        if (o["times"] is JsonArray times)
        {
            g.times = [.. times.Select(t => t is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
                ? (float)d : throw new InvalidDataException($"a gradient time must be a number, got {t?.ToJsonString() ?? "null"}"))];
        }
        else if (o["times"] is not null) throw new InvalidDataException("gradient times must be a list");
        // An empty list passes, because the gradient then spaces its colours evenly.
        if (g.times.Length > 0 && g.times.Length != g.colors.Length) throw new InvalidDataException("a gradient needs one time per colour");
        for (var i = 1; i < g.times.Length; i++)
        {
            // Equal neighbours are allowed and make a hard step: with times 0, 0.5, 0.5, 1 the
            // second colour holds at 0.5 and blending restarts from the third just above it.
            if (g.times[i] < g.times[i - 1]) throw new InvalidDataException("gradient times must not decrease");
        }
        return g;
    }

    public static JsonNode WriteGradient(ColorGradient g)
    {
        var colors = new JsonArray();
        foreach (var c in g.colors) colors.Add(new JsonArray(c.R, c.G, c.B, c.A));
        var o = new JsonObject { ["colors"] = colors };
        // Leaving out empty times keeps the even spread implicit.
        if (g.times.Length > 0)
        {
            var times = new JsonArray();
            foreach (var t in g.times) times.Add(t);
            o["times"] = times;
        }
        return o;
    }

    private static Color ReadColor(JsonNode? node)
    {
        if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String)
        {
            var text = s.GetValue<string>();
            if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits carry no alpha, so they move up one byte and get full alpha:
                // "#FF8000" becomes 0xFF8000FF, giving bytes 255, 128, 0, 255.
                if (text.Length == 7) hex = hex << 8 | 0xFF;
                return Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw new InvalidDataException($"a colour is [r, g, b, a] or \"#RRGGBB(AA)\", got \"{text}\"");
        }
        if (node is JsonArray a && a.Count is 3 or 4)
        {
            var f = new float[4];
            // Alpha stays 1 when only three components are given.
            f[3] = 1;
            for (var i = 0; i < a.Count; i++)
            {
                // Components are not limited to 0 … 1.
                if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
                    throw new InvalidDataException($"a colour component must be a number, got {a[i]?.ToJsonString() ?? "null"}");
                f[i] = (float)d;
            }
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw new InvalidDataException($"a colour is [r, g, b, a] or \"#RRGGBB(AA)\", got {node?.ToJsonString() ?? "null"}");
    }
}

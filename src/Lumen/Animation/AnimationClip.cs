/*
 * Builds an animation clip either in code, through chained AddTrack and AddEvent calls, or from
 * JSON text through Parse, which the registered asset loader calls with an entry's bytes. Both
 * ways fill the same two lists, and parsed events go through the public AddEvent, so its time
 * order holds for them too. AnimationPlayer reads the wrap mode, length, events and tracks while
 * stepping. Parsing takes object keys in the order they appear and passes each helper a text
 * saying where it is, which starts its error messages.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// A named animation: tracks of keyed values, events at times, a length (the last key or event unless set) and what
/// happens at the end (<see cref="Wrap"/>).
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// The player applies tracks in this order, so of two tracks driving the same property of the
    /// same object, the later one wins.
    /// </summary>
    private readonly List<AnimationTrack> _tracks = [];
    /// <summary>
    /// Sorted by time. Length takes the last entry as the latest, and the player stops scanning at
    /// the first event past its step.
    /// </summary>
    private readonly List<AnimationEventKey> _events = [];
    /// <summary>
    /// Null means the length follows the content.
    /// </summary>
    private float? _length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public AnimationWrap Wrap { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEventKey> Events => _events;

    /// <summary>
    /// Until set, this is worked out on each read, so a later key or event can lengthen the clip:
    /// tracks ending at 1.5 and 2 with a last event at 2.5 give 2.5, and an empty clip gives 0. A
    /// set length may be shorter than the content; the player then does not call events beyond it.
    /// </summary>
    public float Length
    {
        get => _length ?? Math.Max(_tracks.Count == 0 ? 0f : _tracks.Max(t => t.End), _events.Count == 0 ? 0f : _events[^1].Time);
        // NaN fails the comparison with zero, so it is refused like a negative value.
        set => _length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a length is zero or more seconds");
    }

    public AnimationClip AddTrack(string path, AnimationProperty property, params AnimationKey[] keys)
    {
        // The track's constructor checks the keys and sorts a copy; if it throws, the clip is
        // unchanged.
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!(time >= 0) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "an event time is zero or more seconds");
        // Walks back only past strictly later events, so an equal time lands after those already
        // there: adding 1 to times 1, 2, 2 inserts at index 1.
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEventKey(time, method, argument));
        return this;
    }

    public const string AssetKindName = "animation";

    /// <summary>Lets bundles of <paramref name="loaders"/> load entries of kind "animation" as clips (named after the entry).</summary>
    public static void RegisterLoader(AssetLoaderRegistry loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        loaders.Register(AssetKindName, static ctx =>
            new PresentationAsset(ctx.Name, AssetKindName, Parse(System.Text.Encoding.UTF8.GetString(ctx.Bytes), ctx.Name)));
    }

    /// <summary>
    /// Reads a clip: {"wrap": "Once|Loop|ClampForever", "length": s, "tracks": [{"path": "", "property": "PositionX",
    /// "keys": [[t, v], …]}], "events": [{"time": t, "method": "Name", "argument": text or number}]}. Anything else,
    /// or a value out of range, throws <see cref="InvalidDataException"/> naming the clip and the place.
    /// </summary>
    public static AnimationClip Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(name);
        string where = $"animation '{name}'";
        JsonNode? root;
        // The JSON literal null parses to a null node without an exception; the object check below
        // refuses it.
        try { root = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new InvalidDataException($"{where}: not valid JSON ({ex.Message})", ex); }
        if (root is not JsonObject o) throw new InvalidDataException($"{where}: expected a JSON object");
        var clip = new AnimationClip(name);
        // Range checks live in the setters, the track constructor and AddEvent, which throw
        // ArgumentException types. The catch below rewraps them: a length of -1 is a valid number
        // here but fails in the setter.
        try
        {
            foreach (var (key, value) in o)
            {
                switch (key)
                {
                    case "wrap":
                        // Names are case-sensitive. TryParse also accepts numeric text such as
                        // "7", which IsDefined then refuses.
                        clip.Wrap = value is JsonValue w && w.GetValueKind() == JsonValueKind.String && Enum.TryParse<AnimationWrap>(w.GetValue<string>(), out var wrap) && Enum.IsDefined(wrap)
                            ? wrap : throw new InvalidDataException($"{where}: wrap is one of Once, Loop, ClampForever");
                        break;
                    case "length":
                        clip.Length = Number(value, $"{where}: length");
                        break;
                    case "tracks":
                        // Counted from zero, so the third entry is reported as "track 2".
                        var i = 0;
                        foreach (var t in List(value, $"{where}: tracks")) clip._tracks.Add(Track(t, $"{where}, track {i++}"));
                        break;
                    case "events":
                        var j = 0;
                        foreach (var e in List(value, $"{where}: events")) AddEvent(clip, e, $"{where}, event {j++}");
                        break;
                    default:
                        // A misspelt key stops the load instead of silently leaving a default in
                        // place.
                        throw new InvalidDataException($"{where}: unknown key '{key}'");
                }
            }
        }
        catch (ArgumentException ex) { throw new InvalidDataException($"{where}: {ex.Message}", ex); }
        return clip;
    }

    private static AnimationTrack Track(JsonNode? node, string where)
    {
        if (node is not JsonObject t) throw new InvalidDataException($"{where}: expected an object");
        // Without a path the track drives the animated object itself.
        var path = "";
        // Nullable because the enum's default is PositionX, which would hide a missing property.
        AnimationProperty? property = null;
        var keys = new List<AnimationKey>();
        foreach (var (key, value) in t)
        {
            switch (key)
            {
                case "path":
                    path = value is JsonValue p && p.GetValueKind() == JsonValueKind.String ? p.GetValue<string>() : throw new InvalidDataException($"{where}: path must be text");
                    break;
                case "property":
                    property = value is JsonValue v && v.GetValueKind() == JsonValueKind.String && Enum.TryParse<AnimationProperty>(v.GetValue<string>(), out var prop) && Enum.IsDefined(prop)
                        ? prop : throw new InvalidDataException($"{where}: property is one of {string.Join(", ", Enum.GetNames<AnimationProperty>())}");
                    break;
                case "keys":
                    foreach (var k in List(value, $"{where}: keys"))
                    {
                        if (k is not JsonArray pair || pair.Count != 2) throw new InvalidDataException($"{where}: a key is [time, value]");
                        // Keys may be listed in any order. The constructor's sort is stable, so
                        // two keys at one time form a step: [1, 5] then [1, 9] gives 5 at time 1
                        // and blends onward from 9.
                        keys.Add(new AnimationKey(Number(pair[0], $"{where}: key time"), Number(pair[1], $"{where}: key value")));
                    }
                    break;
                default:
                    throw new InvalidDataException($"{where}: unknown key '{key}'");
            }
        }
        if (property is null) throw new InvalidDataException($"{where}: property is missing");
        // The constructor refuses an empty list too, but checking here lets the message name the
        // track.
        if (keys.Count == 0) throw new InvalidDataException($"{where}: keys are missing");
        return new AnimationTrack(path, property.Value, [.. keys]);
    }

    private static void AddEvent(AnimationClip clip, JsonNode? node, string where)
    {
        if (node is not JsonObject e) throw new InvalidDataException($"{where}: expected an object");
        // Null marks a missing time, since 0 is a valid one.
        float? time = null;
        string? method = null;
        object? argument = null;
        foreach (var (key, value) in e)
        {
            switch (key)
            {
                case "time": time = Number(value, $"{where}: time"); break;
                case "method":
                    method = value is JsonValue m && m.GetValueKind() == JsonValueKind.String ? m.GetValue<string>() : throw new InvalidDataException($"{where}: method must be text");
                    break;
                case "argument":
                    // A whole number that fits an int stays an int and other numbers become float:
                    // 3 arrives as int 3, 2.5 as float 2.5. The cast to object keeps the
                    // conditional from widening the int to float.
                    argument = value switch
                    {
                        null => null,
                        JsonValue s when s.GetValueKind() == JsonValueKind.String => s.GetValue<string>(),
                        JsonValue n when n.GetValueKind() == JsonValueKind.Number => n.TryGetValue<int>(out var i) ? i : (object)Number(n, $"{where}: argument"),
                        _ => throw new InvalidDataException($"{where}: argument is text or a number"),
                    };
                    break;
                default:
                    throw new InvalidDataException($"{where}: unknown key '{key}'");
            }
        }
        if (time is null || string.IsNullOrEmpty(method)) throw new InvalidDataException($"{where}: time and method are needed");
        clip.AddEvent(time.Value, method, argument);
    }

    private static JsonArray List(JsonNode? node, string where) => node as JsonArray ?? throw new InvalidDataException($"{where}: expected a list");

    private static float Number(JsonNode? node, string where)
    {
        // Read as double and bounded before narrowing, so 1e39 is refused rather than becoming
        // infinity. Negative numbers pass; callers' targets check the sign.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw new InvalidDataException($"{where}: a number expected, got {node?.ToJsonString() ?? "null"}");
    }
}

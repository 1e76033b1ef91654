using System.Reflection;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The members of host types that scripts may reach, listed on purpose: a public member that is not listed here is
/// invisible to scripts, so a new public method never becomes reachable from downloaded code by accident.
/// <para>
/// Each declared type names its script-visible members by name (all overloads of a method name, both accessors of a
/// property or field). "Name:get" makes a property or field read-only for scripts; ".ctor" allows the constructors.
/// A name listed for a base type holds for its derived types too (the members they inherit or override). A registered type without a declaration shows no members; an enumeration
/// always shows its names.
/// </para>
/// <para>
/// Every visible member that takes a path or a URL names its rule in the declaration, "WriteBytes(path:write)", and
/// the binding checks the value before the member runs (<see cref="ScriptPaths"/>); "Name=value:write" does the same
/// for a field or property that scripts set. "scene" marks a text that only looks like a path (a scene path, a lookup
/// key), so the declaration says that it was looked at.
/// </para>
/// </summary>
public sealed class ScriptSurface
{
    /// <summary>The constructor token of a declaration.</summary>
    public const string Constructor = ".ctor";

    private readonly Dictionary<Type, Declaration> _types = [];

    /// <summary>Declares <paramref name="t"/> with the members named in <paramref name="members"/> (separated by spaces).</summary>
    public ScriptSurface Add(Type t, string members = "")
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(members);
        if (_types.ContainsKey(t)) throw new ArgumentException($"{t.Name} is declared twice", nameof(t));
        var d = new Declaration();
        foreach (var raw in members.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var token = raw;
            var open = token.IndexOf('(', StringComparison.Ordinal);
            if (open > 0)
            {
                if (!token.EndsWith(')')) throw new ArgumentException($"'{raw}': a parameter list ends with ')'", nameof(members));
                foreach (var p in token[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var colon = p.IndexOf(':', StringComparison.Ordinal);
                    if (colon <= 0) throw new ArgumentException($"'{raw}': parameters are written name:rule", nameof(members));
                    d.Paths[(token[..open], p[..colon])] = ParseRule(raw, p[(colon + 1)..]);
                }
                token = token[..open];
            }
            var eq = token.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                var rest = token[(eq + 1)..];
                var colon = rest.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0) throw new ArgumentException($"'{raw}': a checked value is written Name=value:rule", nameof(members));
                token = token[..eq];
                d.Paths[(token, "value")] = ParseRule(raw, rest[(colon + 1)..]);
            }
            if (token.EndsWith(":get", StringComparison.Ordinal)) d.ReadOnly.Add(token[..^4]);
            else d.Full.Add(token);
        }
        _types[t] = d;
        return this;
    }

    /// <summary>The declared types, in declaration order.</summary>
    public IEnumerable<Type> Types => _types.Keys;

    public bool Declares(Type t) => _types.ContainsKey(t);

    /// <summary>The names listed for <paramref name="t"/> (read-only ones with ":get"), for the checks of the declaration itself.</summary>
    public IEnumerable<string> Listed(Type t) =>
        _types.TryGetValue(t, out var d) ? d.Full.Concat(d.ReadOnly.Select(n => n + ":get")) : [];

    /// <summary>Whether scripts reach the member <paramref name="name"/> through <paramref name="via"/>: its declaration or a base type's lists it.</summary>
    internal bool Allows(Type via, string name, bool write)
    {
        for (var t = via; t is not null; t = t.BaseType)
        {
            if (!_types.TryGetValue(t, out var d)) continue;
            if (d.Full.Contains(name) || (!write && d.ReadOnly.Contains(name))) return true;
        }
        return false;
    }

    internal bool Allows(Type via, MemberInfo m, bool write = false) => Allows(via, m is ConstructorInfo ? Constructor : m.Name, write);

    /// <summary>
    /// The rule for parameter <paramref name="parameter"/> ("value" for a setter) of <paramref name="member"/>: declared
    /// for its name on its declaring type, a base of it, or any declared type that inherits it (a rule only restricts,
    /// so it holds wherever the member is reached from).
    /// </summary>
    public ScriptPathRule? PathRule(MemberInfo member, string parameter)
    {
        var name = member is ConstructorInfo ? Constructor : member.Name;
        var owner = member.DeclaringType;
        if (owner is null) return null;
        ScriptPathRule? found = null;
        foreach (var (t, d) in _types)
        {
            if (!t.IsAssignableTo(owner) && !owner.IsAssignableTo(t)) continue;
            if (d.Paths.TryGetValue((name, parameter), out var rule) && (found is null || found == ScriptPathRule.Scene)) found = rule;
        }
        return found;
    }

    /// <summary>Whether any parameter of <paramref name="m"/> carries a checked rule (not <see cref="ScriptPathRule.Scene"/>).</summary>
    internal bool HasChecks(MethodBase m) => m.GetParameters().Any(p => PathRule(m, p.Name ?? "") is { } r && r != ScriptPathRule.Scene);

    private static ScriptPathRule ParseRule(string token, string rule) => rule switch
    {
        "read" => ScriptPathRule.Read,
        "write" => ScriptPathRule.Write,
        "url" => ScriptPathRule.Url,
        "name" => ScriptPathRule.Name,
        "scene" => ScriptPathRule.Scene,
        _ => throw new ArgumentException($"'{token}': unknown path rule '{rule}' (read, write, url, name, scene)"),
    };

    private sealed class Declaration
    {
        public HashSet<string> Full { get; } = new(StringComparer.Ordinal);
        public HashSet<string> ReadOnly { get; } = new(StringComparer.Ordinal);
        public Dictionary<(string Member, string Parameter), ScriptPathRule> Paths { get; } = [];
    }
}

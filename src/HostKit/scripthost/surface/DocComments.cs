using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace HostKit.ScriptHost.Surface;

/// <summary>The summaries of the doc comments of the host's assemblies, read from the XML files the build writes beside them.</summary>
public sealed partial class DocComments
{
    private readonly Dictionary<string, string> _byId = new(StringComparer.Ordinal);

    /// <summary>Reads the doc files of <paramref name="assemblies"/> (missing files give no descriptions).</summary>
    public static DocComments For(IEnumerable<Assembly> assemblies)
    {
        var d = new DocComments();
        foreach (var a in assemblies.Distinct())
        {
            var file = Path.ChangeExtension(a.Location, ".xml");
            if (!File.Exists(file)) continue;
            foreach (var m in XDocument.Load(file).Descendants("member"))
            {
                var id = (string?)m.Attribute("name");
                var summary = m.Element("summary");
                if (id is null || summary is null) continue;
                var key = id.IndexOf('(', StringComparison.Ordinal) is var open and > 0 ? id[..open] : id;
                d._byId.TryAdd(key, OneLine(summary));
            }
        }
        return d;
    }

    /// <summary>The one-line description of <paramref name="m"/> (a type or member), or "" when it has none.</summary>
    public string Of(MemberInfo m)
    {
        var (prefix, name) = m switch
        {
            Type t => ("T:", TypeId(t)),
            ConstructorInfo c => ("M:", TypeId(c.DeclaringType!) + ".#ctor"),
            MethodInfo mi => ("M:", TypeId(mi.DeclaringType!) + "." + mi.Name),
            PropertyInfo p => ("P:", TypeId(p.DeclaringType!) + "." + p.Name),
            FieldInfo f => ("F:", TypeId(f.DeclaringType!) + "." + f.Name),
            EventInfo e => ("E:", TypeId(e.DeclaringType!) + "." + e.Name),
            _ => ("", ""),
        };
        if (_byId.TryGetValue(prefix + name, out var s)) return s;
        // a field declared as an event-like delegate, or a property documented on its base declaration
        if (m is MethodInfo { IsVirtual: true } v && v.GetBaseDefinition() is { } b && b != v) return Of(b);
        return "";
    }

    private static string TypeId(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static string OneLine(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            switch (node)
            {
                case XText text:
                    sb.Append(text.Value);
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    var r = (string?)see.Attribute("cref") ?? (string?)see.Attribute("langword") ?? see.Value;
                    var cut = r.IndexOf('(', StringComparison.Ordinal);
                    if (cut > 0) r = r[..cut];
                    sb.Append(r[(r.LastIndexOfAny([':', '.']) + 1)..]);
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } pr:
                    sb.Append((string?)pr.Attribute("name"));
                    break;
                case XElement e:
                    sb.Append(' ').Append(e.Value).Append(' ');
                    break;
            }
        }
        var line = Spaces().Replace(sb.ToString(), " ").Trim();
        // the first sentence is the one-line description
        var end = line.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? line[..(end + 1)] : line;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}

/*
 * Builds the script surface of a few types without declarations and writes two text files to /tmp:
 * ready-made Add lines with the member names of each type, and signatures that deserve a closer
 * look. It makes no assertions, so it fails only through an exception.
 */
using System.Reflection;
using System.Text;
namespace HostKit.Tests;
public class TmpDump
{
    [Fact]
    public void Dump()
    {
        var all = SurfaceModel.Build([typeof(DynamicAsset), typeof(PoolManager), typeof(AppBackgroundDownload), typeof(GlobalManager), typeof(ModuleManager), typeof(ServerTime)], null);
        var reg = all.Select(x => x.Type).ToHashSet();
        var sb = new StringBuilder();
        var paths = new StringBuilder();
        var n = 0;
        foreach (var st in all)
        {
            n += st.Members.Count;
            // Climbs to the nearest base class that is itself in the built set; names found there
            // are left out below, so an inherited member is listed once, at its base.
            Type? b = st.Type.BaseType;
            while (b is not null && !reg.Contains(b)) b = b.BaseType;
            var baseNames = b is null ? new HashSet<string>() : SurfaceModel.Build([b], null)[0].Members.Select(m => m.Kind == "constructor" ? ".ctor" : m.Name).ToHashSet();
            var names = st.Members.Select(m => m.Kind == "constructor" ? ".ctor" : m.Name).Distinct().Where(x => !baseNames.Contains(x)).OrderBy(x => x, StringComparer.Ordinal);
            // typeof needs the outer class in front of a nested type, as in Outer.Inner.
            var tn = st.Type.IsNested ? st.Type.DeclaringType!.Name + "." + st.Type.Name : st.Type.Name;
            sb.AppendLine($"        .Add(typeof({tn}), \"{string.Join(" ", names)}\")");
            foreach (var m in st.Members)
            {
                var sig = m.Signature;
                if (m.Member is MethodBase mb && mb.GetParameters().Any(p => p.ParameterType == typeof(string) && System.Text.RegularExpressions.Regex.IsMatch(p.Name!, "(?i)path|url|file|folder|dir|name")))
                    paths.AppendLine(sig);
                // Methods returning an IEnumerator get an "ITER " prefix, so they stand out from
                // the path signatures in the same file.
                if (m.Member is MethodInfo mi && typeof(System.Collections.IEnumerator).IsAssignableFrom(mi.ReturnType)) paths.AppendLine("ITER " + sig);
            }
        }
        sb.AppendLine($"// {all.Count} types {n} members");
        File.WriteAllText("/tmp/ss-decl6.txt", sb.ToString());
        File.WriteAllText("/tmp/ss-paths6.txt", paths.ToString());
    }
}

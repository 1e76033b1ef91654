/*
 * Turns live objects into an ObjectTemplate in two walks. Run first gives the objects their paths,
 * then DescribeObject recurses from the same roots, copying state and handing member values to
 * TemplateValues with a context that looks those paths up. The path walk has to finish first,
 * since a reference to an object without a path is left out as pointing outside.
 */
namespace Lumen;

/// <summary>Makes a template from live objects: local poses, flags, components with every describable member.</summary>
internal static class TemplateDescriber
{
    public static ObjectTemplate Run(string name, SceneObject[] roots, Func<object, string?>? assetName)
    {
        // Paths first, so references can be written whichever way they point; a path names the first object that has it.
        var paths = new Dictionary<SceneObject, string>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots) CollectPaths(r, r.Name, paths, taken);
        // An object outside the roots gets a null path here, which makes a reference to it
        // unwritable.
        var ctx = new TemplateValues.WriteContext(o => paths.GetValueOrDefault(o), assetName, roots.Length > 0 ? roots[0].Engine.ComponentTypes : null);
        var template = new ObjectTemplate(name);
        foreach (var r in roots)
        {
            if (r.IsDestroyed) throw new TemplateException($"template '{name}': object '{r.Name}' was destroyed");
            template.Objects.Add(DescribeObject(r, ctx));
        }
        return template;
    }

    private static void CollectPaths(SceneObject o, string path, Dictionary<SceneObject, string> paths, HashSet<string> taken)
    {
        // Of two siblings named Box, only the first owns "Root/Box". The second gets no path, but
        // its children are still walked and may own theirs.
        if (taken.Add(path)) paths[o] = path;
        foreach (var child in o.Transform.Children) CollectPaths(child.SceneObject, path + "/" + child.SceneObject.Name, paths, taken);
    }

    private static TemplateObject DescribeObject(SceneObject o, TemplateValues.WriteContext ctx)
    {
        var t = o.Transform;
        var result = new TemplateObject(o.Name)
        {
            Active = o.ActiveSelf,
            Layer = o.Layer,
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
        };
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed || c.DestroyPending) continue;
            var tc = new TemplateComponent(ComponentRegistry.NameOf(c.GetType()));
            foreach (var m in TemplateMember.Of(c.GetType()))
            {
                object? value;
                try { value = m.Get(c); }
                catch (Exception ex) { throw new TemplateException($"object '{o.Transform.GetPath()}', component '{tc.TypeName}', field '{m.Name}': reading it failed: {(ex.InnerException ?? ex).Message}", ex); }
                // A false result leaves the field out, so a new instance keeps what its
                // constructor set; a null value is stored as JSON null and does overwrite it.
                if (TemplateValues.TryWrite(value, m.Type, ctx, out var node)) tc.Fields[m.Name] = node;
            }
            result.Components.Add(tc);
        }
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.IsDestroyed) result.Children.Add(DescribeObject(child.SceneObject, ctx));
        }
        return result;
    }
}

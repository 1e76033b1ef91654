/*
 * Turns an ObjectTemplate into scene objects under an optional parent. Run calls Build for each
 * root, which recursively creates objects and components while filling two shared collections:
 * byPath, for resolving references, and pending, the components whose fields are still to be set.
 * SetFields then works through pending, so a field may refer to an object or component built after
 * its own. Errors gain the template, object, component and field names on their way out.
 */
using System.Reflection;

namespace Lumen;

/// <summary>
/// Builds live objects from a template in three passes: the objects (roots held inactive) with their components,
/// then every field value (so references may point anywhere in the template), then the roots' own active flags,
/// which creates and enables the components of whatever is now active, parents before children.
/// </summary>
internal static class TemplateInstantiator
{
    public static IReadOnlyList<SceneObject> Run(ObjectTemplate template, Engine engine, Transform? parent, Scene? scene, Func<string, Type, object?>? assets)
    {
        var where = $"template '{template.Name}'";
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, TemplateComponent Source, string At)>();
        var roots = new List<SceneObject>(template.Objects.Count);
        try
        {
            foreach (var o in template.Objects)
            {
                var root = SceneObject.CreateInactive(o.Name, parent, engine);
                // The root is listed before anything else is done to it, so a failure in the next
                // steps still reaches the cleanup below.
                roots.Add(root);
                if (scene is not null && parent is null) root.MoveToScene(scene);
                Build(root, o, o.Name, engine, byPath, pending, where);
            }
            var ctx = new TemplateValues.ReadContext(path => byPath.GetValueOrDefault(path), assets, engine.ComponentTypes);
            foreach (var (component, source, at) in pending) SetFields(component, source, at, ctx);
        }
        catch
        {
            foreach (var r in roots) r.DestroyImmediate();
            throw;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            // The index pairs each root with its template object, as one root was added per entry.
            // Activating one root can run component code that destroys another, hence the check.
            if (template.Objects[i].Active && !roots[i].IsDestroyed) roots[i].SetActive(true);
        }
        return roots;
    }

    private static void Build(SceneObject obj, TemplateObject source, string path, Engine engine, Dictionary<string, SceneObject> byPath,
        List<(Component, TemplateComponent, string)> pending, string where)
    {
        // The first object at a path keeps it, the same rule the describer follows when it hands
        // out paths.
        byPath.TryAdd(path, obj);
        obj.Layer = source.Layer;
        obj.Transform.LocalPosition = source.Position;
        obj.Transform.LocalRotation = source.Rotation;
        obj.Transform.LocalScale = source.Scale;
        var at = $"{where}, object '{path}'";
        foreach (var c in source.Components)
        {
            Type type;
            try { type = engine.ComponentTypes.Resolve(c.TypeName); }
            catch (KeyNotFoundException ex) { throw new TemplateException($"{at}: {ex.Message}", ex); }
            Component component;
            try { component = (Component)Activator.CreateInstance(type)!; }
            catch (TargetInvocationException ex) { throw new TemplateException($"{at}, component '{c.TypeName}': its constructor failed: {ex.InnerException?.Message}", ex.InnerException ?? ex); }
            // Attached now, with fields left for later, so that a reference to this component can
            // be found through its object.
            obj.AttachComponent(component);
            pending.Add((component, c, $"{at}, component '{c.TypeName}'"));
        }
        foreach (var child in source.Children)
        {
            var childObj = new SceneObject(child.Name, obj.Transform, engine);
            // Children carry their own inactive flag from the start; the inactive root holds back
            // the active ones until the last pass.
            if (!child.Active) childObj.SetActive(false);
            Build(childObj, child, path + "/" + child.Name, engine, byPath, pending, where);
        }
    }

    private static void SetFields(Component component, TemplateComponent source, string at, TemplateValues.ReadContext ctx)
    {
        var type = component.GetType();
        foreach (var (name, node) in source.Fields)
        {
            // Find also gives null when the name matches two members that differ only in case, so
            // that ends in this error too.
            var member = TemplateMember.Find(type, name)
                ?? throw new TemplateException($"{at}, field '{name}': {type.Name} has no settable field or property of that name");
            object? value;
            try { value = TemplateValues.Read(node, member.Type, ctx); }
            catch (InvalidDataException ex) { throw new TemplateException($"{at}, field '{name}': {ex.Message} ({TemplateValues.TypeName(member.Type)} field)", ex); }
            try { member.Set(component, value); }
            catch (Exception ex) when (ex is not TemplateException) { throw new TemplateException($"{at}, field '{name}': setting it failed: {ex.Message}", ex); }
        }
    }
}

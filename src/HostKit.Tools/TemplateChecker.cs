using System.Text.Json;
using System.Text.Json.Nodes;
using HostKit.Boot;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tools;

/// <summary>
/// Checks an object template of a build: it parses; every component type is registered (the engine's own and the
/// host's components); every <c>{"asset": …}</c> names an asset of its bundle or of a bundle it depends on; every
/// <c>{"ref": …}</c> names an object of the template; and it is instantiated in a headless engine with its assets loaded from the built
/// bundles, which runs the same field checks the host runs.
/// </summary>
public sealed class TemplateChecker(Reporter reporter, IReadOnlyDictionary<string, BuiltBundle> bundles, Action<ComponentRegistry>? registerTypes = null)
{
    /// <summary>Checks one template; problems go to the reporter. True when it passed without errors.</summary>
    public bool Check(BuiltBundle bundle, string name, string file, string json)
    {
        var shown = ContentBuilder.Show(file);
        ObjectTemplate template;
        try
        {
            template = ObjectTemplate.Parse(json, name);
        }
        catch (TemplateException ex)
        {
            reporter.Fail(shown, ex.Message);
            return false;
        }
        var ok = true;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var reachable = Reachable(bundle);
        var registry = InOwnContext(() =>
        {
            using var e = NewEngine();
            return e.ComponentTypes;
        });
        {
            void Walk(TemplateObject o, string path)
            {
                paths.Add(path);
                foreach (var c in o.Components)
                {
                    if (registry.TryResolve(c.TypeName, out _)) continue;
                    reporter.Fail(shown, $"object '{path}': unknown component type '{c.TypeName}' (no such registered component)");
                    ok = false;
                }
                foreach (var child in o.Children) Walk(child, path + "/" + child.Name);
            }
            foreach (var o in template.Objects) Walk(o, o.Name);
        }
        void Values(TemplateObject o, string path)
        {
            foreach (var c in o.Components)
            {
                foreach (var (field, value) in c.Fields) References(value, $"object '{path}', {c.TypeName}.{field}");
            }
            foreach (var child in o.Children) Values(child, path + "/" + child.Name);
        }
        void References(JsonNode? node, string at)
        {
            switch (node)
            {
                case JsonObject obj when obj.Count == 1 && obj["asset"] is JsonValue av && av.GetValueKind() == JsonValueKind.String:
                    var asset = av.GetValue<string>();
                    if (!reachable.Any(b => b.Assets.ContainsKey(asset)))
                    {
                        reporter.Fail(shown, $"{at}: missing asset '{asset}' (not in {bundle.Path} nor in the bundles it depends on)");
                        ok = false;
                    }
                    break;
                case JsonObject obj when obj.Count == 1 && obj["ref"] is JsonValue rv && rv.GetValueKind() == JsonValueKind.String:
                    var target = rv.GetValue<string>();
                    if (!paths.Contains(target))
                    {
                        reporter.Fail(shown, $"{at}: no object '{target}' in the template");
                        ok = false;
                    }
                    break;
                case JsonObject obj:
                    foreach (var (_, v) in obj) References(v, at);
                    break;
                case JsonArray arr:
                    foreach (var v in arr) References(v, at);
                    break;
            }
        }
        foreach (var o in template.Objects) Values(o, o.Name);
        if (!ok) return false;
        return Instantiate(template, reachable, shown);
    }

    /// <summary>The bundle and everything it depends on, directly or not (with the shared common bundle).</summary>
    public IReadOnlyList<BuiltBundle> Reachable(BuiltBundle bundle)
    {
        var result = new List<BuiltBundle> { bundle };
        for (var i = 0; i < result.Count; i++)
        {
            foreach (var d in result[i].Dependencies)
            {
                if (ContentBuilder.ResolveDependency(bundles, result[i], d) is { } dep && !result.Contains(dep)) result.Add(dep);
            }
        }
        return result;
    }

    private bool Instantiate(ObjectTemplate template, IReadOnlyList<BuiltBundle> reachable, string shown)
    {
        string? unloadable = null;
        var ok = true;
        InOwnContext(() =>
        {
            using var engine = NewEngine();
            var opened = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
            object? Resolve(string asset, Type type)
            {
                foreach (var b in reachable)
                {
                    if (!b.Assets.TryGetValue(asset, out var kind)) continue;
                    if (kind is not (AssetKind.Text or AssetKind.Template or AssetKind.Manifest) && !AssetLoaderRegistry.For(engine).TryGet(kind, out _))
                    {
                        unloadable = $"asset '{asset}' is a {kind}, and no {kind} loader is registered for the headless check";
                        throw new InvalidDataException(unloadable);
                    }
                    if (!opened.TryGetValue(b.Path, out var opened1)) opened[b.Path] = opened1 = AssetBundle.FromBytes(b.Bytes, b.FileName, AssetLoaderRegistry.For(engine));
                    // as the running app resolves it: a texture, shader or material field takes the loaded value
                    var loaded = opened1.Load(asset, kind);
                    return loaded is PresentationAsset { Value: { } value } && type.IsInstanceOfType(value) ? value : loaded;
                }
                return null;
            }
            try
            {
                // Under an inactive holder: fields and assets are resolved as the app resolves them, but no
                // component's hooks run, so game code (a script host, say) does not start outside the app.
                var holder = new SceneObject("template check", engine: engine);
                holder.SetActive(false);
                template.InstantiateAll(holder.Transform, Resolve, engine);
                engine.Step(0);
            }
            catch (TemplateException ex) when (unloadable is not null)
            {
                reporter.Warn(shown, "checked, not instantiated: " + unloadable + $" ({ex.Message})");
            }
            catch (Exception ex) when (ex is TemplateException or InvalidOperationException or ArgumentException)
            {
                reporter.Fail(shown, "does not instantiate: " + ex.Message);
                ok = false;
            }
            finally
            {
                foreach (var b in opened.Values) b.Unload(true);
            }
            return true;
        });
        return ok;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a copy of the execution context, so an engine it makes never stays the current
    /// engine of the caller.
    /// </summary>
    public static T InOwnContext<T>(Func<T> work)
    {
        T result = default!;
        ExecutionContext.Run(ExecutionContext.Capture()!.CreateCopy(), _ => result = work(), null);
        return result;
    }

    /// <summary>A headless engine knowing the component types the app registers: the engine's and the host's (and any given).</summary>
    public Engine NewEngine()
    {
        var engine = new Engine();
        HostTypes.RegisterComponents(engine.ComponentTypes);
        PresentationLoaders.Register(AssetLoaderRegistry.For(engine));
        EffectsSetup.Register(engine);
        registerTypes?.Invoke(engine.ComponentTypes);
        return engine;
    }
}

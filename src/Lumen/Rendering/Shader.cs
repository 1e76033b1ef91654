namespace Lumen;

/// <summary>
/// GLSL vertex and fragment sources (version 330) with the list of properties a material may set.
/// The sources use the attributes vertexPosition, vertexTexCoord and vertexColor, the uniform mvp,
/// and one uniform per property under the property's name (the main texture is _MainTex or texture0,
/// its offset and scale reach <c>_MainTex_ST</c> as (scale x, scale y, offset x, offset y)). A null vertex
/// source takes the built-in one. A shader that fails to compile is logged once and drawn as the default.
/// </summary>
public sealed class Shader : IDisposable
{
    private readonly Dictionary<string, ShaderProperty> _byName;

    public Shader(string name, string? vertexSource, string fragmentSource, IEnumerable<ShaderProperty>? properties = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        VertexSource = vertexSource;
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Properties = (properties ?? []).ToArray();
        _byName = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in Properties) _byName[p.Name] = p;
    }

    public string Name { get; }

    public string? VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Queue order of materials on this shader unless a material overrides it (lower draws first).</summary>
    public int RenderQueue { get; init; } = 3000;

    /// <summary>Null until the backend tried to compile; then whether it worked.</summary>
    public bool? Compiled { get; internal set; }

    /// <summary>The compiler's message when compiling failed.</summary>
    public string? CompileError { get; internal set; }

    public object? BackendHandle { get; set; }

    public IGraphicsBackend? Backend { get; set; }

    public bool IsBuiltin { get; init; }

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A built-in shader by name ("Lumen/Sprite", "Lumen/UI", "Lumen/Unlit", "Lumen/VertexColor"); null when unknown.</summary>
    public static Shader? FindBuiltin(string name) => BuiltinShaders.Find(name);

    public void Dispose()
    {
        if (BackendHandle is not null && Backend is not null)
        {
            try { Backend.UnloadShader(this); }
            catch (Exception ex) { Log.Exception(ex, "Shader release"); }
        }
        BackendHandle = null;
        Backend = null;
    }

    public override string ToString() => $"Shader '{Name}'";
}

namespace Lumen;

/// <summary>
/// Keeps the backend's copies of what a draw uses current: textures (uploaded again after their pixels or sampling
/// changed), render-texture surfaces and compiled shaders. A shader that fails to compile is logged once and drawn
/// with the default one.
/// </summary>
internal sealed class GpuResources(GraphicsSystem graphics)
{
    private readonly GraphicsSystem _graphics = graphics;
    private readonly HashSet<Shader> _failedShaders = [];

    public void PrepareMaterial(Material material, Texture? main)
    {
        PrepareShader(material.Shader);
        if (main is not null) PrepareTexture(main);
        foreach (var kv in material.Values)
        {
            if (kv.Value.Texture is { } t && t != main) PrepareTexture(t);
        }
    }

    /// <summary>Makes sure the backend has a current GPU copy of a texture.</summary>
    public void PrepareTexture(Texture texture)
    {
        if (texture.IsDisposed) return;
        switch (texture)
        {
            case Texture2D t2 when t2.Backend != _graphics.Backend || t2.BackendHandle is null || t2.PixelsChanged || t2.SamplingChanged:
                _graphics.Backend.LoadTexture(t2);
                break;
            case RenderTexture rt when rt.Backend != _graphics.Backend || rt.BackendHandle is null:
                rt.Create(_graphics.Backend);
                break;
        }
    }

    public void PrepareShader(Shader shader)
    {
        if (shader.Backend == _graphics.Backend && shader.BackendHandle is not null) return;
        if (_failedShaders.Contains(shader)) return;
        if (_graphics.Backend.LoadShader(shader, out var error))
        {
            shader.Compiled = true;
            shader.CompileError = null;
            return;
        }
        shader.Compiled = false;
        shader.CompileError = error;
        _failedShaders.Add(shader);
        Log.Error($"[Shader] '{shader.Name}' failed to compile, drawing with '{BuiltinShaders.Default.Name}' instead: {error}");
    }

    /// <summary>True when the backend draws this shader itself (false: it falls back to the default).</summary>
    public bool IsShaderUsable(Shader shader)
    {
        PrepareShader(shader);
        return !_failedShaders.Contains(shader);
    }
}

namespace Lumen;

/// <summary>
/// Per-engine quality settings that drawing passes may lower for a while and restore (an extra reflection
/// render, for instance, asks for no per-pixel lights). The engine has no lights, so these settings are kept
/// and reported but do not change what is drawn.
/// </summary>
public sealed class RenderQuality
{
    private int _pixelLightCount = 4;

    /// <summary>The engine's quality settings, made on first use.</summary>
    public static RenderQuality Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(_ => new RenderQuality());
    }

    /// <summary>How many lights may light an object per pixel (0 or more; 4 unless changed).</summary>
    public int PixelLightCount
    {
        get => _pixelLightCount;
        set => _pixelLightCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "pixel light count must be 0 or more");
    }
}

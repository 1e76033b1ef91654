namespace Lumen;

/// <summary>
/// Source and destination factors for colour and alpha, combined by addition. Normal alpha blending keeps
/// a target's own alpha correct (alpha uses One / OneMinusSrcAlpha); the eraser scales the target by
/// one minus the source alpha.
/// </summary>
public readonly record struct BlendState(BlendFactor SrcColor, BlendFactor DstColor, BlendFactor SrcAlpha, BlendFactor DstAlpha)
{
    public static BlendState Alpha => new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    public static BlendState Additive => new(BlendFactor.SrcAlpha, BlendFactor.One, BlendFactor.One, BlendFactor.One);

    public static BlendState Eraser => new(BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha, BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha);

    public static BlendState Opaque => new(BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero);

    /// <summary>The same factors for colour and alpha.</summary>
    public static BlendState Uniform(BlendFactor src, BlendFactor dst) => new(src, dst, src, dst);
}

namespace Lumen;

/// <summary>
/// A presentation object loaded from an asset bundle: a <see cref="Texture2D"/> ("texture"), <see cref="Sprite"/>
/// ("sprite"), name → sprite dictionary ("spritesheet"), <see cref="AudioClip"/> ("audio"), <see cref="Shader"/>,
/// <see cref="Material"/> or <see cref="Font"/>. Unloading the bundle with its objects frees GPU copies.
/// </summary>
public sealed class PresentationAsset : BundleAsset
{
    public PresentationAsset(string name, string kind, object value) : base(name, kind)
    {
        Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public object Value { get; }

    /// <summary>The value as <typeparamref name="T"/>, or null when it is something else.</summary>
    public T? As<T>() where T : class => Value as T;

    protected override void OnUnloaded()
    {
        switch (Value)
        {
            case Texture t: t.Dispose(); break;
            case Sprite s: s.Texture.Dispose(); break;
            case Dictionary<string, Sprite> sheet:
                foreach (var tex in sheet.Values.Select(s => s.Texture).Distinct()) tex.Dispose();
                break;
            case Shader sh when !sh.IsBuiltin: sh.Dispose(); break;
            case Font f:
                foreach (var p in f.Pages) p.Dispose();
                break;
        }
    }
}

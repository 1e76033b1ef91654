namespace Lumen;

/// <summary>
/// Something a camera draws: its materials, sorting layer and order in the layer. Within one camera, renderers
/// draw by sorting layer, then order in layer, then distance from the camera (farther first), then material
/// queue, then the order in which they were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string _sortingLayerName = SortingLayers.DefaultName;
    private int _layerOrder;
    private int _layerOrderVersion = -1;
    private Material?[] _materials = [];
    private PropertyBlockMaterials? _propertyBlock;

    internal int Slot = -1;
    internal long Serial;
    internal ReceiverSet? Receivers;
    internal long DrawnPass;

    /// <summary>True while at least one camera drew this renderer in the last render pass of the engine's frame.</summary>
    public bool IsVisible { get; internal set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value; _layerOrderVersion = -1; }
    }

    public int SortingOrder { get; set; }

    /// <summary>The first material (null: the engine's default for this kind of renderer).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>One material per sub-mesh (a copy of the list).</summary>
    public Material?[] Materials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? []).Clone();
    }

    internal ReadOnlySpan<Material?> MaterialSpan => _materials;

    /// <summary>True when a non-empty property block is set on this renderer.</summary>
    public bool HasPropertyBlock => _propertyBlock is not null;

    /// <summary>Copies this renderer's property block values into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_propertyBlock is null) destination.Clear();
        else destination.CopyFrom(_propertyBlock.Block);
    }

    /// <summary>Draws this renderer with a copy of <paramref name="block"/>'s values over its materials; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _propertyBlock = null; return; }
        (_propertyBlock ??= new PropertyBlockMaterials()).Set(block);
    }

    /// <summary>The material to draw with: <paramref name="shared"/> itself, or its copy under this renderer's property block.</summary>
    protected Material WithPropertyBlock(Material shared) => _propertyBlock is null ? shared : _propertyBlock.For(shared);

    /// <summary>Raised before a camera draws this renderer (reflections and similar passes hook here).</summary>
    public event Action<Renderer, Camera>? WillRender;

    /// <summary>World-space box of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>False when there is nothing to draw (no sprite, no mesh).</summary>
    public abstract bool HasContent { get; }

    internal int LayerOrder(SortingLayers layers)
    {
        if (_layerOrderVersion != layers.Version)
        {
            _layerOrder = layers.OrderOf(_sortingLayerName);
            _layerOrderVersion = layers.Version;
        }
        return _layerOrder;
    }

    internal void RaiseWillRender(Camera camera)
    {
        if (WillRender is { } handler)
        {
            try { handler(this, camera); }
            catch (Exception ex) { Log.Exception(ex, $"Renderer '{Name}' before render"); }
        }
    }

    /// <summary>Emits this renderer's geometry.</summary>
    protected internal abstract void Draw(GraphicsSystem graphics);

    protected internal override void OnEnabled() => GraphicsSystem.Of(Engine).Register(this);

    protected internal override void OnDisabled() => GraphicsSystem.Of(Engine).Unregister(this);
}

using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Stretches a unit quad (backgrounds, overlays) over the main camera's view: whenever it is enabled its local scale
/// becomes (2 × orthographic size × aspect, 2 × orthographic size, 1). When it starts it takes the mesh renderer on
/// its object and gives it <see cref="sortingLayerID"/> and <see cref="sortingOrder"/>.
/// </summary>
/// <remarks>
/// The engine knows sorting layers by name; a layer ID is the layer's place in the engine's list of sorting layers
/// (0 is "Default" unless the list was reordered). An ID outside the list keeps the renderer's layer and is reported.
/// </remarks>
public sealed class QuadFitScreen : Behaviour
{
    public int sortingLayerID;
    public int sortingOrder;
    /// <summary>The mesh renderer on this object, taken when it starts.</summary>
    [TemplateIgnore]
    public MeshRenderer? renderer;

    public int SortingLayerID
    {
        get => sortingLayerID;
        set
        {
            sortingLayerID = value;
            if (renderer is not null) ApplyLayer(renderer, value);
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            if (renderer is not null) renderer.SortingOrder = value;
        }
    }

    protected override void OnFirstFrame()
    {
        renderer = GetComponent<MeshRenderer>();
        SortingLayerID = sortingLayerID;
        SortingOrder = sortingOrder;
    }

    protected override void OnEnabled()
    {
        var cam = GraphicsSystem.Of(Engine).MainCamera;
        if (cam is null)
        {
            Log.Warning($"[QuadFitScreen] '{Name}': no main camera to fit to");
            return;
        }
        var size = cam.OrthographicSize;
        Transform.LocalScale = new Vector3(2 * size * cam.Aspect, 2 * size, 1);
    }

    private void ApplyLayer(MeshRenderer r, int id)
    {
        var names = GraphicsSystem.Of(Engine).SortingLayers.Names;
        if (id >= 0 && id < names.Count) r.SortingLayerName = names[id];
        else Log.Warning($"[QuadFitScreen] '{Name}': no sorting layer {id} (there are {names.Count})");
    }
}

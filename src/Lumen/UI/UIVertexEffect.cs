namespace Lumen;

/// <summary>
/// A component that rewrites the triangle stream of the text on its object each time the stream is rebuilt
/// (<see cref="UIText.GetVertices"/>): six vertices per drawn character, in the text's local space. Enabled effects
/// run in component order; each may move, recolour or add vertices.
/// </summary>
public abstract class UIVertexEffect : Behaviour
{
    /// <summary>Rewrites <paramref name="vertices"/> in place.</summary>
    public abstract void ModifyVertices(List<TextVertex> vertices);

    /// <summary>Asks the graphic on this object to rebuild (after a setting of the effect changed).</summary>
    protected void MarkGraphicChanged()
    {
        if (IsAttached && SceneObject.GetComponent<UIGraphic>() is { } g) g.SetVerticesDirty();
    }

    protected internal override void OnEnabled() => MarkGraphicChanged();

    protected internal override void OnDisabled() => MarkGraphicChanged();
}

using System.Numerics;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>Object templates author the interaction components by their field names.</summary>
public sealed class TemplateTests : IDisposable
{
    private readonly InteractionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_template_sets_the_drag_fields_and_references()
    {
        _f.Engine.ComponentTypes.Register<SpriteDrag>();
        _f.Engine.ComponentTypes.Register<UGUIDrag>();
        _f.Engine.ComponentTypes.Register<SpriteLayerInputManager>();
        _f.Engine.ComponentTypes.Register<SpriteTouch>();
        var template = ObjectTemplate.Parse("""
            {
              "name": "Piece",
              "objects": [
                {
                  "name": "Piece",
                  "components": [
                    { "type": "BoxCollider2D", "fields": { "Size": [1, 1] } },
                    { "type": "SpriteDrag", "fields": {
                        "triggerPos": { "ref": "Piece/Tip" },
                        "triggerType": "Circle",
                        "triggerRadius": 0.25,
                        "backEffect": "TweenPosition",
                        "tweenEase": "OutBack",
                        "dragOffset": [0, 0.5],
                        "dragChangeScale": 1.2,
                        "releaseAutoBack": true } },
                    { "type": "SpriteTouch", "fields": { "layerMask": -1, "supportMultiTouch": true } },
                    { "type": "SpriteLayerInputManager", "fields": { "clickDelta": 0.3 } }
                  ],
                  "children": [ { "name": "Tip", "position": [0, 0.4, 0] } ]
                }
              ]
            }
            """);
        var piece = template.Instantiate(engine: _f.Engine);
        var drag = piece.GetComponent<SpriteDrag>()!;
        Assert.Equal("Tip", drag.triggerPos!.SceneObject.Name);
        Assert.Equal(SpriteDrag.TriggerType.Circle, drag.triggerType);
        Assert.Equal(SpriteDrag.DragBackEffect.TweenPosition, drag.backEffect);
        Assert.Equal(Ease.OutBack, drag.tweenEase);
        Assert.Equal(new Vector2(0, 0.5f), drag.dragOffset);
        Assert.True(drag.releaseAutoBack);
        Assert.True(piece.GetComponent<SpriteTouch>()!.supportMultiTouch);
        Assert.Equal(0.3f, piece.GetComponent<SpriteLayerInputManager>()!.clickDelta);
        _f.Frame();
        Assert.Same(piece.Transform, drag.dragTarget);
        Assert.Equal("Tip", drag.triggerPos.SceneObject.Name); // an authored trigger point is kept
    }
}

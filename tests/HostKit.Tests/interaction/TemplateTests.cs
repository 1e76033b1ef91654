/*
 * Checks that JSON object templates can fill the fields of the interaction and mask components,
 * including enums by name, vectors, colours and references to other objects. A test registers the
 * component types, parses a template, instantiates it in the fixture's engine and reads the fields
 * back. Most checks come before a frame is stepped, so they see what the template wrote; those
 * after the frame show what the components then make of it.
 */
using System.Numerics;
using HostKit.Interaction;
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
        // A template names its components by type name, so these types are registered before the
        // template is instantiated.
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
        // The reference is a path from the root, "Piece/Tip", to a child that the template
        // declares after the component using it. The field receives that child's transform.
        Assert.Equal("Tip", drag.triggerPos!.SceneObject.Name);
        Assert.Equal(SpriteDrag.TriggerType.Circle, drag.triggerType);
        Assert.Equal(SpriteDrag.DragBackEffect.TweenPosition, drag.backEffect);
        Assert.Equal(Ease.OutBack, drag.tweenEase);
        Assert.Equal(new Vector2(0, 0.5f), drag.dragOffset);
        Assert.True(drag.releaseAutoBack);
        Assert.True(piece.GetComponent<SpriteTouch>()!.supportMultiTouch);
        Assert.Equal(0.3f, piece.GetComponent<SpriteLayerInputManager>()!.clickDelta);
        // The first frame fills references that are still empty: dragTarget was not authored and
        // becomes the object's own transform, while triggerPos keeps its child.
        _f.Frame();
        Assert.Same(piece.Transform, drag.dragTarget);
        Assert.Equal("Tip", drag.triggerPos.SceneObject.Name); // an authored trigger point is kept
    }
    [Fact]
    public void A_template_sets_the_sprite_quad_and_mask_fields_and_renderer_references()
    {
        _f.Engine.ComponentTypes.Register<USprite>();
        _f.Engine.ComponentTypes.Register<SpriteMask>();
        _f.Engine.ComponentTypes.Register<SpriteMask2>();
        _f.Engine.ComponentTypes.Register<UIMask>();
        var template = ObjectTemplate.Parse("""
            {
              "name": "Window",
              "objects": [
                {
                  "name": "Window",
                  "components": [
                    { "type": "SpriteMask", "fields": { "maskType": "MaskCanRotate", "maskSize": [-1, -1, 2, 2], "updateAlways": false } },
                    { "type": "SpriteMask2", "fields": { "maskSize": [0, 0, 2, 2], "maskRenderer": [ { "ref": "Window/Card" } ] } },
                    { "type": "UIMask", "fields": { "maskSize": [0, 0, 50, 20], "update": false } }
                  ],
                  "children": [
                    { "name": "Card", "components": [
                        { "type": "MeshFilter" },
                        { "type": "MeshRenderer" },
                        { "type": "USprite", "fields": { "pivot": [1.5, -1], "skewX": 2.5, "skewY": -2, "color": "#FF000080",
                            "sortingOrder": 3, "rotatePerspective": false, "perspectiveRange": 2 } } ] }
                  ]
                }
              ]
            }
            """);
        // Card is referenced by SpriteMask2 on its parent, so parent and child have to exist
        // before the reference can be resolved.
        var window = template.Instantiate(engine: _f.Engine);
        var card = window.Transform.Find("Card")!.SceneObject;
        var sprite = card.GetComponent<USprite>()!;
        Assert.Equal(new Vector2(1.5f, -1), sprite.pivot);
        // The template authors both skews, 2.5 for skewX and then -2 for skewY, but only skewY is
        // expected to keep its value; skewX reads zero.
        Assert.Equal(0, sprite.skewX);
        Assert.Equal(-2, sprite.skewY);
        // The order authored on USprite ends up on the MeshRenderer. There must still be just one
        // renderer: the sprite uses the one in the template and adds no second.
        Assert.Equal(3, card.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Single(card.GetComponents<MeshRenderer>());
        Assert.False(sprite.rotatePerspective);
        Assert.Equal(2, sprite.perspectiveRange);
        var mask = window.GetComponent<SpriteMask>()!;
        Assert.Equal(SpriteMask.MaskType.MaskCanRotate, mask.maskType);
        Assert.Equal(new Rect(-1, -1, 2, 2), mask.maskSize);
        Assert.False(mask.updateAlways);
        // The reference names only the object. As the field holds renderers, the result is Card's
        // MeshRenderer, the very same instance.
        Assert.Same(card.GetComponent<MeshRenderer>(), Assert.Single(window.GetComponent<SpriteMask2>()!.maskRenderer!));
        Assert.False(window.GetComponent<UIMask>()!.update);
        _f.Frame();
        // The mesh colours are read after a frame has been stepped. "#FF000080" gives red 255,
        // green and blue 0 and alpha hex 80, which is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), sprite.mesh!.Colors[0]);
    }
}

/*
 * Checks what a SpriteDrag does with its object after the release, one return effect at a time.
 * The constructor creates a draggable box and logs the start of the return, its end and the end of
 * the drag. DragAndRelease sets the effect, drags the box to x = 3 and lets go, after which each
 * test steps simulated time and looks at position, scale, colour or destruction. The order of the
 * log entries shows which callbacks an effect raises.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;
using static HostKit.Tests.Interaction.InteractionFixture;

namespace HostKit.Tests.Interaction;

/// <summary>Each return effect after a drag to (3, 0) and a release, in simulated time (0.5 s, linear).</summary>
public sealed class SpriteDragBackEffectTests : IDisposable
{
    private readonly InteractionFixture _f = new();
    private readonly SpriteDrag _drag;
    private readonly SpriteRenderer _renderer;

    /// <summary>
    /// releaseAutoBack makes the release start the return without a call from the test. The closing
    /// frame lets the new components run once before any input arrives.
    /// </summary>
    public SpriteDragBackEffectTests()
    {
        var o = _f.Box("Shape", Vector3.Zero);
        _renderer = o.GetComponent<SpriteRenderer>()!;
        _drag = o.AddComponent<SpriteDrag>();
        _drag.releaseAutoBack = true;
        _drag.OnTweenStartAction += _ => _f.Log.Add("tweenStart");
        _drag.OnTweenBackAction += _ => _f.Log.Add("tweenBack");
        _drag.OnEndDragAction += _ => _f.Log.Add("end");
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The effect is set before the press because the release frame already applies it. The drag
    /// must begin before the pointer moves; the hundred frames then give the object time to reach x
    /// = 3, which is asserted so that later checks start from a known place.
    /// </summary>
    private void DragAndRelease(SpriteDrag.DragBackEffect effect)
    {
        _drag.backEffect = effect;
        _f.Input.PressMouse(InteractionFixture.Screen(0, 0)); _f.Frame();
        _f.Frame(); // the drag begins here, with the pointer on the object's origin
        _f.Input.MoveMouse(InteractionFixture.Screen(3, 0)); _f.Frames(100);
        Assert.Equal(3, _drag.Transform.Position.X, 3);
        _f.Input.ReleaseMouse(); _f.Frame();
    }

    /// <summary>
    /// 42 is no named member of the enum; an unknown value behaves like an immediate return.
    /// </summary>
    [Theory]
    [InlineData(SpriteDrag.DragBackEffect.None)]
    [InlineData(SpriteDrag.DragBackEffect.Immediately)]
    [InlineData((SpriteDrag.DragBackEffect)42)]
    public void Immediate_returns_restore_at_once(SpriteDrag.DragBackEffect effect)
    {
        DragAndRelease(effect);
        Assert.Equal(Vector3.Zero, _drag.Transform.Position);
        Assert.Equal(["tweenStart", "end"], _f.Log);
        Assert.True(_drag.Enabled);
    }

    [Fact]
    public void TweenPosition_animates_back_takes_no_press_meanwhile_and_reports_its_end()
    {
        DragAndRelease(SpriteDrag.DragBackEffect.TweenPosition);
        // The component switches itself off for the length of the tween, so it takes no input
        // until the return is over.
        Assert.False(_drag.Enabled);
        Assert.False(_drag.canDrag);
        _f.Seconds(0.25f);
        // About half of the 0.5 s has passed, so a linear way back from 3 stands near 1.5.
        Assert.InRange(_drag.Transform.Position.X, 1.2f, 1.8f);
        _f.Input.PressMouse(InteractionFixture.Screen(_drag.Transform.Position.X, 0)); _f.Frame(); // ignored: the component is off
        _f.Seconds(0.3f);
        Assert.Equal(Vector3.Zero, _drag.Transform.Position);
        Assert.True(_drag.Enabled);
        Assert.True(_drag.canDrag);
        Assert.False(_drag.isDragging);
        Assert.Equal(["tweenStart", "end", "tweenBack"], _f.Log);
    }

    [Fact]
    public void TweenScale_jumps_back_and_grows_from_nothing()
    {
        DragAndRelease(SpriteDrag.DragBackEffect.TweenScale);
        // Position and scale are both set in the release frame; only the scale is animated after
        // that.
        Assert.Equal(Vector3.Zero, _drag.Transform.Position);
        Assert.Equal(Vector3.Zero, _drag.Transform.LocalScale);
        _f.Seconds(0.26f);
        // 0.26 of 0.5 s gives a scale of about 0.52; the wide range allows for a frame more or
        // less.
        Assert.InRange(_drag.Transform.LocalScale.X, 0.3f, 0.7f);
        Assert.DoesNotContain("tweenBack", _f.Log);
        _f.Seconds(0.3f);
        Assert.Equal(Vector3.One, _drag.Transform.LocalScale);
        Assert.True(_drag.Enabled);
        Assert.Equal(["tweenStart", "end", "tweenBack"], _f.Log);
    }

    [Fact]
    public void ScaleDestroy_shrinks_then_destroys_and_reports_its_end()
    {
        DragAndRelease(SpriteDrag.DragBackEffect.ScaleDestroy);
        // The scale runs the other way here, from 1 down to about 0.48 at this point, and the
        // object must outlive the shrinking.
        _f.Seconds(0.26f);
        Assert.InRange(_drag.Transform.LocalScale.X, 0.3f, 0.7f);
        Assert.False(_drag.SceneObject.IsDestroyed);
        _f.Seconds(0.3f);
        Assert.True(_drag.SceneObject.IsDestroyed);
        // The end callback is still raised although the object is destroyed.
        Assert.Equal(["tweenStart", "end", "tweenBack"], _f.Log);
    }

    [Fact]
    public void FadeOutDestroy_fades_every_sprite_and_destroys_a_little_later_without_callback()
    {
        // The child has a renderer but no drag component, so its fading shows that the effect
        // reaches sprites further down the hierarchy.
        var child = new SceneObject("Part", _drag.Transform).AddComponent<SpriteRenderer>();
        DragAndRelease(SpriteDrag.DragBackEffect.FadeOutDestroy);
        Assert.Equal(3, _drag.Transform.Position.X, 3); // stays where it was dropped
        _f.Seconds(0.26f);
        Assert.InRange(_renderer.Color.A, 0.01f, 0.99f);
        Assert.InRange(child.Color.A, 0.01f, 0.99f);
        _f.Seconds(0.28f); // 0.54 s: faded out, not yet gone
        Assert.Equal(0, _renderer.Color.A);
        Assert.False(_drag.SceneObject.IsDestroyed);
        // Brings the total to about 0.64 s, past the short delay between the end of the fade and
        // the destruction.
        _f.Seconds(0.1f);
        Assert.True(_drag.SceneObject.IsDestroyed);
        Assert.Equal(["tweenStart", "end"], _f.Log);
    }

    [Fact]
    public void Destroy_destroys_at_the_end_of_the_release_frame()
    {
        DragAndRelease(SpriteDrag.DragBackEffect.Destroy);
        // No further frame is stepped: the one that handles the release also completes the
        // destruction.
        Assert.True(_drag.SceneObject.IsDestroyed);
        Assert.Equal(["tweenStart", "end"], _f.Log);
    }

    [Fact]
    public void Keep_leaves_the_object_at_the_drop_point()
    {
        DragAndRelease(SpriteDrag.DragBackEffect.Keep);
        Assert.Equal(3, _drag.Transform.Position.X, 3);
        // Keep starts no return, so neither tween callback is raised and only the end of the drag
        // is logged.
        Assert.Equal(["end"], _f.Log);
    }

    [Fact]
    public void The_return_ease_shapes_the_way_back()
    {
        // InQuad squares the elapsed share: 0.52 squared is about 0.27, which leaves x near 3 *
        // 0.73 = 2.19. A linear return would be near 1.44 and fall outside the range.
        _drag.tweenEase = Ease.InQuad;
        DragAndRelease(SpriteDrag.DragBackEffect.TweenPosition);
        _f.Seconds(0.26f);
        Assert.InRange(_drag.Transform.Position.X, 2.0f, 2.5f); // slow start: three quarters of the way still to go
    }
}

/*
 * Steps the local position by velocity times frame time, keeping it within ±Half of the parent's
 * origin and setting Z to 0.
 */
using System.Numerics;
using Lumen;

namespace Sprites.Bench;

/// <summary>Moves its object every frame and bounces it off the view's edges.</summary>
public sealed class Mover : Behaviour
{
    public Vector2 Velocity;
    public Vector2 Half;

    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        var p = Transform.LocalPosition;
        var x = p.X + Velocity.X * dt;
        var y = p.Y + Velocity.Y * dt;
        // Clamping to the edge stops the next frame flipping the velocity straight back.
        if (x < -Half.X || x > Half.X) { Velocity.X = -Velocity.X; x = Math.Clamp(x, -Half.X, Half.X); }
        if (y < -Half.Y || y > Half.Y) { Velocity.Y = -Velocity.Y; y = Math.Clamp(y, -Half.Y, Half.Y); }
        Transform.LocalPosition = new Vector3(x, y, 0);
    }
}

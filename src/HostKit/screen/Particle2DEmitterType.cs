namespace HostKit.Screen;

/// <summary>How a 2D particle emitter moves its particles: by speed and gravity, or around the emitter by radius.</summary>
public enum Particle2DEmitterType
{
    Gravity = 0,
    Radial = 1,
}

using Lumen;

namespace HostKit.Screen;

/// <summary>
/// The settings a 2D particle emitter reads: emission, lifespan, speed or radius, sizes, rotations, accelerations
/// and colours, each with its variance (a value ± variance). Angles are radians, sizes and speeds UI units.
/// </summary>
public sealed class Particle2DConfig
{
    public Sprite? sprite;
    public Texture2D? texture;
    public Particle2DEmitterType emitterType;

    public float defaultDuration = 1f;
    public int maxParticles = 500;
    public bool isLooop = true;

    public float emitterXVariance;
    public float emitterYVariance;

    public float startRotation;
    public float startRotationVariance;
    public bool enableEndRotation = true;
    public float endRotation;
    public float endRotationVariance;

    public float speed = 100f;
    public float speedVariance = 30f;
    public float gravityX;
    public float gravityY;
    public float radialAcceleration;
    public float radialAccelerationVariance;
    public float tangentialAcceleration;
    public float tangentialAccelerationVariance;

    public float maxRadius = 100f;
    public float minRadius;
    public float minRadiusVariance;
    public float rotatePerSecond;
    public float rotatePerSecondVariance;

    public float lifespan = 2f;
    public float lifespanVariance = 1.9f;

    public float startSize = 70f;
    public float startSizeVariance = 49.53f;
    public float endSize = 10f;
    public float endSizeVariance = 5f;

    public float emitAngle = -4.7123f;
    public float emitAngleVariance = -0.0349f;

    public Color startColor = new(1f, 0.3593508f, 0f, 0.61960787f);
    public Color startColorVariance = new(0, 0, 0, 0);
    public Color endColor = new(1f, 0.3593508f, 0f, 1f);
    public Color endColorVariance = new(0, 0, 0, 0);

    /// <summary>With <see cref="enableLifeColor"/>, particles take their colour from <see cref="lifeColors"/> over their life instead of start → end.</summary>
    public bool enableLifeColor;
    public ColorGradient lifeColors = new();
}

/*
 * Draws a mirror floor with real shaders on the GPU and compares pixels both in the reflection
 * texture and on screen. The constructor attaches a new engine to the shared window, or falls back
 * to the engine's own graphics when there is none, in which case the test skips itself. The test
 * places cards, adds the floor, steps one frame through Screen and only then reads the mirror's
 * texture. At projects world points with the main camera, so the same point can be looked up in
 * either picture.
 */
using System.Numerics;
using HostKit.Screen;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>A mirror floor drawn by the real GPU backend (on the shared test window) with a shader that samples the reflection.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class MirrorWindowTests : IDisposable
{
    /// <summary>
    /// The division by w is done per fragment, as interpolated values are only right before it. The
    /// result is a viewport position of the main camera, where the mirrored picture holds what this
    /// floor point shows.
    /// </summary>
    private const string MirrorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 reflectionCoord;
        uniform sampler2D _ReflectionTex;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(_ReflectionTex, reflectionCoord.xy / reflectionCoord.w).rgb, 1.0); }
        """;

    // The mesh renderer hands over world positions; the floor sits at the origin unrotated, so they are also its own points.
    private const string MirrorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ProjMatrix;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 reflectionCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            reflectionCoord = _ProjMatrix * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Each thing in the scene has one pure colour of its own, so a wrong pixel tells what was
    /// drawn there.
    /// </summary>
    private static readonly Color Sky = new(0, 0, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    private readonly RaylibWindowFixture _fixture;
    private readonly Engine _engine;
    private readonly GraphicsSystem _graphics;
    private readonly Camera _camera;
    private readonly Shader _mirrorShader = new("Test/MirrorFloor", MirrorVertex, MirrorFragment,
        [new ShaderProperty(MirrorReflection.ReflectionTextureProperty, ShaderPropertyKind.Texture), new ShaderProperty(MirrorReflection.ProjectionMatrixProperty, ShaderPropertyKind.Matrix)]);

    public MirrorWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        _engine = new Engine();
        // Creating the fixture's engine must not fail without a window, since the skip happens
        // only later, in the test body.
        _graphics = fixture.Window is not null ? fixture.Window.Attach(_engine) : GraphicsSystem.Of(_engine);
        var o = new SceneObject("Main Camera", engine: _engine);
        o.Transform.Position = new Vector3(0, 1, -6);
        _camera = o.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 60;
        _camera.BackgroundColor = Sky;
    }

    public void Dispose()
    {
        // The window is shared and outlives this test, so it lets go of the engine before the
        // engine is disposed.
        _fixture.Window?.Detach();
        _engine.Dispose();
    }

    private void Card(Vector3 centre, Color color)
    {
        var o = new SceneObject("Card", engine: _engine);
        o.Transform.Position = centre;
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1, 1);
        o.AddComponent<MeshRenderer>().Material = new Material(BuiltinShaders.Unlit) { Color = color, Blend = BlendState.Opaque };
    }

    private MirrorReflection Floor()
    {
        var o = new SceneObject("Floor", engine: _engine) { Layer = MirrorReflection.MirrorLayer };
        // The corners are at ±10 and the object stays at the origin without rotation or scale,
        // which the vertex shader relies on when it uses world positions as local ones.
        var mesh = new Mesh { Vertices = [new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10)], UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        // Drawn before the cards, which stand on it.
        o.AddComponent<MeshRenderer>().Material = new Material(_mirrorShader) { Name = "Floor", Blend = BlendState.Opaque, RenderQueue = 1000 };
        var mirror = o.AddComponent<MirrorReflection>();
        mirror.copyCamera = _camera;
        return mirror;
    }

    private Texture2D Screen() => RaylibWindowFixture.StepAndCapture(_engine);

    /// <summary>
    /// Compares 8-bit channels with some slack for GPU rounding and filtering, and ignores alpha.
    /// The tolerance of 24 is far below the 255 between any two of the test colours in a differing
    /// channel.
    /// </summary>
    private static void Near(Color expected, Color actual, string where, int tolerance = 24)
    {
        var ok = Math.Abs(expected.R8 - actual.R8) <= tolerance && Math.Abs(expected.G8 - actual.G8) <= tolerance && Math.Abs(expected.B8 - actual.B8) <= tolerance;
        Assert.True(ok, $"{where}: expected ({expected.R8},{expected.G8},{expected.B8}) ±{tolerance}, got ({actual.R8},{actual.G8},{actual.B8})");
    }

    private static Color At(Texture2D picture, Camera camera, Vector3 world)
    {
        // Used with the main camera for both pictures: the reflection is stored in that camera's
        // viewport coordinates, so only the pixel size differs.
        var v = camera.WorldToViewportPoint(world);
        return picture.GetPixel((int)(v.X * picture.Width), (int)(v.Y * picture.Height));
    }

    [SkippableFact]
    public void TheFloorShowsTheCardMirroredAndNothingOfWhatLiesBelowIt()
    {
        // Comes before anything that needs the GPU, including the shader check that follows.
        Skip.If(_fixture.Window is null, _fixture.SkipReason);
        // Reports a compile error by its message here, instead of as puzzling colours further
        // down.
        Assert.True(_graphics.IsShaderUsable(_mirrorShader), _mirrorShader.CompileError);
        Card(new Vector3(0, 1, 0), Red);
        // Under the floor: the oblique near plane keeps it out of the reflection.
        Card(new Vector3(2, -1, 0), Green);
        var mirror = Floor();

        // This step also renders the reflection, so it has to come before ReflectionTexture is
        // read.
        var screen = Screen();
        var reflection = _graphics.CaptureRenderTexture(mirror.ReflectionTexture!);

        // In the reflection texture: the card mirrored about y = 0.07, and no trace of the green card.
        Near(Red, At(reflection, _camera, new Vector3(0, -0.86f, 0)), "mirrored card in the texture");
        Near(Sky, At(reflection, _camera, new Vector3(0, 1, 0)), "above the floor in the texture");
        // The green card's centre at y = −1 would mirror to 0.14 + 1 = 1.14. Sky there shows that
        // the clip plane cut the card away, as the mirrored view alone would include it.
        Near(Sky, At(reflection, _camera, new Vector3(2, 1.14f, 0)), "where the card under the floor would mirror to");
        Near(Sky, At(reflection, _camera, new Vector3(2, -1, 0)), "the card under the floor itself");

        // On screen: the card, and below it on the floor its mirror image.
        Near(Red, At(screen, _camera, new Vector3(0, 1, 0)), "card on screen");
        // The line of sight from the camera at (0, 1, −6) to this point meets the floor at about z
        // = −2.8, so the pixel belongs to the floor and its red can only come from the sampled
        // reflection.
        Near(Red, At(screen, _camera, new Vector3(0, -0.86f, 0)), "mirror image on the floor");
        // x = 1.2 is outside the card's half width of 0.5 but still on the floor, which must show
        // the reflected background there.
        Near(Sky, At(screen, _camera, new Vector3(1.2f, -0.86f, 0)), "floor beside the mirror image");
        Near(Sky, At(screen, _camera, new Vector3(0, 2.5f, 0)), "sky above the card");
    }
}

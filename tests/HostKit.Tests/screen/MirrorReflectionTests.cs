/*
 * Exercises the mirror component through whole engine frames and checks the texture, hidden camera
 * and material values it leaves behind. The constructor builds a fresh engine, a null backend, one
 * perspective camera and one red card; each test then adds its mirrors with MakeMirror and
 * advances time with Frame. Reflections are produced inside the engine step, so results are read
 * only after a Frame, or after a direct RenderReflection call. Pixel checks go through
 * CaptureRenderTexture, draw checks through the backend's Draws list, and state during rendering
 * is sampled in the card's WillRender event.
 */
using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>A mirror floor under a red card, seen by a perspective camera, on the null backend with its CPU rasterizer.</summary>
public sealed class MirrorReflectionTests : IDisposable
{
    /// <summary>
    /// Both colours use only 0 and 1 in their channels, which lets the pixel checks compare for
    /// exact equality.
    /// </summary>
    private static readonly Color Sky = new(0, 0, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    private readonly Engine _engine = new();
    /// <summary>
    /// Rasterize gives the render textures real pixels to capture, and RecordDraws fills the Draws
    /// list that the nested mirror test counts. The size gives a 4:3 view, while the reflection
    /// texture is square.
    /// </summary>
    private readonly NullGraphicsBackend _backend = new(160, 120) { Rasterize = true, RecordDraws = true };
    private readonly GraphicsSystem _graphics;
    private readonly Camera _camera;
    /// <summary>
    /// What matters here are the two declared properties, since the fragment body is empty. A
    /// material of this shader has a slot for the reflection texture, which a BuiltinShaders.Unlit
    /// material lacks.
    /// </summary>
    private readonly Shader _mirrorShader = new("Test/Mirror", null, "void main() {}",
        [new ShaderProperty(MirrorReflection.ReflectionTextureProperty, ShaderPropertyKind.Texture), new ShaderProperty(MirrorReflection.ProjectionMatrixProperty, ShaderPropertyKind.Matrix)]);

    public MirrorReflectionTests()
    {
        // The backend is installed before any camera or renderer exists, and _graphics is kept for
        // the camera list, the culling flag and texture captures.
        _graphics = GraphicsSystem.Install(_engine, _backend);
        var o = new SceneObject("Main Camera", engine: _engine);
        // The camera stands 1 unit up and 6 units in front of the card. The expected pixel
        // positions are projected through it, so they follow if it moves, but both the card and
        // its mirror image must stay in view.
        o.Transform.Position = new Vector3(0, 1, -6);
        _camera = o.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 60;
        _camera.BackgroundColor = Sky;
        // The card's centre is at y = 1 and it is 1 unit high, so it spans y 0.5 to 1.5 and x −0.5
        // to 0.5. The mirrored ranges in the pixel test derive from this.
        Card = MakeCard(new Vector3(0, 1, 0));
    }

    public void Dispose() => _engine.Dispose();

    private MeshRenderer Card { get; }

    /// <summary>A red 1 × 1 card standing upright with its centre at <paramref name="centre"/>.</summary>
    private MeshRenderer MakeCard(Vector3 centre)
    {
        var o = new SceneObject("Card", engine: _engine);
        o.Transform.Position = centre;
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material(BuiltinShaders.Unlit) { Name = "Card", Color = Red, Blend = BlendState.Opaque };
        return r;
    }

    /// <summary>A horizontal mirror (normal along its up axis) of <paramref name="size"/> × <paramref name="size"/> units.</summary>
    private MirrorReflection MakeMirror(string name, Vector3 position, int layer = MirrorReflection.MirrorLayer, float size = 20, params Material[] materials)
    {
        var o = new SceneObject(name, engine: _engine) { Layer = layer };
        o.Transform.Position = position;
        // The vertices lie at ±h around the object's origin, so the default size of 20 gives a
        // floor from −10 to 10 in x and z.
        var h = size / 2;
        var mesh = new Mesh { Name = "Floor", Vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)], UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        // The vertices were assigned by hand, so the bounds are computed from them before the mesh
        // is used.
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        // Without explicit materials the mirror gets a grey one named after the mirror. The
        // self-reflection check finds the floor's draws by that name, so the two must stay in
        // step.
        r.Materials = materials.Length > 0 ? materials : [new Material(_mirrorShader) { Name = name, Color = new Color(0.2f, 0.2f, 0.2f, 1), Blend = BlendState.Opaque }];
        var mirror = o.AddComponent<MirrorReflection>();
        // A mirror with no source camera renders no reflection, so every mirror made here starts
        // with the main camera; tests that need another source or none overwrite it.
        mirror.copyCamera = _camera;
        return mirror;
    }

    private void Frame() => _engine.Step(1f / 60);

    /// <summary>
    /// Finds the cameras by their name prefix, which is the only link to the hidden objects that
    /// works across several mirrors and after a mirror is gone. A changed prefix would make the
    /// emptiness checks pass for nothing.
    /// </summary>
    private IEnumerable<SceneObject> ReflectionCameraObjects() => _engine.AllObjects().Where(o => o.Name.StartsWith("Mirror Refl Camera", StringComparison.Ordinal));

    [Fact]
    public void TheFloorsMaterialsGetTheReflectionTextureAndProjection()
    {
        // Two materials on one renderer show the difference: the texture goes only to the one
        // whose shader declares the slot, the matrix goes to both.
        var plain = new Material(BuiltinShaders.Unlit) { Name = "no reflection slot" };
        var withSlot = new Material(_mirrorShader) { Name = "slot" };
        var mirror = MakeMirror("Floor", Vector3.Zero, materials: [withSlot, plain]);
        // An uneven scale makes the test fail if the projection matrix were to include the scale
        // of the floor.
        mirror.Transform.LocalScale = new Vector3(2, 1, 3);

        Frame();

        var texture = mirror.ReflectionTexture;
        Assert.NotNull(texture);
        Assert.Equal("__MirrorReflection" + InstanceIds.Of(mirror), texture.Name);
        Assert.Equal((512, 512, 16), (texture.Width, texture.Height, texture.DepthBits));
        // Same instance, not just an equal one: the material must sample the very texture the
        // reflection camera draws into.
        Assert.Same(texture, withSlot.GetTexture(MirrorReflection.ReflectionTextureProperty));
        Assert.False(plain.HasValue(MirrorReflection.ReflectionTextureProperty));

        // _ProjMatrix takes a point of the floor (local, unscaled) to the main camera's viewport coordinates.
        var expected = MirrorReflection.ReflectionTextureMatrix(mirror.Transform, _camera);
        foreach (var m in new[] { withSlot, plain }) Assert.Equal(expected, m.GetMatrix(MirrorReflection.ProjectionMatrixProperty));
        foreach (var local in new[] { new Vector3(0, 0, 0), new Vector3(1.5f, 0, 2), new Vector3(-3, 0, 4) })
        {
            // TransformPoint applies the scale, so it is divided out first. For (1.5, 0, 2) and
            // scale (2, 1, 3) the division gives (0.75, 0, 0.667), which TransformPoint takes back
            // to (1.5, 0, 2) in the world.
            var world = mirror.Transform.TransformPoint(local / mirror.Transform.LossyScale);
            var t = Vector4.Transform(new Vector4(local, 1), expected);
            var viewport = _camera.WorldToViewportPoint(world);
            // The matrix result is homogeneous, so it needs the division by W before it can be
            // compared with viewport coordinates.
            Assert.Equal(viewport.X, t.X / t.W, 4);
            Assert.Equal(viewport.Y, t.Y / t.W, 4);
        }
    }

    [Fact]
    public void TheReflectionCameraIsHiddenAndMirrorsTheSourceCamera()
    {
        var mirror = MakeMirror("Floor", new Vector3(0, 0.25f, 0));
        // All layers but 7. The clear bit must turn up in the culling mask of the reflection
        // camera, next to the mirror layer's own.
        mirror.m_ReflectLayers = ~(1 << 7);
        // Clip planes, field of view and clear mode are set to distinct values, so that a setting
        // left uncopied shows up below.
        _camera.NearClip = 0.5f;
        _camera.FarClip = 80;
        _camera.FieldOfView = 45;
        _camera.ClearMode = CameraClearMode.Depth;

        Frame();

        var o = Assert.Single(ReflectionCameraObjects());
        Assert.Equal("Mirror Refl Camera id" + InstanceIds.Of(mirror) + " for " + InstanceIds.Of(_camera), o.Name);
        var refl = o.GetComponent<Camera>()!;
        Assert.Same(refl, mirror.ReflectionCameraFor(_camera));
        // Disabled and absent from the camera list, the reflection camera is not drawn as a camera
        // of its own; the mirror renders it when needed.
        Assert.False(refl.Enabled);
        Assert.DoesNotContain(refl, _graphics.Cameras);
        // The aspect is that of the source camera, not the 1:1 of the square texture. The picture
        // is squeezed into the texture, and viewport coordinates undo that on lookup.
        Assert.Equal((CameraClearMode.Depth, Sky, 0.5f, 80f, false, 45f, _camera.Aspect), (refl.ClearMode, refl.BackgroundColor, refl.NearClip, refl.FarClip, refl.Orthographic, refl.FieldOfView, refl.Aspect));
        // Layer 4 is removed whatever the setting says, which keeps mirrors on that layer out of
        // reflections.
        Assert.Equal(~(1 << 7) & ~(1 << 4), refl.CullingMask);
        Assert.Same(mirror.ReflectionTexture, refl.TargetTexture);
        // The plane is the mirror's height plus the default clip offset: y = 0.25 + 0.07 = 0.32.
        // In the form n·p + d = 0 with the normal up, d is −0.32.
        var r = MirrorReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, -0.25f - 0.07f));
        // Vectors are rows here, so the left factor acts first: a world point is mirrored, then
        // taken into the source camera's space. Swapping the factors would mirror in camera space.
        Assert.Equal(r * _camera.WorldToCameraMatrix, refl.WorldToCameraMatrix);
        // After the render the camera is back at the source's position.
        Assert.Equal(_camera.Transform.Position, refl.Transform.Position);
    }

    [Fact]
    public void TheCardAboveTheFloorAppearsMirroredInTheReflectionTexture()
    {
        var mirror = MakeMirror("Floor", Vector3.Zero);

        Frame();

        var picture = _graphics.CaptureRenderTexture(mirror.ReflectionTexture!);
        Color At(Vector3 world)
        {
            // Projects with the main camera, not the reflection camera: the mirrored view puts a
            // real point where the main camera would see its mirror image. Viewport coordinates
            // run from 0 to 1, so they scale to any texture size.
            var v = _camera.WorldToViewportPoint(world);
            return picture.GetPixel((int)(v.X * picture.Width), (int)(v.Y * picture.Height));
        }
        // The plane is cut 0.07 above the floor: the card (y 0.5..1.5) mirrors to y −1.36..−0.36.
        Assert.Equal(Red, At(new Vector3(0, -0.86f, 0)));
        // Mirroring about y = 0.07 maps y to 0.14 − y. These two points lie close to the lower and
        // upper edge of the mirrored card, so a wrong offset or a flipped picture would miss it.
        Assert.Equal(Red, At(new Vector3(0.4f, -1.3f, 0)));
        Assert.Equal(Red, At(new Vector3(-0.4f, -0.45f, 0)));
        // x = 0.7 is past the card's half width of 0.5, and y = −1.6 in the next check is below
        // its mirrored edge at −1.36.
        Assert.Equal(Sky, At(new Vector3(0.7f, -0.86f, 0)));
        Assert.Equal(Sky, At(new Vector3(0, -1.6f, 0)));
        // Where the card itself is seen there is nothing in the reflection.
        Assert.Equal(Sky, At(new Vector3(0, 1, 0)));
        // And the floor on the mirror layer is not in its own reflection: no grey anywhere.
        Assert.DoesNotContain(_backend.Draws, d => d.Target == mirror.ReflectionTexture && d.Material.Name == "Floor");
    }

    [Fact]
    public void ChangingTheTextureSizeRecreatesTheTextureOnTheNextRender()
    {
        var floorMaterial = new Material(_mirrorShader) { Name = "Floor" };
        var mirror = MakeMirror("Floor", Vector3.Zero, materials: [floorMaterial]);
        Frame();
        var first = mirror.ReflectionTexture!;
        // A frame without changes must reuse the texture instead of creating one each time.
        Frame();
        Assert.Same(first, mirror.ReflectionTexture);

        mirror.m_TextureSize = 128;
        // Setting the field alone has no effect; the old texture stays in use until the next
        // render compares sizes.
        Assert.Same(first, mirror.ReflectionTexture);
        Frame();

        var second = mirror.ReflectionTexture!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.Equal((128, 128), (second.Width, second.Height));
        Assert.Equal(first.Name, second.Name);
        // Everything that held the old, now disposed texture must be given the new one: the
        // floor's material and the reflection camera. The camera itself is kept, hence still a
        // single object.
        Assert.Same(second, floorMaterial.GetTexture(MirrorReflection.ReflectionTextureProperty));
        Assert.Same(second, mirror.ReflectionCameraFor(_camera)!.TargetTexture);
        Assert.Single(ReflectionCameraObjects());
    }

    [Fact]
    public void AMirrorSeenByAReflectionCameraRendersNoNestedReflection()
    {
        // The second mirror is on an ordinary layer, so the first one's reflection camera sees it,
        // and it sees itself in its own reflection (the CPU rasterizer has no near plane).
        var a = MakeMirror("A", Vector3.Zero);
        var b = MakeMirror("B", new Vector3(0, 0.2f, 4), layer: 0, size: 3);
        var seen = new List<(Camera Camera, bool Inside)>();
        // Runs for each camera that draws the card, so it records which cameras render and whether
        // the engine counts as inside a reflection at that moment.
        Card.WillRender += (_, cam) => seen.Add((cam, MirrorReflection.IsRenderingReflection(_engine)));
        Frame();
        // The first frame sets up textures and cameras. Clearing both records leaves only the
        // second frame to be counted.
        _backend.Draws.Clear();
        seen.Clear();

        Frame();

        // The card is drawn once into each reflection texture and once on screen, nothing more.
        Assert.Single(_backend.Draws, d => d.Target == a.ReflectionTexture && d.Material == Card.Material);
        Assert.Single(_backend.Draws, d => d.Target == b.ReflectionTexture && d.Material == Card.Material);
        Assert.Single(_backend.Draws, d => d.Target is null && d.Material == Card.Material);
        // One camera per mirror, both made for the main camera. A nested reflection would need a
        // further camera whose name ends in the id of a reflection camera.
        Assert.Equal(2, ReflectionCameraObjects().Count());
        Assert.All(ReflectionCameraObjects(), o => Assert.EndsWith(" for " + InstanceIds.Of(_camera), o.Name));
        Assert.Equal(3, seen.Count);
        // The flag must be set for the two reflection passes and unset for the screen pass;
        // afterwards it has to be unset again.
        Assert.All(seen, s => Assert.Equal(s.Camera != _camera, s.Inside));
        Assert.False(MirrorReflection.IsRenderingReflection(_engine));
    }

    [Fact]
    public void DisablingRemovesTheTextureAndTheReflectionCameras()
    {
        var mirror = MakeMirror("Floor", Vector3.Zero);
        var other = new SceneObject("Second Camera", engine: _engine);
        other.Transform.Position = new Vector3(2, 3, -5);
        var second = other.AddComponent<Camera>();
        second.Orthographic = false;
        Frame();
        // Reflection cameras are kept per source camera, so switching the source adds a second one
        // and leaves the first in place. Disabling must then remove both.
        mirror.copyCamera = second;
        Frame();
        Assert.Equal(2, ReflectionCameraObjects().Count());
        var texture = mirror.ReflectionTexture!;

        mirror.Enabled = false;
        Frame();

        Assert.Empty(ReflectionCameraObjects());
        Assert.True(texture.IsDisposed);
        Assert.Null(mirror.ReflectionTexture);
        Assert.Null(mirror.ReflectionCameraFor(_camera));
        Assert.Null(mirror.ReflectionCameraFor(second));

        // Enabled again, it makes what it needs on the next render.
        mirror.Enabled = true;
        Frame();
        Assert.Single(ReflectionCameraObjects());
        Assert.NotNull(mirror.ReflectionTexture);
    }

    [Fact]
    public void PixelLightsAndFaceCullingChangeOnlyWhileTheReflectionRenders()
    {
        var mirror = MakeMirror("Floor", Vector3.Zero);
        var quality = RenderQuality.Of(_engine);
        // A value other than 0 tells the two cases apart: 0 while the mirror turns pixel lights
        // off, 3 when it leaves them alone.
        quality.PixelLightCount = 3;
        var during = new List<(int Lights, bool Inverted)>();
        // The main camera's pass is left out, so the list gets one entry per frame, taken in the
        // middle of the reflection render.
        Card.WillRender += (_, cam) => { if (cam != _camera) during.Add((quality.PixelLightCount, _graphics.InvertFaceCulling)); };

        Frame();
        mirror.m_DisablePixelLights = false;
        Frame();

        // Culling is inverted in both frames because a reflection reverses the winding of
        // triangles; without it the front faces would be culled. It does not depend on the pixel
        // light setting.
        Assert.Equal([(0, true), (3, true)], during);
        Assert.Equal(3, quality.PixelLightCount);
        Assert.False(_graphics.InvertFaceCulling);
    }

    [Fact]
    public void NothingIsReflectedWithoutSourceCameraMaterialOrEnabledRenderer()
    {
        var mirror = MakeMirror("Floor", Vector3.Zero);
        mirror.copyCamera = null;
        Frame();
        Assert.Null(mirror.ReflectionTexture);

        mirror.copyCamera = _camera;
        var renderer = mirror.GetComponent<MeshRenderer>()!;
        renderer.Materials = [];
        // Called directly, so that the checks inside the method are reached even if a renderer
        // without materials, or a disabled one as below, is not drawn in a frame.
        mirror.RenderReflection();
        Assert.Null(mirror.ReflectionTexture);

        renderer.Material = new Material(_mirrorShader);
        renderer.Enabled = false;
        mirror.RenderReflection();
        Assert.Null(mirror.ReflectionTexture);
        Assert.Empty(ReflectionCameraObjects());

        // Shows that the earlier refusals left nothing behind that blocks a later render.
        renderer.Enabled = true;
        Frame();
        Assert.NotNull(mirror.ReflectionTexture);
    }

    [Fact]
    public void AMirrorAuthoredInATemplateKeepsItsSettings()
    {
        // The template names the component by its type, so the type is registered before the
        // template is instantiated.
        _engine.ComponentTypes.Register<MirrorReflection>();
        var template = ObjectTemplate.Parse("""
            {"objects": [{"name": "Room", "children": [
              {"name": "Eye", "position": [0, 1, -6], "components": [{"type": "Camera", "fields": {"Orthographic": false}}]},
              {"name": "Water", "layer": 4, "components": [
                {"type": "MeshFilter"}, {"type": "MeshRenderer"},
                {"type": "MirrorReflection", "fields": {"copyCamera": {"ref": "Room/Eye"}, "m_TextureSize": 64,
                  "m_ClipPlaneOffset": 0.01, "m_DisablePixelLights": false, "m_ReflectLayers": 3}}]}]}]}
            """, "room");

        var room = template.Instantiate(engine: _engine);

        var water = room.Transform.Find("Water")!.SceneObject;
        var mirror = water.GetComponent<MirrorReflection>()!;
        // The reference in the template is a path to an object, while the field holds a Camera; it
        // must resolve to that component in the new instance.
        Assert.Same(room.Transform.Find("Eye")!.SceneObject.GetComponent<Camera>(), mirror.copyCamera);
        Assert.Equal((64, 0.01f, false, 3), (mirror.m_TextureSize, mirror.m_ClipPlaneOffset, mirror.m_DisablePixelLights, mirror.m_ReflectLayers));
        // The defaults differ from every value in the template, so a field that was not read would
        // be noticed. The layer default −1 has all bits set.
        var defaults = new MirrorReflection();
        Assert.Equal((512, 0.07f, true, -1), (defaults.m_TextureSize, defaults.m_ClipPlaneOffset, defaults.m_DisablePixelLights, defaults.m_ReflectLayers));

        // The template's filter and renderer come without a mesh or material, and a mirror without
        // a material renders nothing, so both are filled in before the frame.
        water.GetComponent<MeshFilter>()!.Mesh = Mesh.CreateQuad(4, 4);
        water.GetComponent<MeshRenderer>()!.Material = new Material(_mirrorShader);
        Frame();
        Assert.Equal(64, mirror.ReflectionTexture!.Width);
        // The mask 3 holds layers 0 and 1; taking out layer 4 changes nothing, so the result is 3
        // again.
        Assert.Equal(3 & ~(1 << 4), mirror.ReflectionCameraFor(mirror.copyCamera!)!.CullingMask);
    }

    [Fact]
    public void DestroyingTheMirrorsObjectRemovesItsReflectionCamerasToo()
    {
        var mirror = MakeMirror("Floor", Vector3.Zero);
        Frame();
        var texture = mirror.ReflectionTexture!;
        Assert.Single(ReflectionCameraObjects());

        // Destroys the whole object rather than disabling the component. The reflection camera is
        // an object of its own, so the mirror has to remove it; two steps are allowed for that.
        mirror.SceneObject.Destroy();
        Frame();
        Frame();

        Assert.Empty(ReflectionCameraObjects());
        Assert.True(texture.IsDisposed);
    }
}

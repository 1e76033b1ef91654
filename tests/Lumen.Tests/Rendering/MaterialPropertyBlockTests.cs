/*
 * Checks that a renderer's property block overrides material values for that renderer's draws
 * without writing into the shared material. The constructor sets up a recording backend and a
 * camera, Quad adds mesh renderers, and each engine step renders the scene into the backend's
 * Draws list. Tests then read the material recorded with a draw. Records pile up across steps, so
 * tests that step more than once clear the list before looking for a single draw.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

public sealed class MaterialPropertyBlockTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(200, 100) { RecordDraws = true };
    private readonly GraphicsSystem _graphics;

    public MaterialPropertyBlockTests()
    {
        _graphics = GraphicsSystem.Install(_engine, _backend);
        var cam = new SceneObject("cam", engine: _engine);
        // The renderers stay at the origin, so the camera is moved back to have them in front of
        // it.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The material is assigned by reference, so quads built from the same one truly share it.
    /// </summary>
    private MeshRenderer Quad(string name, Material shared)
    {
        var o = new SceneObject(name, engine: _engine);
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = shared;
        return r;
    }

    /// <summary>
    /// Single throws unless exactly one draw uses the texture, so a missing or doubled draw fails
    /// the test as well.
    /// </summary>
    private NullDrawRecord DrawOf(Texture texture) => _backend.Draws.Single(d => d.MainTexture == texture);

    [Fact]
    public void A_block_reaches_the_draw_of_its_renderer_only_and_leaves_the_shared_material_alone()
    {
        var texA = new Texture2D(2, 2) { Name = "a" };
        var texB = new Texture2D(2, 2) { Name = "b" };
        var shared = new Material { Name = "shared" };
        shared.SetVector("_MaskClip", new Vector4(9, 9, 9, 9));
        shared.MainTexture = texA;
        var plain = Quad("plain", shared);
        var masked = Quad("masked", shared);
        var block = new MaterialPropertyBlock();
        block.SetVector("_MaskClip", new Vector4(1, 2, 3, 4));
        block.SetFloat("_Rotation", 30);
        // Overriding the texture also gives the two quads different main textures, which is how
        // DrawOf tells their draws apart.
        block.SetTexture(Material.MainTextureName, texB);
        masked.SetPropertyBlock(block);
        block.Clear(); // the renderer keeps its own copy

        _engine.Step(0.02f);

        Assert.Equal(new Vector4(9, 9, 9, 9), DrawOf(texA).Material.GetVector("_MaskClip"));
        var drawn = DrawOf(texB).Material;
        Assert.Equal(new Vector4(1, 2, 3, 4), drawn.GetVector("_MaskClip"));
        Assert.Equal(30, drawn.GetFloat("_Rotation"));
        // The block's values must live in a separate material made for the draw; the shared one
        // still has its 9s and its first texture.
        Assert.Equal(new Vector4(9, 9, 9, 9), shared.GetVector("_MaskClip"));
        Assert.Same(texA, shared.MainTexture);
        Assert.False(plain.HasPropertyBlock);
        Assert.True(masked.HasPropertyBlock);
    }

    [Fact]
    public void Reading_the_block_back_gives_its_values_and_a_change_of_the_shared_material_shows_through()
    {
        var shared = new Material { Name = "shared" };
        shared.SetColor("_Color", Color.White);
        var r = Quad("q", shared);
        var block = new MaterialPropertyBlock();
        // Reading from a renderer without a block leaves the given block empty.
        r.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        block.SetVector("_MaskClip", new Vector4(1, 1, 2, 2));
        r.SetPropertyBlock(block);

        var read = new MaterialPropertyBlock();
        // A value planted beforehand shows that reading replaces the block's contents instead of
        // merging into them.
        read.SetFloat("stale", 1);
        r.GetPropertyBlock(read);
        Assert.Equal(new Vector4(1, 1, 2, 2), read.GetVector("_MaskClip"));
        Assert.False(read.HasValue("stale"));

        // This first step draws with the white colour, so anything the renderer keeps from it is
        // out of date once the shared material turns red. The second step must pick up the red and
        // still apply the block.
        _engine.Step(0.02f);
        shared.SetColor("_Color", Color.Red);
        _backend.Draws.Clear();
        _engine.Step(0.02f);
        var drawn = _backend.Draws.Single().Material;
        Assert.Equal(Color.Red, drawn.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 1, 2, 2), drawn.GetVector("_MaskClip"));

        // Null removes the block, and the draw goes back to the shared material itself, not an
        // equal copy.
        r.SetPropertyBlock(null);
        _backend.Draws.Clear();
        _engine.Step(0.02f);
        Assert.Same(shared, _backend.Draws.Single().Material);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void A_sprite_renderer_draws_with_its_block_too()
    {
        var tex = new Texture2D(2, 2);
        var o = new SceneObject("s", engine: _engine);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
        var block = new MaterialPropertyBlock();
        block.SetVector("_UIClipRect", new Vector4(-1, -1, 1, 1));
        sr.SetPropertyBlock(block);
        _engine.Step(0.02f);
        var d = _backend.Draws.Single();
        Assert.Equal(new Vector4(-1, -1, 1, 1), d.Material.GetVector("_UIClipRect"));
        Assert.Null(_graphics.DefaultSpriteMaterial.Values.GetValueOrDefault("_UIClipRect").Texture);
        // The sprite has no material assigned, so it starts from the default sprite material,
        // which must not pick up this renderer's clip rectangle.
        Assert.False(_graphics.DefaultSpriteMaterial.HasValue("_UIClipRect"));
    }
    [Fact]
    public void A_block_changed_every_frame_reuses_the_renderers_copy_and_a_dropped_name_does_not_linger()
    {
        var shared = new Material { Name = "shared" };
        var r = Quad("q", shared);
        var block = new MaterialPropertyBlock();
        block.SetVector("_MaskClip", new Vector4(0, 0, 1, 1));
        block.SetFloat("_Rotation", 5);
        r.SetPropertyBlock(block);
        _engine.Step(0.02f);
        // The record holds a reference, so once the renderer's copy is reused this variable shows
        // the newer values too.
        var first = _backend.Draws.Single().Material;

        block.SetVector("_MaskClip", new Vector4(2, 2, 3, 3));
        // The renderer works from its own copy of the block, so an edited block has to be handed
        // over again to take effect.
        r.SetPropertyBlock(block);
        _backend.Draws.Clear();
        _engine.Step(0.02f);
        var second = _backend.Draws.Single().Material;
        // Same instance, so changing a block each frame does not create a material each frame.
        Assert.Same(first, second);
        Assert.Equal(new Vector4(2, 2, 3, 3), second.GetVector("_MaskClip"));

        // This block lacks _Rotation. Since the drawing copy is reused, the 5 from before must be
        // taken out of it, not merely left unset.
        var smaller = new MaterialPropertyBlock();
        smaller.SetVector("_MaskClip", new Vector4(4, 4, 5, 5));
        r.SetPropertyBlock(smaller);
        _backend.Draws.Clear();
        _engine.Step(0.02f);
        var third = _backend.Draws.Single().Material;
        Assert.Equal(new Vector4(4, 4, 5, 5), third.GetVector("_MaskClip"));
        Assert.False(third.HasValue("_Rotation"));
        Assert.False(shared.HasValue("_MaskClip"));
    }
}

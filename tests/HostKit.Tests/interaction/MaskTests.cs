/*
 * Checks how mask components turn an object's position, scale and mask rectangle into the vectors
 * shaders clip with. The constructor installs a graphics backend that records draws and adds a
 * main camera, and tests either step a frame or call a mask's update method directly. SpriteMask
 * and UIMask write to shared materials, as corners and as position with size respectively.
 * SpriteMask2 writes to each renderer's property block instead, so renderers sharing one material
 * can have different clips.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>The clip vectors the three masks hand to materials and renderers, stepped headless.</summary>
public sealed class MaskTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Draw recording is needed by the SpriteMask2 test, which reads the clips from the materials
    /// of the recorded draws.
    /// </summary>
    private readonly NullGraphicsBackend _backend = new(200, 100) { RecordDraws = true };

    public MaskTests()
    {
        GraphicsSystem.Install(_engine, _backend);
        var cam = new SceneObject("Main Camera", engine: _engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().IsMain = true;
    }

    public void Dispose() => _engine.Dispose();

    private void Frame() => _engine.Step(0.02f);

    private SceneObject Mask(Vector3 position, float scale)
    {
        var o = new SceneObject("Mask", engine: _engine);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        return o;
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since scaling and turning leave rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    // position x, y, scale, mask rectangle x, y, w, h; then the SpriteMask corners and the UIMask position and size
    public static TheoryData<float[], Vector4, Vector4> ClipCases => new()
    {
        { [0, 0, 1, 0, 0, 1, 1], new(0, 0, 1, 1), new(0, 0, 1, 1) },
        { [1, 2, 2, -0.5f, -0.5f, 1, 1], new(0, 1, 2, 3), new(0, 1, 2, 2) },
        { [-3, 1, 0.5f, 2, 4, 6, 2], new(-2, 3, 1, 4), new(-2, 3, 3, 1) },
    };

    /// <summary>
    /// The rectangle is scaled, then moved by the object's position. In the second case x = 1 - 0.5
    /// * 2 = 0 and y = 2 - 0.5 * 2 = 1 with size 2 by 2, so SpriteMask gives corners (0, 1, 2, 3)
    /// and UIMask gives (0, 1, 2, 2).
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipCases))]
    public void SpriteMask_writes_corners_and_UIMask_position_and_size_into_UIClipRect(float[] c, Vector4 corners, Vector4 positionAndSize)
    {
        var spriteMaterial = new Material { Name = "sprites" };
        var uiMaterial = new Material { Name = "ui" };
        var o = Mask(new Vector3(c[0], c[1], 5), c[2]);
        var sm = o.AddComponent<SpriteMask>();
        sm.maskSize = new Rect(c[3], c[4], c[5], c[6]);
        // The null entries, one after and one before the real material, show that empty slots are
        // skipped and do not end the loop.
        sm.maskMaterials = [spriteMaterial, null];
        var um = o.AddComponent<UIMask>();
        um.maskSize = new Rect(c[3], c[4], c[5], c[6]);
        um.maskMaterials = [null, uiMaterial];
        Frame();

        Near(corners, spriteMaterial.GetVector("_UIClipRect"));
        Near(corners, spriteMaterial.GetVector("_MaskClip"));
        Near(corners, sm.m_ClipRect);
        Near(positionAndSize, uiMaterial.GetVector("_UIClipRect"));
        Near(positionAndSize, um.m_rect);
        // SpriteMask fills both property names, UIMask only _UIClipRect.
        Assert.False(uiMaterial.HasValue("_MaskClip"));
    }

    [Fact]
    public void A_zero_width_sprite_mask_still_clips_a_rectangle_a_ten_thousandth_wide()
    {
        var m = new Material();
        var sm = Mask(Vector3.Zero, 1).AddComponent<SpriteMask>();
        // Width 0 and height -1 both end up as 0.0001, so the clip runs from x = 0.5 to 0.5001.
        // The last assertion shows that the correction goes into the clip and leaves maskSize as
        // it was set.
        sm.maskSize = new Rect(0.5f, 0, 0, -1);
        sm.maskMaterials = [m];
        sm.UpdateClip();
        var clip = m.GetVector("_MaskClip");
        Assert.Equal(0.5f, clip.X);
        Assert.Equal(0.5001f, clip.Z, 6);
        Assert.Equal(0.0001f, clip.W - clip.Y, 6);
        Assert.Equal(new Rect(0.5f, 0, 0, -1), sm.maskSize);
    }

    [Fact]
    public void Masks_follow_their_object_every_frame_unless_told_not_to()
    {
        var always = new Material();
        var once = new Material();
        var o = Mask(Vector3.Zero, 1);
        var a = o.AddComponent<SpriteMask>();
        a.maskMaterials = [always];
        var b = o.AddComponent<SpriteMask>();
        b.maskMaterials = [once];
        // Switching off the repeat still leaves one update in the first frame, which is why the
        // old position's clip is expected later and not an empty vector.
        b.updateAlways = false;
        var u = o.AddComponent<UIMask>();
        u.maskMaterials = [new Material()];
        u.update = false;
        Frame();
        o.Transform.Position = new Vector3(3, 0, 0);
        Frame();
        // Without a maskSize set here, SpriteMask uses a 1 by 1 rectangle and UIMask one of 100 by
        // 100. The move to x = 3 shifts only the mask that updates each frame.
        Assert.Equal(new Vector4(3, 0, 4, 1), always.GetVector("_MaskClip"));
        Assert.Equal(new Vector4(0, 0, 1, 1), once.GetVector("_MaskClip"));
        Assert.Equal(new Vector4(0, 0, 100, 100), u.m_rect);
        // An explicit call refreshes a mask whose automatic update is off.
        b.UpdateClip();
        u.Clip();
        Assert.Equal(new Vector4(3, 0, 4, 1), once.GetVector("_MaskClip"));
        Assert.Equal(new Vector4(3, 0, 100, 100), u.m_rect);
    }

    [Fact]
    public void Masks_without_materials_do_nothing()
    {
        // The object stands at (1, 1, 1), so a clip computed by mistake would not be zero and the
        // assertions would notice it.
        var o = Mask(Vector3.One, 1);
        var sm = o.AddComponent<SpriteMask>();
        var um = o.AddComponent<UIMask>();
        var sm2 = o.AddComponent<SpriteMask2>();
        um.maskMaterials = [];
        Frame();
        Assert.Equal(Vector4.Zero, sm.m_ClipRect);
        Assert.Equal(Vector4.Zero, um.m_rect);
        Assert.Equal(Vector4.Zero, sm2.m_ClipRect);
    }

    /// <summary>
    /// Builds a unit quad with its own turn and scale. A null material leaves the renderer without
    /// one, the case SpriteMask2 has to pass over.
    /// </summary>
    private MeshRenderer Masked(string name, Vector3 position, float zDegrees, float scale, Material? material)
    {
        var o = new SceneObject(name, engine: _engine);
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, zDegrees);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1, 1);
        var r = o.AddComponent<MeshRenderer>();
        if (material is not null) r.Material = material;
        return r;
    }

    [Fact]
    public void SpriteMask2_writes_the_clip_in_each_renderers_own_space_with_the_turn_against_the_mask()
    {
        var shared = new Material { Name = "masked" };
        var moved = Masked("moved", new Vector3(1, 0, 0), 0, 1, shared);
        var scaled = Masked("scaled", new Vector3(0, 0, 0), 0, 2, shared);
        var turned = Masked("turned", new Vector3(0, 0, 0), 30, 1, shared);
        var bare = Masked("bare", Vector3.Zero, 0, 1, null);
        // A block set beforehand shows that the mask adds its values to the existing ones: the red
        // tint must survive.
        var existing = new MaterialPropertyBlock();
        existing.SetColor("_Tint", Color.Red);
        moved.SetPropertyBlock(existing);

        var mask = Mask(Vector3.Zero, 1).AddComponent<SpriteMask2>();
        mask.maskSize = new Rect(0, 0, 2, 2);
        mask.maskRenderer = [moved, null, scaled, turned, bare];
        Frame();

        var block = new MaterialPropertyBlock();
        moved.GetPropertyBlock(block);
        // The mask covers (0, 0) to (2, 2) in the world. Seen from a renderer at x = 1 that is
        // (-1, 0) to (1, 2); for the one scaled by 2 the corners are halved to (0, 0) and (1, 1).
        Near(new Vector4(-1, 0, 1, 2), block.GetVector("_MaskClip"));
        Assert.Equal(0, block.GetFloat("_Rotation"), 4);
        Assert.Equal(Color.Red, block.GetColor("_Tint"));
        scaled.GetPropertyBlock(block);
        Near(new Vector4(0, 0, 1, 1), block.GetVector("_MaskClip"));
        turned.GetPropertyBlock(block);
        Assert.Equal(-30, block.GetFloat("_Rotation"), 3);
        // The far corner (2, 2) is sqrt(8) from the origin at 45 degrees. Turned back by 30 it
        // lies at 15 degrees, about (2.73, 0.73), while the near corner stays at the origin.
        var r = MathF.Sqrt(8);
        var back = -30 * MathF.PI / 180;
        var corner = new Vector2(r * MathF.Cos(MathF.PI / 4 + back), r * MathF.Sin(MathF.PI / 4 + back));
        Near(new Vector4(0, 0, corner.X, corner.Y), block.GetVector("_MaskClip"));
        Assert.False(bare.HasPropertyBlock);

        // the shared material stays as it was; the draws carry each renderer's own clip
        Assert.False(shared.HasValue("_MaskClip"));
        var clips = _backend.Draws.Select(d => d.Material).Where(m => m.HasValue("_MaskClip")).Select(m => m.GetVector("_MaskClip")).ToList();
        // One draw each for moved, scaled and turned; the bare renderer has no clip and the null
        // slot adds nothing.
        Assert.Equal(3, clips.Count);
        Assert.Contains(new Vector4(-1, 0, 1, 2), clips);
    }
}

using System.Numerics;
using HostKit.Interaction;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>A skewed sprite quad drawn by the real GPU backend, looked at on the shared test window's pixels.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class USpriteWindowTests : IDisposable
{
    private readonly RaylibWindowFixture _fixture;
    private readonly Engine _engine;
    private readonly GraphicsSystem _graphics;

    public USpriteWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        _engine = new Engine();
        _graphics = fixture.Window is not null ? fixture.Window.Attach(_engine) : GraphicsSystem.Of(_engine);
        var o = new SceneObject("Camera", engine: _engine);
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.IsMain = true;
        // 100 pixels per world unit, the world origin at the window centre
        cam.OrthographicSize = RaylibWindowFixture.Height / 200f;
        cam.BackgroundColor = Color.Black;
    }

    public void Dispose()
    {
        _fixture.Window?.Detach();
        _engine.Dispose();
    }

    private Texture2D Screen() => RaylibWindowFixture.StepAndCapture(_engine);

    /// <summary>Whether the screen pixel over world point (x, y) is lit.</summary>
    private static bool Lit(Texture2D shot, float x, float y)
    {
        var c = shot.GetPixel((int)(RaylibWindowFixture.Width / 2f + x * 100), (int)(RaylibWindowFixture.Height / 2f + y * 100));
        return c.R > 0.5f && c.G > 0.5f && c.B > 0.5f;
    }

    [SkippableFact]
    public void A_skewed_quad_leans_right_at_the_top_and_left_at_the_bottom()
    {
        Skip.If(_fixture.Window is null, _fixture.SkipReason);
        var tex = new Texture2D(100, 100);
        var px = new Color[100 * 100];
        Array.Fill(px, Color.White);
        tex.SetPixels(px);
        tex.Apply();
        var s = new SceneObject("Card", engine: _engine).AddComponent<USprite>();
        s.sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
        _engine.Step(1f / 60);

        var plain = Screen();
        Assert.True(Lit(plain, 0, 0));
        Assert.False(Lit(plain, 0.7f, 0.4f));
        Assert.False(Lit(plain, -0.7f, -0.4f));

        // skew 1 about the centre: the top edge runs from x 0 to 1, the bottom one from −1 to 0
        s.skewX = 1;
        _engine.Step(1f / 60);
        var skewed = Screen();
        Assert.True(Lit(skewed, 0.7f, 0.4f));
        Assert.True(Lit(skewed, -0.7f, -0.4f));
        Assert.False(Lit(skewed, -0.3f, 0.4f));
        Assert.False(Lit(skewed, 0.3f, -0.4f));
        Assert.True(Lit(skewed, 0, 0));
    }
}

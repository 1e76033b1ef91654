/*
 * Runs render passes on a null graphics backend told to rasterise, and checks what Lua render
 * components hear and draw. The constructor writes the script modules, installs the graphics and
 * starts the host; each test then places cameras and sprites, steps the engine and looks at the
 * outcome. Callbacks are read through the Lua global calls, which the script functions fill, and
 * pictures are read back as bytes by Screen. The image tests render once without the script and
 * once with it, and compare the two.
 */
using System.Numerics;
using HostKit.ScriptHost;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>A script render component hearing the moments of real render passes, and post-processing a camera's image.</summary>
public sealed class RenderComponentTests : ScriptHostFixture
{
    /// <summary>
    /// Prelude run ahead of Main, so the modules can call class when they load. It gives a class a
    /// recording function for each listed name and nothing else, so an empty list makes instances
    /// that handle no event. An entry is tag.name followed by the arguments; self is taken as a
    /// named parameter and left out, and host objects are written as their metatable's text.
    /// </summary>
    private const string Recorder = """
        calls = calls or {}
        function recorder(tag, name)
          return function(self, ...)
            local parts = { tag .. "." .. name }
            for i = 1, select("#", ...) do
              local v = (select(i, ...))
              parts[#parts + 1] = type(v) == "userdata" and tostring(getmetatable(v)) or tostring(v)
            end
            calls[#calls + 1] = table.concat(parts, ":")
          end
        end
        function class(tag, names)
          local C = {}
          C.__index = C
          function C.New() return setmetatable({}, C) end
          for _, n in ipairs(names) do C[n] = recorder(tag, n) end
          return C
        end
        """;

    /// <summary>
    /// The image is 8 by 6, so a full read gives 48 pixels of four bytes, 192 in all. Rasterising
    /// must be on for the pixel comparisons to see the sprite.
    /// </summary>
    private readonly NullGraphicsBackend _backend = new(8, 6) { Rasterize = true };
    private readonly GraphicsSystem _graphics;
    private readonly Texture2D _white = new(2, 2);

    public RenderComponentTests()
    {
        WriteMain(Recorder + "\nfunction Main() end",
            ("Cam", "return class('cam', { 'OnPreCull', 'OnPreRender', 'OnPostRender', 'OnRenderObject' })"),
            ("Thing", "return class('thing', { 'OnWillRenderObject', 'OnBecameVisible', 'OnBecameInvisible' })"),
            ("Tint", """
                local T = class('tint', {})
                function T:OnRenderImage(source, destination)
                  calls[#calls + 1] = "tint.OnRenderImage:" .. tostring(source.Width) .. ":" .. tostring(destination)
                  Graphics.Blit(source, destination, tint)
                end
                return T
                """),
            ("Quiet", "return class('quiet', {})"));
        _graphics = GraphicsSystem.Install(Engine, _backend);
        StartHost();
        // Sixteen bytes are four per pixel for the 2 by 2 texture, all 255: opaque white.
        _white.SetRgba32(Enumerable.Repeat((byte)255, 16).ToArray());
        _white.Apply();
    }

    private string[] Calls()
    {
        var joined = (string)Eval("table.concat(calls, '|')")!;
        // Splitting an empty string would give one empty entry instead of no entries.
        return joined.Length == 0 ? [] : joined.Split('|');
    }

    private void ClearCalls() => Lua.DoString("calls = {}");

    private Camera Camera(string name, float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = 10;
        c.Depth = depth;
        c.BackgroundColor = Color.Black;
        return c;
    }

    private SpriteRenderer Sprite(string name, float x = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.Transform.LocalScale = new Vector3(300, 300, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Lumen.Sprite.Create(_white, new Vector2(0.5f, 0.5f));
        return r;
    }

    private byte[] Screen()
    {
        // Selects the screen first, so the read does not come from a texture left as the target by
        // the last pass.
        _graphics.SetRenderTarget(null);
        return _backend.ReadPixels(new RectInt(0, 0, _backend.ScreenWidth, _backend.ScreenHeight));
    }

    [Fact]
    public void A_render_pass_reaches_the_scripts_of_the_camera_and_of_the_drawn_object()
    {
        var cam = Camera("cam");
        AddScripted<LuaRenderComponent>(cam.SceneObject, "Comm/Cam");
        var sprite = Sprite("thing");
        AddScripted<LuaRenderComponent>(sprite.SceneObject, "Comm/Thing");
        Engine.Step(1f / 60f);

        // The object's callback falls between the camera's pre-render and post-render, while the
        // change of visibility is reported after the whole pass.
        Assert.Equal(
            ["cam.OnPreCull", "cam.OnPreRender", "thing.OnWillRenderObject", "cam.OnRenderObject", "cam.OnPostRender", "thing.OnBecameVisible"],
            Calls());

        ClearCalls();
        // The higher depth makes this camera render after the first. OnBecameVisible does not come
        // again, because the object was already visible in the frame before.
        var second = Camera("second", depth: 1);
        Engine.Step(1f / 60f);
        // Once per camera for the object; the camera's own script hears only its camera, the scene end every camera.
        Assert.Equal(
            ["cam.OnPreCull", "cam.OnPreRender", "thing.OnWillRenderObject", "cam.OnRenderObject", "cam.OnPostRender",
             "thing.OnWillRenderObject", "cam.OnRenderObject"],
            Calls());

        ClearCalls();
        sprite.SceneObject.Layer = 3;
        // Clears bit 3, the object's new layer, from the mask. Both cameras have to drop it, or
        // one would still draw the object.
        cam.CullingMask = ~(1 << 3);
        second.CullingMask = ~(1 << 3);
        Engine.Step(1f / 60f);
        Assert.Equal("thing.OnBecameInvisible", Calls()[^1]);
        Assert.DoesNotContain("thing.OnWillRenderObject", Calls());
    }

    [Fact]
    public void A_script_image_effect_gets_the_two_textures_and_draws_the_result()
    {
        // Set before the effect is attached, because the script reads the global tint on each
        // call. Multiplying by red keeps the red channel and zeroes green and blue.
        Lua.SetGlobal("tint", new Material(BuiltinShaders.Unlit) { Color = new Color(1, 0, 0, 1), Blend = BlendState.Opaque });
        var cam = Camera("cam");
        Sprite("thing", x: 3);
        Engine.Step(1f / 60f);
        var plain = Screen();

        AddScripted<LuaRenderComponent>(cam.SceneObject, "Comm/Tint");
        Engine.Step(1f / 60f);
        var tinted = Screen();

        // The source is as wide as the 8 pixel screen, and the nil destination stands for the
        // screen itself.
        Assert.Equal(["tint.OnRenderImage:8:nil"], Calls());
        // White sprite pixels came out red; the black background stayed black.
        var whites = 0;
        for (var i = 0; i < plain.Length; i += 4)
        {
            Assert.Equal(plain[i], tinted[i]);
            Assert.Equal(0, tinted[i + 1]);
            Assert.Equal(0, tinted[i + 2]);
            // Counts pixels that were white before the effect, so an all-black picture cannot pass
            // the loop unnoticed.
            if (plain[i + 1] == 255) whites++;
        }
        Assert.True(whites > 0);
    }

    [Fact]
    public void Without_an_image_function_the_picture_is_copied_unchanged()
    {
        var cam = Camera("cam");
        Sprite("thing", x: 3);
        Engine.Step(1f / 60f);
        var plain = Screen();

        // This class has no OnRenderImage, so the component itself must pass the picture on, byte
        // for byte.
        AddScripted<LuaRenderComponent>(cam.SceneObject, "Comm/Quiet");
        Engine.Step(1f / 60f);

        Assert.Equal(plain, Screen());
    }
}

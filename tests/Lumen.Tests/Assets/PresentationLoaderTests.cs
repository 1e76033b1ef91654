/*
 * Tests the loaders that turn stored bytes, string settings and an optional name resolver into
 * textures, sprites, sheets, shaders, materials, audio clips and fonts. The earlier tests call a
 * loader directly, either through the All table by kind or by its own method, and cast the result.
 * The last test registers the loaders with an engine's registry and goes through a real bundle,
 * where settings come from the index, dependencies are resolved by asset name and results arrive
 * wrapped in a PresentationAsset.
 */
using System.Numerics;
using System.Text;

namespace Lumen.Tests.Assets;

public sealed class PresentationLoaderTests
{
    /// <summary>
    /// Shared by several tests as the empty settings, so a loader that wrote into its settings
    /// would affect the others.
    /// </summary>
    private static readonly Dictionary<string, string> None = [];

    /// <summary>
    /// Encodes a real PNG through Texture2D, so the image loaders decode genuine data of a known
    /// size.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.SetPixel(0, 0, Color.Red);
        return t.EncodeToPng();
    }

    [Fact]
    public void TextureSpriteAndSheetLoadersReadTheirSettings()
    {
        var loaders = PresentationLoaders.All;
        var tex = (Texture2D)loaders["texture"](Png(4, 2), new Dictionary<string, string> { ["readable"] = "false", ["wrap"] = "clamp", ["filter"] = "point", ["name"] = "bg" }, null);
        Assert.Equal(("bg", 4, 2, false, TextureWrapMode.Clamp, TextureFilterMode.Point), (tex.Name, tex.Width, tex.Height, tex.IsReadable, tex.WrapMode, tex.FilterMode));

        // The pivot is given as a fraction of the rect and stored in pixels: (0, 1) of a 32 by 32
        // rect becomes (0, 32). At 32 pixels per unit the size is 1 by 1.
        var sprite = (Sprite)loaders["sprite"](Png(64, 32), new Dictionary<string, string> { ["pivotX"] = "0", ["pivotY"] = "1", ["pixelsPerUnit"] = "32", ["rect"] = "0,0,32,32", ["mesh"] = "full" }, null);
        Assert.Equal(new Vector2(0, 32), sprite.Pivot);
        Assert.Equal(SpriteMeshKind.FullRect, sprite.MeshKind);
        Assert.Equal(new Vector2(1, 1), sprite.Size);

        // Atlas XML measures y from the top, while sprite rects measure it from the bottom: 32 - 0
        // - 8 = 24.
        var sheet = (Dictionary<string, Sprite>)loaders["spritesheet"](Png(64, 32), new Dictionary<string, string> { ["atlas"] = "<TextureAtlas><s name='a' x='0' y='0' width='16' height='8'/></TextureAtlas>" }, null);
        Assert.Equal(new Rect(0, 24, 16, 8), sheet["a"].Rect);
        // Without an atlas the sheet is cut into cells: 64 by 32 pixels at 32 by 32 gives two
        // sprites, named from the name setting plus an index. The keys are sorted because a
        // dictionary promises no order.
        var grid = (Dictionary<string, Sprite>)loaders["spritesheet"](Png(64, 32), new Dictionary<string, string> { ["cellWidth"] = "32", ["cellHeight"] = "32", ["name"] = "g" }, null);
        Assert.Equal(["g_0", "g_1"], grid.Keys.Order());
    }

    [Theory]
    [InlineData("sprite", "pixelsPerUnit", "lots", "not a number")]
    [InlineData("sprite", "rect", "0,0,999,1", "do not fit")]
    [InlineData("texture", "wrap", "sideways", "not repeat, clamp or mirror")]
    [InlineData("spritesheet", "pivotX", "0.5", "needs an 'atlas'")]
    public void BadSettingsGiveClearErrors(string kind, string key, string value, string message)
    {
        // The image itself is a valid 8 by 8 PNG, so the single setting must cause the failure. A
        // pivot alone does not tell the sheet loader how to cut the image, hence the demand for an
        // atlas.
        var ex = Assert.Throws<InvalidDataException>(() => PresentationLoaders.All[kind](Png(8, 8), new Dictionary<string, string> { [key] = value }, null));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ShaderAndMaterialLoadWithResolvedDependencies()
    {
        var shaderJson = """
            { "name": "Paint", "fragment": "#version 330\nvoid main(){}", "queue": 3100,
              "properties": [ { "name": "_Alpha", "kind": "float", "default": 0.5 }, { "name": "_Color", "kind": "color", "default": [1, 0, 0, 1] }, { "name": "_MaskTex", "kind": "texture" } ] }
            """;
        var shader = (Shader)PresentationLoaders.LoadShader(Encoding.UTF8.GetBytes(shaderJson), None, null);
        Assert.Equal(3100, shader.RenderQueue);
        Assert.Equal(ShaderPropertyKind.Texture, shader.FindProperty("_MaskTex")!.Kind);

        var mask = new Texture2D(2, 2);
        var materialJson = """
            { "name": "pen", "shader": "Paint",
              "floats": { "_BlendSrc": 0, "_BlendDst": 10 },
              "colors": { "_Color": [0, 1, 0] },
              "textures": { "_MaskTex": { "texture": "mask", "offset": [0.5, 0], "scale": [2, 2] } } }
            """;
        // The resolver supplies both the shader and the texture by the names in the JSON, and
        // returns null for a name it does not know.
        var m = (Material)PresentationLoaders.LoadMaterial(Encoding.UTF8.GetBytes(materialJson), None, n => n switch { "Paint" => shader, "mask" => mask, _ => null });
        Assert.Same(shader, m.Shader);
        // The material sets no _Alpha, so the shader's default of 0.5 shows through. _Color is
        // set, with three components, and replaces the shader's red default.
        Assert.Equal(0.5f, m.GetFloat("_Alpha"));
        Assert.Equal(Color.Green, m.Color);
        Assert.Same(mask, m.GetTexture("_MaskTex"));
        Assert.Equal(new Vector2(2, 2), m.GetTextureScale("_MaskTex"));
        // The shader JSON names no blend, so the effective blend has to come from the material's
        // two blend floats.
        Assert.Equal(BlendState.Eraser with { SrcAlpha = BlendFactor.Zero }, m.EffectiveBlend);

        // With no resolver at all, a built-in shader name must still be found, and as the shared
        // instance.
        var fallback = (Material)PresentationLoaders.LoadMaterial("""{ "shader": "Lumen/Unlit" }"""u8.ToArray(), None, null);
        Assert.Same(BuiltinShaders.Unlit, fallback.Shader);
        // Valid JSON that is not an object and text that is not JSON must both surface as
        // InvalidDataException.
        Assert.Throws<InvalidDataException>(() => PresentationLoaders.LoadMaterial("[1]"u8.ToArray(), None, null));
        Assert.Throws<InvalidDataException>(() => PresentationLoaders.LoadShader("{ nope"u8.ToArray(), None, null));
    }

    [Fact]
    public void AudioAndFontLoaders()
    {
        var clip = (AudioClip)PresentationLoaders.LoadAudioClip(Lumen.Tests.Audio.AudioTests.Wav(0.5), new Dictionary<string, string> { ["streamed"] = "true", ["name"] = "s" }, null);
        Assert.True(clip.IsStreamed);
        Assert.Equal(0.5, clip.Length, 3);

        var fake = new byte[16];
        fake[1] = 1;
        var cjk = Font.FromBytes(fake, "cjk", BoxGlyphRasterizer.Instance);
        // The fallback list is split at commas and trimmed. The name "missing" resolves to null
        // and is skipped rather than failing the font, which leaves one fallback.
        var font = (Font)PresentationLoaders.LoadFont(fake, new Dictionary<string, string> { ["fallbacks"] = "cjk, missing", ["name"] = "ui" }, n => n == "cjk" ? cjk : null);
        Assert.Equal("ui", font.Name);
        Assert.Same(cjk, Assert.Single(font.Fallbacks));
        Assert.Throws<InvalidDataException>(() => PresentationLoaders.LoadFont([1, 2, 3], None, null));
    }

    [Fact]
    public void BundleEntriesLoadThroughTheRegistry()
    {
        using var engine = new Engine();
        var registry = AssetLoaderRegistry.For(engine);
        // The loaders must be in the registry before the first Load, and the registry is handed to
        // the bundle explicitly below.
        PresentationLoaders.Register(registry);
        var sheetXml = "<TextureAtlas><s name='a/b' x='0' y='0' width='8' height='8'/></TextureAtlas>";
        var bytes = new AssetBundleWriter()
            .Add("bg", AssetKind.Texture, "bg.png", Png(16, 8), new System.Text.Json.Nodes.JsonObject { ["readable"] = false, ["wrap"] = "clamp" })
            .Add("icons", AssetKind.SpriteSheet, "icons.xml", Encoding.UTF8.GetBytes(sheetXml), new System.Text.Json.Nodes.JsonObject { ["image"] = "icons.png" })
            .AddFile("icons.png", Png(16, 16))
            .Add("pen", AssetKind.Material, "pen.json", """{ "shader": "Lumen/Unlit", "textures": { "_MainTex": "bg" } }"""u8.ToArray())
            .ToBytes();
        var bundle = AssetBundle.FromBytes(bytes, "ui", registry);

        var bg = ((PresentationAsset)bundle.Load("bg")!).As<Texture2D>()!;
        // No name setting is given here, so the texture takes the name of its bundle entry.
        Assert.Equal((16, 8, false, TextureWrapMode.Clamp, "bg"), (bg.Width, bg.Height, bg.IsReadable, bg.WrapMode, bg.Name));
        var icons = ((PresentationAsset)bundle.Load("icons")!).As<Dictionary<string, Sprite>>()!;
        // The slash in the sprite name becomes an underscore in the key, and y is flipped again:
        // 16 - 0 - 8 = 8.
        Assert.Equal(new Rect(0, 8, 8, 8), icons["a_b"].Rect);
        var pen = ((PresentationAsset)bundle.Load("pen")!).As<Material>()!;
        // The material's texture name is resolved inside the bundle and yields the instance
        // already loaded, not a second copy.
        Assert.Same(bg, pen.MainTexture);

        bundle.Unload(true);
        Assert.True(bg.IsDisposed);
    }
}

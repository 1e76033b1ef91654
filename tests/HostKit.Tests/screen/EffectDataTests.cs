/*
 * Checks EmojiConfig and Particle2DConfig as data assets, from their defaults to loading by bundle
 * and template, and the LumenEventWithInt listener list. The constructor configures the engine,
 * which the tests then use for reading data and creating objects. EffectDataHolder stands in for a
 * game component: templates fill its fields, and its OnNumber method writes to the list in Seen.
 * Tests put that same list into their own listeners, so the order of stored and added calls can be
 * read from it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using HostKit.Boot;
using HostKit.Resources;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The effects' data assets: the emoji table's map, defaults, loading from bundles and templates, and the int event list.</summary>
public sealed class EffectDataTests : IDisposable
{
    private readonly Engine _engine = new();

    public EffectDataTests()
    {
        HostSetup.Configure(_engine);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Of the four names, smile occurs at 0 and 2. The later index wins, so the map gives 2 for it
    /// and holds three entries, not four.
    /// </summary>
    [Fact]
    public void The_emoji_map_gives_the_last_index_of_a_duplicate_name_and_is_absent_without_names()
    {
        var config = new EmojiConfig { names = ["smile", "cry", "smile", "wink"] };
        var map = config.map;
        Assert.NotNull(map);
        Assert.Equal(2, map["smile"]);
        Assert.Equal(1, map["cry"]);
        Assert.Equal(3, map["wink"]);
        Assert.Equal(3, map.Count);
        // A second read must return the same object, so the map is built once and kept rather than
        // rebuilt on each access.
        Assert.Same(map, config.map);
        Assert.Null(new EmojiConfig().map);
        Assert.Equal(1.3f, new EmojiConfig().sizeFactor);
        Assert.Equal(new Color(0, 0, 1, 1), new EmojiConfig().hrefColor);
    }

    /// <summary>
    /// The values are compared exactly, without a tolerance. Data files may leave fields out and
    /// then rely on these defaults, so changing one alters existing effects.
    /// </summary>
    [Fact]
    public void Particle_settings_start_from_their_defaults()
    {
        var p = new Particle2DConfig();
        Assert.Equal((1f, 500, true, true), (p.defaultDuration, p.maxParticles, p.isLooop, p.enableEndRotation));
        Assert.Equal((100f, 30f, 100f, 2f, 1.9f), (p.speed, p.speedVariance, p.maxRadius, p.lifespan, p.lifespanVariance));
        Assert.Equal((70f, 49.53f, 10f, 5f), (p.startSize, p.startSizeVariance, p.endSize, p.endSizeVariance));
        Assert.Equal((-4.7123f, -0.0349f), (p.emitAngle, p.emitAngleVariance));
        Assert.Equal(new Color(1, 0.3593508f, 0, 0.61960787f), p.startColor);
        Assert.Equal(new Color(1, 0.3593508f, 0, 1), p.endColor);
        Assert.Equal(new Color(0, 0, 0, 0), p.startColorVariance);
        Assert.Equal((Particle2DEmitterType.Gravity, 0f, false), (p.emitterType, p.gravityY, p.enableLifeColor));
        Assert.Null(p.sprite);
    }

    /// <summary>
    /// The image is 4 wide and 2 high, so the width of 4 checked later shows that the texture
    /// reference led to this picture.
    /// </summary>
    private static byte[] Png()
    {
        var t = new Texture2D(4, 2);
        for (var x = 0; x < 4; x++) for (var y = 0; y < 2; y++) t.SetPixel(x, y, Color.Red);
        t.Apply();
        return t.EncodeToPng();
    }

    /// <summary>
    /// References go by asset name: the template's fire is the name under which the particles JSON
    /// is added to the bundle, and the emoji data itself refers to the atlas texture.
    /// </summary>
    [Fact]
    public void Data_assets_load_from_a_bundle_and_templates_name_them_like_other_assets()
    {
        const string emoji = """
            {"type": "EmojiConfig", "fields": {"texture": {"asset": "atlas"}, "names": ["a", "b"], "rects": [[0, 0, 2, 2], [2, 0, 2, 2]], "sizeFactor": 1.5, "hrefColor": "#FF0000"}}
            """;
        const string particles = """
            {"type": "Particle2DConfig", "fields": {"maxParticles": 20, "emitterType": "Radial", "lifeColors": {"colors": [[1, 0, 0, 1], "#0000FF"], "times": [0, 1]}}}
            """;
        const string template = """
            {"name": "Holder", "objects": [{"name": "Holder", "components": [{"type": "HostKit.Tests.screen.EffectDataHolder", "fields": {"emoji": {"asset": "emoji"}, "particles": {"asset": "fire"}}}]}]}
            """;
        var bytes = new AssetBundleWriter()
            .Add("atlas", AssetKind.Texture, "atlas.png", Png())
            .Add("emoji", DataAssets.Kind, "emoji.json", System.Text.Encoding.UTF8.GetBytes(emoji))
            .Add("fire", DataAssets.Kind, "fire.json", System.Text.Encoding.UTF8.GetBytes(particles))
            .AddTemplate("Holder", template)
            .ToBytes();
        // The template names the holder by its full type name, so the type must be registered
        // before Instantiate.
        _engine.ComponentTypes.Register<EffectDataHolder>();
        var bundle = AssetBundle.FromBytes(bytes, "effects");
        var holder = BundleTemplates.Instantiate(bundle, "effects", "Holder")!.GetComponent<EffectDataHolder>()!;
        var config = holder.emoji!;
        Assert.Equal(4, config.texture!.Width);
        Assert.Equal(new[] { "a", "b" }, config.names);
        Assert.Equal(new Rect(2, 0, 2, 2), config.rects[1]);
        Assert.Equal(1.5f, config.sizeFactor);
        Assert.Equal(new Color(1, 0, 0, 1), config.hrefColor);
        Assert.Equal(1, config.map!["b"]);
        var fire = holder.particles!;
        Assert.Equal(20, fire.maxParticles);
        Assert.Equal(Particle2DEmitterType.Radial, fire.emitterType);
        // The JSON sets no speed, so the default of 100 has to remain beside the fields that were
        // read.
        Assert.Equal(100f, fire.speed);
        // Halfway between red at time 0 and blue at time 1, each channel is the mean: (0.5, 0,
        // 0.5, 1). This also covers the two colour notations, a number list and a hex string.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), fire.lifeColors.Evaluate(0.5f));
    }

    /// <summary>
    /// Each case breaks a different rule: an unregistered type, a misspelt field, a string where a
    /// list belongs, a colour with two channels, an unknown key at the top level, and a root that
    /// is not an object. The message must name both the cause and the asset.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Nope"}""", "not registered")]
    [InlineData("""{"type": "EmojiConfig", "fields": {"sizeFactr": 1}}""", "field 'sizeFactr'")]
    [InlineData("""{"type": "EmojiConfig", "fields": {"names": "a"}}""", "field 'names'")]
    [InlineData("""{"type": "Particle2DConfig", "fields": {"lifeColors": {"colors": [[1, 0]]}}}""", "field 'lifeColors'")]
    [InlineData("""{"type": "EmojiConfig", "extra": 1}""", "unknown key 'extra'")]
    [InlineData("""[1]""", "expected a JSON object")]
    public void Bad_data_is_refused_with_a_clear_error(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => DataAssets.For(_engine).Read(json, "bad"));
        Assert.Contains(expected, ex.Message);
        Assert.Contains("data asset 'bad'", ex.Message);
    }

    [Fact]
    public void The_int_event_list_calls_stored_then_added_listeners_in_order()
    {
        var got = new List<string>();
        var target = new SceneObject("Target", engine: _engine);
        // The holder writes to the same list as the added listeners, which makes the order between
        // the two kinds visible.
        target.AddComponent<EffectDataHolder>().Seen = got;
        var e = new LumenEventWithInt();
        e.AddPersistentListener(target, nameof(EffectDataHolder.OnNumber));
        // Kept in a variable because Remove needs an equal delegate; a second lambda with the same
        // text would not match. The second Remove returns false, as the listener is already gone.
        Action<int> first = v => got.Add("first " + v);
        e.Add(first);
        e.Add(v => got.Add("second " + v));
        e.Invoke(7);
        Assert.Equal(["stored 7", "first 7", "second 7"], got);
        Assert.True(e.Remove(first));
        Assert.False(e.Remove(first));
        got.Clear();
        e.Invoke(3);
        Assert.Equal(["stored 3", "second 3"], got);
        // Clear drops the listeners added in code and keeps the stored one, so Count is 0 while
        // calls still holds one entry.
        e.Clear();
        Assert.Equal((0, 1), (e.Count, e.calls.Count));
    }

    /// <summary>
    /// The ref Menu/Counter is a path from the template's root and must lead to the child in the
    /// created copy. Seen is set on the counter alone, so a call that went to the menu's own holder
    /// would record nothing.
    /// </summary>
    [Fact]
    public void A_template_stores_int_event_listeners_that_reach_objects_of_the_template()
    {
        const string template = """
            {"name": "Menu", "objects": [{"name": "Menu", "components": [
              {"type": "HostKit.Tests.screen.EffectDataHolder", "fields": {"clicked": {"calls": [{"target": {"ref": "Menu/Counter"}, "method": "OnNumber"}]}}}],
              "children": [{"name": "Counter", "components": [{"type": "HostKit.Tests.screen.EffectDataHolder"}]}]}]}
            """;
        _engine.ComponentTypes.Register<EffectDataHolder>();
        var menu = ObjectTemplate.Parse(template, "Menu").Instantiate(null, null);
        var counter = menu.Transform.Find("Counter")!.SceneObject.GetComponent<EffectDataHolder>()!;
        var seen = new List<string>();
        counter.Seen = seen;
        var clicked = menu.GetComponent<EffectDataHolder>()!.clicked!;
        Assert.Single(clicked.calls);
        clicked.Add(v => seen.Add("code " + v));
        clicked.Invoke(2);
        Assert.Equal(["stored 2", "code 2"], seen);
        // Writing the live object back to a template must keep the stored call, including its
        // method name.
        Assert.Contains("\"method\": \"OnNumber\"", ObjectTemplate.Describe(menu, "Menu").ToJson());

        // A stored target destroyed since is skipped.
        counter.SceneObject.Destroy();
        // The step lets the destruction take effect before the event is raised again; after that
        // only the listener added in code answers.
        _engine.Step(0.01f);
        seen.Clear();
        clicked.Invoke(3);
        Assert.Equal(["code 3"], seen);
    }
}

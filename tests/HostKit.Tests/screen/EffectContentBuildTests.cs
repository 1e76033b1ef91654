/*
 * Runs the build command on a small content folder holding a data asset, an animation clip and a
 * template that uses text effects. WriteEffects lays out the folder and takes the clip text as its
 * one variable part, so a test decides whether the build should succeed. The good case opens the
 * built bundle and checks its asset names; the bad case checks the exit code and the error text.
 */
using HostKit.Tests.Tools;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>Content with effect data, animation clips and text effects builds and checks like the app loads it.</summary>
public sealed class EffectContentBuildTests : IDisposable
{
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The names have to agree across the files: bundle.json lists each asset with its file, and
    /// Fx.json uses pop twice, as the player's clip asset and as the controller's state name.
    /// </summary>
    private void WriteEffects(string clip)
    {
        _f.Write("mainapp/lua/Comm/Main.lua", "function Main() end\n");
        _f.Write("mainapp/bundles/fx/bundle.json", """
            { "assets": [ { "name": "emoji", "kind": "data", "file": "emoji.json" },
                          { "name": "pop", "kind": "animation", "file": "pop.json" },
                          { "name": "Fx", "kind": "template", "file": "Fx.json" } ] }
            """);
        _f.Write("mainapp/bundles/fx/emoji.json", """{ "type": "EmojiConfig", "fields": { "names": ["a"], "rects": [[0, 0, 8, 8]] } }""");
        _f.Write("mainapp/bundles/fx/pop.json", clip);
        _f.Write("mainapp/bundles/fx/Fx.json", """
            { "name": "Fx", "objects": [ { "name": "Fx", "components": [
                { "type": "UIText", "fields": { "Text": "hi" } },
                { "type": "TextMeshEffect", "fields": { "GradientColor": true, "ColorGrad": { "colors": [[1, 0, 0, 1], "#00FF00"] } } },
                { "type": "AnimationPlayer", "fields": { "Clips": [ { "asset": "pop" } ] } },
                { "type": "AnimationController", "fields": { "AnimationStateName": "pop" } } ] } ] }
            """);
    }

    [Fact]
    public void Data_animation_and_effect_templates_build_and_pass_the_template_check()
    {
        WriteEffects("""{ "tracks": [ { "property": "ScaleX", "keys": [[0, 0], [0.3, 1]] } ], "events": [ { "time": 0.3, "method": "OnComplete" } ] }""");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        // The error output is the assertion's message, so a failed build shows its reason in the
        // test result.
        Assert.True(r.Code == 0, r.Error);
        // Exit code 0 is not enough: both output streams are searched, so a template that was
        // reported as not instantiated also fails the test.
        Assert.DoesNotContain("not instantiated", r.Error + r.Output);
        var bundle = AssetBundle.FromFile(Path.Combine(_f.Out("build"), "mainapp", "mainapp", "fx.lumen3d"), new AssetLoaderRegistry());
        // Ordinal order puts capitals before small letters, hence Fx ahead of emoji.
        Assert.Equal(["Fx", "emoji", "pop"], bundle.AssetNames.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_broken_clip_fails_the_build_naming_the_file()
    {
        // The clip is valid JSON with an unknown property name, so it is the clip's content that
        // must be refused. The error has to name the file and list the accepted properties.
        WriteEffects("""{ "tracks": [ { "property": "Wobble", "keys": [[0, 0]] } ] }""");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.Equal(1, r.Code);
        Assert.Contains("pop.json", r.Error);
        Assert.Contains("property is one of", r.Error);
    }
}

/*
 * Checks the text files that ExploreMarionet writes from the slot and animation names of an
 * Armature. Each test installs the application in its own temporary folder, creates the tool and
 * steps the engine once, which writes the slot list. The animation file is written only when
 * SaveAnimationList is called.
 */
using HostKit.Boot;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The skeleton lister writes its slot and animation files into the streaming assets folder.</summary>
public sealed class ExploreMarionetTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// The new GUID gives each test instance its own folder, so files from parallel or earlier runs
    /// can't satisfy or break the checks for missing files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marionet-" + Guid.NewGuid().ToString("N"));

    public ExploreMarionetTests()
    {
        Application.Install(_engine, ApplicationSettings.InFolder(_root));
        HostSetup.Configure(_engine);
    }

    /// <summary>
    /// The engine ends before its folder is deleted. The folder may not exist if nothing was
    /// written, and Directory.Delete would throw then.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Streaming(string file) => Path.Combine(Application.For(_engine).StreamingAssetsPath, file);

    [Fact]
    public void Slots_are_listed_at_start_and_the_animation_file_holds_both_lists()
    {
        const string template = """
            {"name": "Puppet", "objects": [{"name": "Puppet", "components": [
              {"type": "Armature", "fields": {"SlotNames": ["head", "shoes", "帽子"], "AnimationNames": ["walk", "jump"]}},
              {"type": "ExploreMarionet", "fields": {"armatureCom": {"ref": "Puppet"}}}]}]}
            """;
        var puppet = ObjectTemplate.Parse(template, "Puppet").Instantiate(null, null);
        // Instantiate alone must not write: the file appears with the first step, when the
        // component starts.
        Assert.False(File.Exists(Streaming("SlotList.txt")));
        _engine.Step(0.02f);
        var slots = File.ReadAllBytes(Streaming("SlotList.txt"));
        // Each name is followed by a comma and a line feed, the last one too. The Chinese name
        // shows that the text is written as UTF-8.
        Assert.Equal("head,\nshoes,\n帽子,\n", System.Text.Encoding.UTF8.GetString(slots));
        // 0xEF is the first byte of the UTF-8 byte order mark, so the file must start directly
        // with the first name.
        Assert.NotEqual(0xEF, slots[0]);

        var tool = puppet.GetComponent<ExploreMarionet>()!;
        Assert.Equal("shoes", tool.shoeSlotName);
        tool.SaveAnimationList();
        // The animation file repeats the slots first and then adds the animations, in the order of
        // the component's lists.
        Assert.Equal("head,\nshoes,\n帽子,\nwalk,\njump,\n", File.ReadAllText(Streaming("Animation.txt")));
    }

    /// <summary>
    /// armatureCom is left unset here. Both the start and the direct call must pass without an
    /// exception and without creating a file.
    /// </summary>
    [Fact]
    public void Without_a_skeleton_nothing_is_written()
    {
        var tool = new SceneObject("Empty", engine: _engine).AddComponent<ExploreMarionet>();
        _engine.Step(0.02f);
        tool.SaveAnimationList();
        Assert.False(File.Exists(Streaming("SlotList.txt")));
        Assert.False(File.Exists(Streaming("Animation.txt")));
    }
}

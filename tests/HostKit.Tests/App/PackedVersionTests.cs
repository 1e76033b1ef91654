using System.Text.Json;
using HostKit.Tests.App.Support;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The packed version follows the packed content: an edit of the content, built and packed again, is extracted again
/// on a data folder that holds the earlier one, and the same content is kept (with a line saying so).
/// </summary>
public sealed class PackedVersionTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-packver-").FullName;

    private string DataDir => Path.Combine(_root, "data");

    private string Streaming => Path.Combine(_root, "streaming");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private int PackedResVersion() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Streaming, "config.json"))).RootElement.GetProperty("resVersion").GetInt32();

    /// <summary>Boots until the launch page shows (the extraction is behind it) and returns what was logged.</summary>
    private List<string> BootToLaunchPage()
    {
        using var app = new BootedApp(DataDir, Streaming, "none");
        Assert.True(app.StepUntil(() => app.Controller is not null, 30), "the launch page did not appear:\n" + string.Join("\n", app.Messages));
        return [.. app.Messages];
    }

    [Fact]
    public void Edited_content_is_extracted_again_on_the_same_data_folder_and_unchanged_content_is_kept()
    {
        SampleContent.Pack(SampleContent.Built, Streaming, resVersion: null);
        var first = PackedResVersion();
        Assert.NotEqual(0, first);
        Assert.NotEqual(1, first);
        Assert.Contains(BootToLaunchPage(), m => m.StartsWith("CopyFile: ", StringComparison.Ordinal));

        // the same content again: same version, nothing extracted, one line says the installed content is kept
        SampleContent.Pack(SampleContent.Built, Streaming, resVersion: null);
        Assert.Equal(first, PackedResVersion());
        var again = BootToLaunchPage();
        Assert.DoesNotContain(again, m => m.StartsWith("CopyFile: ", StringComparison.Ordinal));
        Assert.Single(again, m => m == $"AppUpdateAndDownload>> packed content resVersion {first} was extracted before: the installed content is kept");

        // an edited main script: another version, extracted over the installed content
        var sources = SampleContent.CopySources();
        try
        {
            var main = Path.Combine(sources, "mainapp", "lua", "Comm", "Main.lua");
            File.AppendAllText(main, "\n-- edited\n");
            var build = SampleContent.Build(sources);
            SampleContent.Pack(build, Streaming, resVersion: null);
            Directory.Delete(build, recursive: true);
        }
        finally
        {
            Directory.Delete(sources, recursive: true);
        }
        var edited = PackedResVersion();
        Assert.NotEqual(first, edited);
        var third = BootToLaunchPage();
        Assert.Contains(third, m => m.StartsWith("CopyFile: ", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(Streaming, "mainapp.txt")), File.ReadAllText(Path.Combine(DataDir, "mainapp.txt")));
    }
}

using System.IO.Compression;
using System.Text;
using HostKit.Tools;

namespace HostKit.Tests.Tools;

/// <summary>A temporary folder with a small content package written by the test, and helpers to run the tool on it.</summary>
public sealed class ToolFixture : IDisposable
{
    public ToolFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "hostkit-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Content = Path.Combine(Root, "content");
    }

    public string Root { get; }

    public string Content { get; }

    public string Out(string name) => Path.Combine(Root, name);

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Png(int w = 4, int h = 4) => PngWriter.Encode(w, h, new byte[w * h * 4]);

    /// <summary>
    /// mainapp: scripts Comm/Main.lua and Top.lua, bundles comm (text) and mainapp_comm (template, sprite) with a
    /// dependency, raw picture, reversed picture and sprite sheet; sub-application "kids": one script, one bundle
    /// depending on the shared comm bundle, one raw file.
    /// </summary>
    public void WriteSmallPackages()
    {
        Write("mainapp/lua/Comm/Main.lua", "function Main() return 1 end\n");
        Write("mainapp/lua/Top.lua", "Top = true\n");
        Write("mainapp/bundles/comm/bundle.json", """{ "assets": [ { "name": "hello", "kind": "text", "file": "hello.txt" } ] }""");
        Write("mainapp/bundles/comm/hello.txt", "hello");
        Write("mainapp/bundles/mainapp_comm/bundle.json", """
            { "dependencies": ["comm.lumen3d"],
              "assets": [ { "name": "Panel", "kind": "template", "file": "Panel.json" },
                          { "name": "dot", "kind": "sprite", "file": "dot.png" } ] }
            """);
        Write("mainapp/bundles/mainapp_comm/Panel.json", """{ "name": "Panel", "objects": [ { "name": "Panel", "children": [ { "name": "Inner" } ] } ] }""");
        Write("mainapp/bundles/mainapp_comm/dot.png", Png());
        Write("mainapp/raw/pic.png", Png(2, 2));
        Write("mainapp/raw/secret.png", Png(3, 3));
        Write("mainapp/raw/raw.json", """{ "reversed": ["secret.png"] }""");
        Write("mainapp/raw/sheet.png", Png(8, 8));
        Write("mainapp/raw/sheet.xml", """<TextureAtlas><SubTexture name="a" x="0" y="0" width="4" height="4"/></TextureAtlas>""");
        Write("kids/lua/Kids/Game.lua", "Kids = {}\n");
        Write("kids/bundles/kids_assets/bundle.json", """{ "dependencies": ["comm.lumen3d"], "assets": [ { "name": "note", "kind": "text", "file": "note.txt" } ] }""");
        Write("kids/bundles/kids_assets/note.txt", "note");
        Write("kids/raw/ball.png", Png(2, 2));
    }

    /// <summary>Runs the tool in this process; returns the exit code and what it wrote.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Unpacks an archive as the host does: folders only from directory entries, a file whose folder is missing fails.</summary>
    public static List<string> UnpackLikeHost(string archive, string folder)
    {
        Directory.CreateDirectory(folder);
        var order = new List<string>();
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Read, Encoding.UTF8);
        foreach (var e in zip.Entries)
        {
            order.Add(e.FullName);
            var path = Path.Combine(folder, e.FullName);
            if (e.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            if (!Directory.Exists(Path.GetDirectoryName(path))) throw new IOException($"folder of {e.FullName} does not exist when its entry comes");
            using var s = e.Open();
            using var f = File.Create(path);
            s.CopyTo(f);
        }
        return order;
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "HostKit.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("HostKit.sln not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

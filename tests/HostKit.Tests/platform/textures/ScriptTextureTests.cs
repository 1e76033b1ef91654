/*
 * Runs a Lua script against the texture functions and checks from C# what the script got back. The
 * constructor registers the host types before the VM starts, and Dispose closes the VM before the
 * platform fixture. The test writes pictures to disk, the script loads one, saves it and installs
 * a pick callback, and scene messages then trigger that callback. Script and test share the
 * globals out and picked.
 */
using HostKit.Boot;
using HostKit.Platform;
using HostKit.ScriptHost.Binding;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Textures;

/// <summary>The texture members as scripts use them, through the binding layer and the real Lua VM.</summary>
public sealed class ScriptTextureTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Android);
    private readonly LuaRuntime _lua = new();

    public ScriptTextureTests()
    {
        HostTypes.Register(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Scripts_load_save_and_receive_picked_textures()
    {
        // The two pictures differ in size on both axes, 5 × 3 and 9 × 4, so a swapped axis or the
        // wrong file shows in the results.
        PictureFiles.Write(_f.App.PersistentDataPath + "/art/star.png", PictureFiles.Png(5, 3, Color.Green));
        var album = Directory.CreateDirectory(Path.Combine(_f.Root, "album")).FullName;
        PictureFiles.Write(Path.Combine(album, "p.png"), PictureFiles.Png(9, 4, Color.Blue));
        _lua.SetGlobal("out", _f.App.PersistentDataPath + "/copy/star.png");

        var sizes = _lua.DoString("""
            local t = Util.LoadTexture2D('art/star.png', false)
            Util.SaveTexture2D(out, t)
            picked = {}
            PluginManager.Instance.OnPickTextureFromAlbum = function(tex)
                picked[#picked + 1] = tex and (tex.Width .. 'x' .. tex.Height) or 'none'
            end
            return t.Width, t.Height, Util.LoadTexture2D('art/missing.png', true) == nil
            """);
        Assert.Equal(new object?[] { 5L, 3L, true }, sizes);
        var (w, h, _) = ImageCodec.Decode(File.ReadAllBytes(_f.App.PersistentDataPath + "/copy/star.png"));
        Assert.Equal((5, 3), (w, h));

        var pm = PluginManager.Instance;
        // No frame is stepped between the messages and the check, so each must reach the Lua
        // callback at once. Two of them end in nil, the empty text and the path with no file.
        pm.SceneObject.SendMessage("OnPickImageFinished", "");
        pm.SceneObject.SendMessage("OnPickImageFinished", "{\"path\":\"" + album + "/p.png\"}");
        pm.SceneObject.SendMessage("OnPickImageFinished", "{\"path\":\"" + album + "/gone.png\"}");
        Assert.Equal(new object?[] { "none", "9x4", "none" }, ((ScriptTable)_lua.GetGlobal("picked")!).ToArray());
    }
}

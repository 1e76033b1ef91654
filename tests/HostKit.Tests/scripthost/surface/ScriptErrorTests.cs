/*
 * Runs short Lua snippets in a started host and checks what a script author gets to read when they
 * fail. The constructor writes an empty Main and starts the host, and xUnit builds a new instance
 * for each test case, so no case sees another's globals. Most checks catch the LuaScriptException
 * and compare its message, while the callback test looks in the captured log instead.
 */
using HostKit.Resources;
using HostKit.ScriptHost.Binding;
using HostKit.Tests.ScriptHost;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.Surface;

/// <summary>Errors that help script authors, through the host's real registration.</summary>
public sealed class ScriptErrorTests : ScriptHostFixture
{
    public ScriptErrorTests()
    {
        WriteMain("function Main() end");
        StartHost();
    }

    [Fact]
    public void A_destroyed_object_raises_when_used_and_IsNil_tells_it_apart()
    {
        Lua.DoString("go = SceneObject.New('Ball') sprite = SpriteDrag() go:AttachComponent(sprite) t = go.Transform");
        Assert.Equal(false, Eval("IsNil(go) or IsNil(sprite) or go.IsDestroyed"));
        Lua.DoString("go:Destroy()");
        // One frame runs before the checks, so the test makes no claim about the state between
        // Destroy and the next step.
        Engine.Step(1f / 60);
        Assert.Equal(true, Eval("IsNil(go) and IsNil(sprite) and go.IsDestroyed and sprite.IsDestroyed and not go.IsAlive"));
        Assert.Contains("SceneObject 'Ball' was destroyed", Assert.Throws<LuaScriptException>(() => Lua.DoString("go:SetActive(true)", "@game.lua")).LuaMessage);
        Assert.Contains("SpriteDrag 'Ball' was destroyed", Assert.Throws<LuaScriptException>(() => Lua.DoString("sprite.canDrag = false", "@game.lua")).LuaMessage);
        Assert.Contains("was destroyed", Assert.Throws<LuaScriptException>(() => Lua.DoString("return sprite.canDrag", "@game.lua")).LuaMessage);
        // IsNil must be true just for nil and destroyed objects: 0, an empty table and a live
        // object are all not nil.
        Assert.Equal(true, Eval("IsNil(nil) and not IsNil(0) and not IsNil({}) and not IsNil(SceneObject.New('alive'))"));
    }

    [Theory]
    [InlineData("return AssetType.Spritez", "'Spritez' is not a member of AssetType (valid names: ")]
    [InlineData("return ResManager.Asset('a.png', 'Textur', 'Resources')", "'Textur' is not a member of AssetType (valid names: ")]
    public void An_unknown_enum_name_lists_the_valid_names(string code, string message)
    {
        var text = Assert.Throws<LuaScriptException>(() => Lua.DoString(code, "@game.lua")).LuaMessage;
        Assert.Contains(message, text);
        foreach (var n in Enum.GetNames<AssetType>()) Assert.Contains(n, text);
    }

    [Fact]
    public void An_error_in_a_script_callback_the_host_calls_is_logged_even_when_the_caller_carries_on()
    {
        Lua.DoString("AppUpdateAndDownloader.Instance.OnFail = function(app) error('handler broke for ' .. app) end", "@game.lua");
        var onFail = AppUpdateAndDownloader.Instance.OnFail!;
        // a caller that swallows what its callback raised still leaves the error in the log
        try { onFail("mainapp"); }
        catch (LuaScriptException) { }
        var logged = Logs.Matching("handler broke for mainapp");
        Assert.Single(logged);
        Assert.Equal(LogLevel.Error, logged[0].Level);
        Assert.Contains("game.lua:1:", logged[0].Message);
    }
}

using System.Text;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>Script-callable helpers, the registration list, and the script-host members of Util.</summary>
public sealed class LuaHelperTests : ScriptHostFixture
{
    public LuaHelperTests()
    {
        WriteMain("got = {} function Main() end");
        StartHost();
    }

    [Fact]
    public void OnJsonCallFunc_logs_the_text_and_its_length_then_calls()
    {
        var text = "{\"k\":\"" + Guid.NewGuid().ToString("N") + "\"}";
        Lua.DoString("function onJson(s) got[#got + 1] = s end");
        Lua.SetGlobal("text", text);
        Lua.DoString("LuaHelper.OnJsonCallFunc(text, onJson) LuaHelper.OnJsonCallFunc(text, nil)");
        Assert.Equal(text, Eval("got[1]"));
        Assert.Null(Eval("got[2]"));
        var line = "OnJsonCallback data:>>" + text + " lenght:>>" + text.Length;
        Assert.Equal(2, Logs.Matching(line).Count);
        Assert.All(Logs.Matching(line), e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void OnCallLuaFunc_calls_with_the_bytes_then_logs_their_length()
    {
        var fn = (ScriptFunction)Lua.DoString("return function(b) got.bytes = b got.logged = #got end")[0]!;
        var watch = Logs;
        LuaHelper.OnCallLuaFunc(Encoding.UTF8.GetBytes("abc\0def"), fn);
        Assert.Equal("abc\0def", Eval("got.bytes"));
        Assert.NotEmpty(watch.Matching("OnCallLuaFunc length:>>7"));
        LuaHelper.OnCallLuaFunc([1, 2], null);
        Assert.NotEmpty(watch.Matching("OnCallLuaFunc length:>>2"));
    }

    [Fact]
    public void GetType_finds_only_script_visible_classes()
    {
        Assert.Equal(typeof(LuaManager), LuaHelper.GetType("HostKit.LuaManager"));
        Assert.Equal(typeof(SceneObject), LuaHelper.GetType("Lumen.SceneObject"));
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        Assert.Null(LuaHelper.GetType("HostKit.LuaLoader"));
        Assert.Null(LuaHelper.GetType("LuaManager"));
        // A class object is never handed to scripts.
        Assert.Contains("'GetType' is not a member of LuaHelper", Assert.Throws<LuaScriptException>(() => Eval("LuaHelper.GetType")).LuaMessage);
    }

    [Fact]
    public void Every_listed_class_is_reachable_from_scripts_under_its_name()
    {
        foreach (var t in HostTypes.Host.Concat(HostTypes.Engine))
        {
            Assert.True(Eval($"{t.Name} ~= nil") is true, $"{t.Name} is not visible to scripts");
        }
        Assert.Equal(2724L, Eval("AdType.AdTypeRewardedAds"));
        Assert.Equal(true, Eval("type(LuaComponent.Get) ~= 'nil' and type(Util.CallMethod) ~= 'nil'"));
    }

    [Fact]
    public void SendEventMap_from_a_script_table_and_ClearMemory_with_a_running_host()
    {
        var bridge = new RecordingJavaBridge();
        PlatformContext.For(Engine).JavaBridge = bridge;
        _ = PluginManager.Instance;
        bridge.Calls.Clear();
        Lua.DoString("Util.SendEventMap('level', { id = 3, mode = 'easy' }) Util.SendEventMap('home', nil)");
        var map = bridge.MethodCalls.Single(c => c.Method == "sendEventByMap");
        Assert.Equal("level", map.Values[0]);
        Assert.Equal([new("id", "3"), new("mode", "easy")],
            Assert.IsType<List<KeyValuePair<string, string>>>(((JavaObject)map.Values[1]!).Handle).OrderBy(p => p.Key));
        var plain = bridge.MethodCalls.Single(c => c.Method == "sendEvent");
        Assert.Equal(["home", ""], plain.Values);

        Lua.DoString("garbage = {} for i = 1, 10000 do garbage[i] = { i } end garbage = nil");
        var before = Lua.MemoryKilobytes;
        Util.ClearMemory();
        Assert.True(Lua.MemoryKilobytes < before, $"the script runtime was collected ({before} kB before, {Lua.MemoryKilobytes} kB after)");
    }
}

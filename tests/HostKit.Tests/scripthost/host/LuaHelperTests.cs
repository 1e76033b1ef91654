/*
 * Exercises calls between C# and Lua on a running script host. The constructor writes a main
 * script holding a global table named got and an empty Main, then starts the host. Tests run
 * script text with Lua.DoString, leave results in got or on engine objects, and read them back
 * with Eval, from C#, or from the collected log entries.
 */
using System.Text;
using HostKit.Boot;
using HostKit.Interaction;
using HostKit.Platform;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>Script-callable helpers, the registration list, and the script-host members of Util.</summary>
public sealed class LuaHelperTests : ScriptHostFixture
{
    public LuaHelperTests()
    {
        // got is global so that chunks run later can share it; Main is defined because starting
        // without one logs a warning.
        WriteMain("got = {} function Main() end");
        StartHost();
    }

    [Fact]
    public void OnJsonCallFunc_logs_the_text_and_its_length_then_calls()
    {
        // The new GUID keeps entries from other calls out of the match. The text is 40 characters
        // long: 6 before the 32 GUID digits and 2 after.
        var text = "{\"k\":\"" + Guid.NewGuid().ToString("N") + "\"}";
        Lua.DoString("function onJson(s) got[#got + 1] = s end");
        Lua.SetGlobal("text", text);
        // The second call passes nil for the function, so it must log like the first but call
        // nothing: two log lines, one entry in got.
        Lua.DoString("LuaHelper.OnJsonCallFunc(text, onJson) LuaHelper.OnJsonCallFunc(text, nil)");
        Assert.Equal(text, Eval("got[1]"));
        Assert.Null(Eval("got[2]"));
        // Matching is ordinal, so the expected text has to repeat the logged spelling exactly.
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
        // The zero byte in the middle must not cut the data short: 3 + 1 + 3 bytes arrive, and the
        // log says 7.
        Assert.Equal("abc\0def", Eval("got.bytes"));
        Assert.NotEmpty(watch.Matching("OnCallLuaFunc length:>>7"));
        // Without a function the length is still logged.
        LuaHelper.OnCallLuaFunc([1, 2], null);
        Assert.NotEmpty(watch.Matching("OnCallLuaFunc length:>>2"));
    }

    [Fact]
    public void GetType_finds_only_script_visible_classes()
    {
        Assert.Equal(typeof(LuaManager), LuaHelper.GetType("HostKit.LuaManager"));
        Assert.Equal(typeof(SceneObject), LuaHelper.GetType("Lumen.SceneObject"));
        // Being a real .NET type or a host class is not enough: neither of these two is visible to
        // scripts. The last name fails because its namespace is missing.
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        Assert.Null(LuaHelper.GetType("HostKit.LuaLoader"));
        Assert.Null(LuaHelper.GetType("LuaManager"));
        // Scripts get the class table of a registered class, never a class object, and nothing for any other name.
        Assert.Equal(true, Eval("LuaHelper.GetType('HostKit.LuaManager') == LuaManager"));
        Assert.Equal(true, Eval("LuaHelper.GetType('Lumen.SceneObject') == SceneObject"));
        // A nested class is found with a dot between the names; the reflection form with a plus
        // sign gives nil.
        Assert.Equal(true, Eval("LuaHelper.GetType('SpriteDrag+TriggerType') == nil and LuaHelper.GetType('SpriteDrag.TriggerType') == SpriteDrag.TriggerType"));
        Assert.Equal(true, Eval("LuaHelper.GetType('System.IO.File') == nil and LuaHelper.GetType('HostKit.LuaLoader') == nil"));
        // A number is rejected here, although Lua's own string functions would convert it.
        Assert.Contains("string expected, got number", Assert.Throws<LuaScriptException>(() => Eval("LuaHelper.GetType(1)")).LuaMessage);
    }

    [Fact]
    public void Every_listed_class_is_reachable_from_scripts_under_its_name()
    {
        // The test walks the registration lists themselves, so a newly listed class is covered
        // without a change here.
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
        // The recording bridge is set before PluginManager.Instance is touched; the calls recorded
        // up to then are cleared, so the Single checks below count only what the script causes.
        PlatformContext.For(Engine).JavaBridge = bridge;
        _ = PluginManager.Instance;
        bridge.Calls.Clear();
        Lua.DoString("Util.SendEventMap('level', { id = 3, mode = 'easy' }) Util.SendEventMap('home', nil)");
        var map = bridge.MethodCalls.Single(c => c.Method == "sendEventByMap");
        Assert.Equal("level", map.Values[0]);
        // The number 3 arrives as the text "3". The pairs are sorted because Lua gives no fixed
        // order when walking a table.
        Assert.Equal([new("id", "3"), new("mode", "easy")],
            Assert.IsType<List<KeyValuePair<string, string>>>(((JavaObject)map.Values[1]!).Handle).OrderBy(p => p.Key));
        // A nil map takes the other route: sendEvent with an empty string as its second value.
        var plain = bridge.MethodCalls.Single(c => c.Method == "sendEvent");
        Assert.Equal(["home", ""], plain.Values);

        // The 10000 small tables are unreachable once garbage is nil, but they keep their memory
        // until a collection runs, which is what the comparison below detects.
        Lua.DoString("garbage = {} for i = 1, 10000 do garbage[i] = { i } end garbage = nil");
        var before = Lua.MemoryKilobytes;
        Util.ClearMemory();
        Assert.True(Lua.MemoryKilobytes < before, $"the script runtime was collected ({before} kB before, {Lua.MemoryKilobytes} kB after)");
    }

    [Fact]
    public void Scripts_add_and_find_components_of_registered_classes_by_name()
    {
        // Both name forms are used: the short "SpriteDrag" and the full "Lumen.BoxCollider2D".
        // Asking for a component the object does not have gives nil instead of an error.
        Lua.DoString("""
            local go = SceneObject("Piece")
            local drag = LuaHelper.AddComponent(go, "SpriteDrag")
            drag.dragIgnoreTop = false
            got.box = LuaHelper.AddComponent(go, "Lumen.BoxCollider2D")
            got.box.Size = Vector2(2, 3)
            got.same = LuaHelper.GetComponent(go, "SpriteDrag") == drag
            got.none = LuaHelper.GetComponent(go, "SpriteTouch")
            got.go = go
            """);
        var go = (SceneObject)Eval("got.go")!;
        // Reading the values from C# shows that the script changed the real components.
        Assert.False(go.GetComponent<SpriteDrag>()!.dragIgnoreTop);
        Assert.Equal(new System.Numerics.Vector2(2, 3), go.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(true, Eval("got.same"));
        Assert.Null(Eval("got.none"));
    }

    [Theory]
    [InlineData("System.IO.FileStream", "is not a component class scripts can use")] // not registered
    [InlineData("HostTypes", "is not a component class scripts can use")] // registered nowhere, and not a component
    [InlineData("Util", "is not a component class scripts can use")] // registered, not a component
    [InlineData("Renderer", "is not a component class scripts can use")] // abstract
    [InlineData("Collider2D", "is not a component class scripts can use")] // abstract
    public void Only_registered_concrete_component_classes_can_be_added(string name, string message)
    {
        Lua.SetGlobal("name", name);
        // pcall turns the error into return values, so the chunk goes on and stores the object,
        // which is then checked to have gained no component.
        var ok = Lua.DoString("local go = SceneObject('X') local ok, e = pcall(LuaHelper.AddComponent, go, name) got.go = go return ok, e");
        Assert.Equal(false, ok[0]);
        Assert.Contains(message, (string)ok[1]!, StringComparison.Ordinal);
        Assert.Empty(((SceneObject)Eval("got.go")!).Components);
    }

    [Fact]
    public void Scripts_reach_the_engine_tweens()
    {
        var go = new SceneObject("Moved");
        Lua.SetGlobal("t", go.Transform);
        Lua.DoString("got.tween = LuaHelper.Tweens:Move(t, Vector3(4, 0, 0), 1):OnComplete(function() got.done = true end)");
        // 60 steps of 0.02 s make 1.2 s, past the tween's duration of 1, so the end position is
        // reached and OnComplete has run.
        for (var i = 0; i < 60; i++) Engine.Step(0.02f);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 0), go.Transform.Position);
        Assert.Equal(true, Eval("got.done"));
    }
}

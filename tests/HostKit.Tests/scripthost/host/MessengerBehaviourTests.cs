/*
 * Exercises one messenger component's event table from C# and, in the last test, from Lua. xUnit
 * constructs the class anew for each test, so a test starts with its own engine, one scene object
 * carrying the messenger and an empty log. Most listeners append to that log, and comparing it
 * with a full expected list checks which of them ran, how often and in what order. Refused calls
 * are checked by exception text, followed by a dispatch that shows what the table still holds.
 */
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>The per-object publish/subscribe table: order, signatures, removal, dispatch rules, scripts, destruction.</summary>
public sealed class MessengerBehaviourTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly MessengerBehaviour _m;
    private readonly List<string> _log = [];

    public MessengerBehaviourTests()
    {
        // The object is given this test's engine explicitly, so the messenger lives in the engine
        // that the destruction test steps and that Dispose shuts down.
        _m = new SceneObject("talker", engine: _engine).AddComponent<MessengerBehaviour>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Listeners_are_called_in_registration_order_and_a_double_registration_twice()
    {
        Action a = () => _log.Add("a");
        Action b = () => _log.Add("b");
        _m.AddListener("go", a);
        _m.AddListener("go", b);
        _m.AddListener("go", a);
        _m.DispatchEvent("go");
        Assert.Equal(["a", "b", "a"], _log);

        _log.Clear();
        _m.RemoveListener("go", a); // the last registration goes
        _m.DispatchEvent("go");
        // Removing the first registration would have left b, a, so this order pins down which of
        // the two equal delegates went.
        Assert.Equal(["a", "b"], _log);
    }

    [Fact]
    public void Typed_events_carry_their_arguments()
    {
        _m.AddListener<int>("one", x => _log.Add($"one {x}"));
        _m.AddListener<int, string>("two", (x, y) => _log.Add($"two {x} {y}"));
        _m.AddListener<int, string, bool>("three", (x, y, z) => _log.Add($"three {x} {y} {z}"));
        _m.DispatchEvent("one", 1);
        _m.DispatchEvent("two", 2, "b");
        _m.DispatchEvent("three", 3, "c", true);
        Assert.Equal(["one 1", "two 2 b", "three 3 c True"], _log);
    }

    [Fact]
    public void A_name_is_present_exactly_while_it_has_a_listener()
    {
        Action a = () => { };
        Assert.False(_m.HasEventListener("e"));
        _m.AddListener("e", a);
        Assert.True(_m.HasEventListener("e"));
        _m.RemoveListener("e", a);
        Assert.False(_m.HasEventListener("e"));
        _m.RemoveListener("e", a);          // absent: ignored
        _m.RemoveListener("never", a);      // never there: ignored
        _m.DispatchEvent("never");          // nobody listens: nothing
        // With no listener under the name there is no signature to compare against, so arguments
        // of other types pass as quietly as none.
        _m.DispatchEvent("never", 1, "x");
    }

    [Fact]
    public void Inconsistent_signatures_raise_the_documented_errors_and_leave_the_table_alone()
    {
        Action a = () => _log.Add("a");
        _m.AddListener("e", a);

        // The first listener fixes the signature for e as plain Action. The message uses the
        // reflection name, in which Action`1 stands for one type argument, so Action<int> here and
        // Action<string> below read the same.
        var add = Assert.Throws<MessengerException>(() => _m.AddListener<int>("e", _ => { }));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type e. Current listeners have type Action and listener being added has type Action`1", add.Message);
        var remove = Assert.Throws<MessengerException>(() => _m.RemoveListener<string>("e", _ => { }));
        Assert.Equal("Attempting to remove listener with inconsistent signature for event type e. Current listeners have type Action and listener being removed has type Action`1", remove.Message);
        var dispatch = Assert.Throws<MessengerException>(() => _m.DispatchEvent("e", 5));
        Assert.Equal("e", dispatch.Message);

        // A single "a" shows that the three refused calls neither added a listener nor removed the
        // existing one.
        _m.DispatchEvent("e");
        Assert.Equal(["a"], _log);
    }

    [Fact]
    public void A_dispatch_needs_exactly_the_listeners_signature()
    {
        _m.AddListener<object>("e", o => _log.Add($"{o}"));
        // Type inference makes this a dispatch of string. C# would let an Action<object> take a
        // string, but the table wants the exact type, so the next dispatch names object
        // explicitly.
        Assert.Equal("e", Assert.Throws<MessengerException>(() => _m.DispatchEvent("e", "text")).Message);
        _m.DispatchEvent<object>("e", "text");
        Assert.Equal(["text"], _log);
    }

    [Fact]
    public void Changes_made_by_a_listener_apply_from_the_next_dispatch()
    {
        Action late = () => _log.Add("late");
        // Declared before first because that lambda captures the variable; it is assigned before
        // the dispatch, so the removal sees the real delegate.
        Action? second = null;
        Action first = () =>
        {
            _log.Add("first");
            _m.AddListener("e", late);
            _m.RemoveListener("e", second!);
        };
        second = () => _log.Add("second");
        _m.AddListener("e", first);
        _m.AddListener("e", second);
        // While first runs, the table changes from first, second to first, late. The running
        // dispatch keeps the list it began with, so second still runs and late waits.
        _m.DispatchEvent("e");
        Assert.Equal(["first", "second"], _log);
        _log.Clear();
        _m.RemoveListener("e", first);
        _m.DispatchEvent("e");
        Assert.Equal(["late"], _log);
    }

    [Fact]
    public void RemoveAllListeners_and_destruction_empty_the_table()
    {
        _m.AddListener("a", () => { });
        _m.AddListener<int>("b", _ => { });
        _m.RemoveAllListeners();
        Assert.False(_m.HasEventListener("a"));
        Assert.False(_m.HasEventListener("b"));

        _m.AddListener("a", () => { });
        _m.SceneObject.Destroy();
        // A frame passes before the check, so the test does not rely on Destroy taking effect at
        // once.
        _engine.Step(1f / 60f);
        Assert.False(_m.HasEventListener("a"));
    }

    [Fact]
    public void Scripts_listen_with_functions_and_get_the_errors_as_Lua_errors()
    {
        using var lua = new LuaRuntime();
        HostTypes.Register(lua);
        lua.Start();
        lua.SetGlobal("m", _m);
        lua.DoString("""
            n = 0
            local function f() n = n + 1 end
            m:AddListener("tick", f)
            m:AddListener("tick", f)
            m:RemoveListener("tick", f)
            m:DispatchEvent("tick")
            m:DispatchEvent("tick")
            """);
        // Two registrations less one removal leave one, and two dispatches then count to 2. A
        // removal that failed to match the Lua function would give 4, and one that took both would
        // give 0.
        Assert.Equal(2L, lua.DoString("return n")[0]);
        Assert.True(_m.HasEventListener("tick"));

        _m.AddListener<int>("typed", _ => { });
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("m:AddListener('typed', function() end)"));
        Assert.Contains("Attempting to add listener with inconsistent signature for event type typed.", error.LuaMessage);
        var bad = Assert.Throws<LuaScriptException>(() => lua.DoString("m:DispatchEvent('typed')"));
        Assert.Contains("MessengerException: typed", bad.LuaMessage);
        Assert.Equal(false, lua.DoString("return m:HasEventListener('none')")[0]);
    }
}

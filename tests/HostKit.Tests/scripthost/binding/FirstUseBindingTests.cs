/*
 * Runs short Lua chunks against the registered sample classes and compares the result, or the
 * error text, with a fixed string. The two theories pass each row to Outcome twice, with and
 * without the UseEverything warm-up, and Outcome builds a new engine and runtime for each run
 * through NewRuntime. The two facts cover what a row cannot express: a surface set between two
 * registrations, and the keys of a class table after its first use. The class does not build on
 * LuaFixture, because a surface has to be in place before the types are registered.
 */
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>
/// A registered class binds its members when a script first uses it. Each case runs twice through the real
/// runtime: in a fresh runtime, where the case is the first thing that touches the classes it names, and in a
/// runtime where every class was used and every kind of object handed out before; both must give what scripts
/// have always seen (values, errors with the script's position, nested types, enumerations, inheritance,
/// <c>getmetatable</c>).
/// </summary>
[Collection(SampleStaticsCollection.Name)]
public sealed class FirstUseBindingTests
{
    /// <summary>
    /// Gadget derives from Widget, so rows about inherited members need both here. Counter is
    /// reached by its own name and also through Registry.MakeCounter.
    /// </summary>
    private static readonly Type[] Registered = [typeof(Host), typeof(Widget), typeof(Gadget), typeof(Shade), typeof(Registry), typeof(Counter)];

    /// <summary>Touches every class table and hands out an object of every class: afterwards everything is bound.</summary>
    private const string UseEverything = """
        for _, T in ipairs({ Host, Widget, Gadget, Registry }) do pcall(function() return T.NotAMember end) end
        pcall(function() return Widget.Info.NotAMember end)
        for _, make in ipairs({ Widget, Gadget, function() return Widget.Info('i', 1) end, function() return Registry.MakeCounter() end }) do pcall(make) end
        """;

    public static TheoryData<string, string> Cases => new()
    {
        // construction and static members
        { "return Widget('a').Name", "a" },
        { "return Widget.New('b').Name", "b" },
        { "return Widget().Name", "w" },
        { "return Host.Add(2, 3)", "5" },
        { "return Host.Answer", "42" },
        { "return Host.Label", "host" },
        // the write is undone in the same chunk: the samples' statics are shared by every test of the binding
        { "Host.Label = 'x' local v = Host.Label Host.Label = 'host' return v", "x" },
        { "return select(2, Host.Divide(7, 2))", "1" },
        { "Host.Add = 5 return Host.Add", "5" },
        { "return type(Host.Add)", "function" },
        { "return getmetatable(Host).__name", "Host" },
        { "return type(getmetatable(Widget).__call)", "function" },
        { "return getmetatable(Host).__call", "nil" },
        // nested types and enumerations
        { "return Widget.Mode.On", "1" },
        { "return rawget(Widget, 'Mode') == Widget.Mode", "true" },
        { "local i = Widget.Info('t', 3) return i.Title .. i.Count", "t3" },
        { "return Shade.Dark", "2" },
        { "return Widget().Current == Widget.Mode.Off", "true" },
        // instances and inheritance
        { "local w = Widget() w.Counter = 4 return w:Step(1)", "5" },
        { "return getmetatable(Widget())", "Widget" },
        { "return getmetatable(Gadget())", "Gadget" },
        { "return Gadget().Name", "g" },
        { "return Gadget():Add(1, 2)", "3" },
        { "return Gadget().Extra", "5" },
        { "return Host.Kind(Gadget())", "widget:g" },
        { "return Host.Kind(Widget('k'))", "widget:k" },
        { "local w = Widget() w.Size = 0.5 return w.Size", "0.5" },
        { "local w = Widget() w.OnTap = function(n) seen = n end w:Tap(9) return seen", "9" },
        { "local w, n = Widget(), 0 w.Clicked:Add(function() n = n + 1 end) w:Click('me') return n", "1" },
        { "return Registry.MakeCounter():Bump()", "11" },
        { "return getmetatable(Registry.MakeCounter())", "Counter" },
        { "return Counter().Value", "0" },
        { "return Counter.New():Bump()", "1" },
        { "return type(Registry.Ticked)", "userdata" },
        { "return tostring(Widget('t'))", "Widget t" },
        { "return Widget() == Widget()", "false" },
        { "local w = Widget() return w:Self() == w", "true" },
        // errors keep the script's position
        { "return Host.Nope", "error: test.lua:1: 'Nope' is not a member of Host" },
        { "Host.Nope = 1", "error: test.lua:1: 'Nope' is not a member of Host" },
        { "Host.Answer = 1", "error: test.lua:1: 'Answer' of Host is read-only" },
        { "return Widget.Add", "error: test.lua:1: 'Add' is not a member of Widget" },
        { "return Widget().Nope", "error: test.lua:1: 'Nope' is not a member of Widget" },
        { "return Gadget().Nope", "error: test.lua:1: 'Nope' is not a member of Gadget" },
        { "Widget().ReadOnly = 1", "error: test.lua:1: 'ReadOnly' of Widget is read-only" },
        { "return Shade.Dim", "error: test.lua:1: 'Dim' is not a member of Shade (valid names: Light, Dark)" },
        { "return Widget.Mode.Dim", "error: test.lua:1: 'Dim' is not a member of Mode (valid names: Off, On)" },
        { "return Host.OnlyInt('x')", "error: test.lua:1: bad argument #1 to 'OnlyInt' (number expected, got string)" },
        { "return Widget.New(1, 2, 3)", "error: test.lua:1: bad arguments to 'Widget' (no overload takes (number, number, number))" },
        { "return Host[1]", "error: test.lua:1: members of Host are named by strings, got number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_class_used_first_answers_as_a_bound_one(string chunk, string expected)
    {
        // If this check fails and the next one would pass, the fault depends on the class being
        // untouched. The same expected text serves both, so a row cannot describe a difference
        // between the two states.
        Assert.Equal(expected, Outcome(null, chunk, useEverythingFirst: false));
        Assert.Equal(expected, Outcome(null, chunk, useEverythingFirst: true));
    }

    /// <summary>Under a declared surface only the listed members show, whichever member a script uses first.</summary>
    public static TheoryData<string, string> SurfaceCases => new()
    {
        { "return Widget('a').Name", "a" },
        { "return Widget().Counter", "error: test.lua:1: 'Counter' is not a member of Widget" },
        { "local w = Widget() w.Name = 'n' return w.Name", "n" },
        { "Widget().Counter = 3", "error: test.lua:1: 'Counter' is not a member of Widget" },
        { "return Gadget().Name", "g" },
        { "return Gadget().Extra", "5" },
        { "return Gadget():Step(1)", "error: test.lua:1: 'Step' is not a member of Gadget" },
        { "return Host.Add(1, 1)", "2" },
        { "return Host.Answer", "error: test.lua:1: 'Answer' is not a member of Host" },
        { "return Host.Label", "host" },
        { "Host.Label = 'y'", "error: test.lua:1: 'Label' of Host is read-only" },
        { "return Widget.Mode", "error: test.lua:1: 'Mode' is not a member of Widget" },
        { "return Registry.Tick", "error: test.lua:1: 'Tick' is not a member of Registry" },
        { "return getmetatable(Registry.MakeCounter())", "error: test.lua:1: 'MakeCounter' is not a member of Registry" },
    };

    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void A_class_used_first_shows_only_its_declared_surface(string chunk, string expected)
    {
        // Member names are separated by spaces, and .ctor stands for construction. A bare name
        // allows reading and writing, as the Name row shows, while Label:get allows reading and
        // makes a write fail as read-only. A type added without a list, like Registry, keeps its
        // table but shows no members. Gadget().Name works although Gadget does not list Name,
        // because Widget does; Step is listed by neither and is refused.
        var surface = new ScriptSurface()
            .Add(typeof(Widget), ".ctor Name Add")
            .Add(typeof(Gadget), ".ctor Extra")
            .Add(typeof(Host), "Add Label:get")
            .Add(typeof(Registry));
        Assert.Equal(expected, Outcome(surface, chunk, useEverythingFirst: false));
        // The warm-up touches members that this surface hides, such as Widget.Info and
        // Registry.MakeCounter, so this run also shows that such failed attempts do not change
        // what scripts see later.
        Assert.Equal(expected, Outcome(surface, chunk, useEverythingFirst: true));
    }

    [Fact]
    public void A_class_registered_before_a_surface_keeps_every_member_when_first_used_after_it()
    {
        using var engine = new Engine();
        using var lua = new LuaRuntime();
        lua.RegisterTypes(typeof(Widget));
        // The order of these calls is the point of the test. Widget is registered with no surface
        // and Gadget under one that does not list Widget, yet both are first used after the
        // assignment. The surface in force at registration has to count: if the one current at
        // first use were applied, Widget's Counter would be refused.
        lua.Surface = new ScriptSurface().Add(typeof(Gadget), ".ctor");
        lua.RegisterTypes(typeof(Gadget));
        lua.Start();
        // The number may arrive as an integer or a double depending on the Lua in use, so it is
        // converted before it is compared.
        Assert.Equal(4, Convert.ToInt32(lua.DoString("local w = Widget() w.Counter = 4 return w.Counter", "@test.lua")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("test:1: 'Name' is not a member of Gadget", Assert.Throws<LuaScriptException>(() => lua.DoString("return Gadget().Name", "=test")).LuaMessage);
    }

    [Fact]
    public void After_first_use_the_class_table_lists_what_it_always_listed()
    {
        using var engine = new Engine();
        using var lua = NewRuntime(null);
        // Reading Host.Answer is the first use and has to come before the loop, as pairs walks the
        // keys present in the table. Answer itself is not expected among them: the list compared
        // below holds method names alone.
        var keys = lua.DoString("local _ = Host.Answer local k = {} for n in pairs(Host) do k[#k + 1] = n end table.sort(k) return table.concat(k, ',')", "@test.lua")[0];
        // Property and event accessors are special names and drop out, as do open generic methods
        // and TypeOf. Overloads share one key, hence Distinct. The ordinal order is there to match
        // table.sort, which does not follow .NET culture rules.
        var methods = typeof(Host).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.Name != "TypeOf").Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(",", methods), keys);
    }

    private static LuaRuntime NewRuntime(ScriptSurface? surface)
    {
        // The surface is set in the initializer, before RegisterTypes, because a class takes the
        // surface in force when it is registered.
        var lua = new LuaRuntime { Surface = surface };
        lua.RegisterTypes(Registered);
        lua.Start();
        return lua;
    }

    private static string Outcome(ScriptSurface? surface, string chunk, bool useEverythingFirst)
    {
        // Locals declared with using are disposed in reverse order, so the runtime closes before
        // the engine, the same order LuaFixture.Dispose keeps.
        using var engine = new Engine();
        using var lua = NewRuntime(surface);
        // This runs outside the try on purpose: the chunk's pcalls absorb the errors it provokes,
        // so anything that still escapes fails the test and is not taken for the row's outcome.
        if (useEverythingFirst) lua.DoString(UseEverything, "=warm");
        try
        {
            var r = lua.DoString("return tostring((function() " + chunk + " end)())", "@test.lua");
            return (string)r[0]!;
        }
        catch (LuaScriptException ex)
        {
            return "error: " + ex.LuaMessage;
        }
    }
}

/*
 * Runs short Lua snippets against the bound Host, Widget and Gadget types and compares the error
 * texts or results. Run executes a snippet, Eval returns its value and Error returns the message
 * of one that must fail. The first test alternates failing and working calls to show that a
 * failure leaves the binding usable; the others cover overload choice and members that scripts
 * cannot reach.
 */
namespace HostKit.Tests.Binding;

/// <summary>Wrong types and counts give catchable errors on the first call and on every later one: no process abort.</summary>
public sealed class ArgumentErrorTests : LuaFixture
{
    /// <summary>
    /// A row holds a working snippet, a failing one and the expected message. Strings are not
    /// converted to numbers, so '12' fails where plain Lua arithmetic would take it. Numbers fail
    /// in two ways: 1.5 and 2^63 have no 64-bit integer form, while 2^31 has one but exceeds the
    /// Int32 maximum of 2147483647. For method calls the argument number leaves out self, so 'a' in
    /// w:Add('a', 1) is #1.
    /// </summary>
    [Theory]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt('12')", "bad argument #1 to 'OnlyInt' (number expected, got string)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(1.5)", "bad argument #1 to 'OnlyInt' (number has no integer representation)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(2^31)", "bad argument #1 to 'OnlyInt' (number 2147483648 out of range for Int32)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(2^63)", "bad argument #1 to 'OnlyInt' (number has no integer representation)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(2147483648)", "bad argument #1 to 'OnlyInt' (number 2147483648 out of range for Int32)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt()", "bad argument #1 to 'OnlyInt' (number expected, got no value)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(nil)", "bad argument #1 to 'OnlyInt' (number expected, got nil)")]
    [InlineData("Host.Opt(1)", "Host.Opt()", "bad argument #1 to 'Opt' (number expected, got no value)")]
    [InlineData("Host.OnlyInt(1)", "Host.OnlyInt(1, 2)", "wrong number of arguments to 'OnlyInt' (1 expected, got 2)")]
    [InlineData("Host.Small(1)", "Host.Small(256)", "bad argument #1 to 'Small' (number 256 out of range for Byte)")]
    [InlineData("Host.Single(1)", "Host.Single(1e300)", "bad argument #1 to 'Single' (number 1E+300 out of range for Single)")]
    [InlineData("Host.Not(true)", "Host.Not(nil)", "bad argument #1 to 'Not' (boolean expected, got nil)")]
    [InlineData("Host.Echo('a')", "Host.Echo({})", "bad argument #1 to 'Echo' (string expected, got table)")]
    [InlineData("Host.S(1)", "Host.S('Grey')", "bad argument #1 to 'S' ('Grey' is not a member of Shade (valid names: Light, Dark))")]
    [InlineData("Host.S(1)", "Host.S(7)", "bad argument #1 to 'S' (7 is not a member of Shade (valid names: Light, Dark))")]
    [InlineData("Host.V3({1,2,3})", "Host.V3({x = 1, y = 'a', z = 3})", "bad argument #1 to 'V3' (Vector3 table expected, field 'y' is string)")]
    [InlineData("Host.Array({1})", "Host.Array({1, 'x'})", "bad argument #1 to 'Array' (element [2]: number expected, got string)")]
    [InlineData("Host.Dict({a = 1})", "Host.Dict({1})", "bad argument #1 to 'Dict' (string keys expected, got a number key)")]
    [InlineData("w:Add(1, 2)", "w:Add('a', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("cachedf(1)", "cachedf('12')", "bad argument #1 to 'OnlyInt' (number expected, got string)")]
    [InlineData("cachedm(w, 1, 2)", "cachedm(w, {}, 2)", "bad argument #1 to 'Add' (number expected, got table)")]
    [InlineData("Host.CallBack(function(v) return v end, 1)", "Host.CallBack(function(v) return 'x' end, 1)", "bad result of a script callback (number expected, got string)")]
    [InlineData("w:Add(1, 2)", "w.Add(1, 2)", "calling 'Add' on bad self (Widget expected, got number)")]
    [InlineData("w:Add(1, 2)", "w:Add(Host, 1)", "bad argument #1 to 'Add' (number expected, got table)")]
    [InlineData("Host.Kind(Widget())", "Host.Kind(true)", "bad arguments to 'Kind' (no overload takes (boolean))")]
    [InlineData("w.Counter = 1", "w.Counter = 1.7", "bad value for 'Counter' (number has no integer representation)")]
    [InlineData("w.Counter = 1", "w.Counter = 'x'", "bad value for 'Counter' (number expected, got string)")]
    [InlineData("w.Name = 'a'", "w.Name = {}", "bad value for 'Name' (string expected, got table)")]
    [InlineData("local x = w.ReadOnly", "w.ReadOnly = 1", "'ReadOnly' of Widget is read-only")]
    [InlineData("local x = w.Name", "local x = w.Nope", "'Nope' is not a member of Widget")]
    [InlineData("Widget('a')", "Widget(1, 2)", "bad arguments to 'Widget' (no overload takes (number, number))")]
    public void FailsTheSameOnFirstAndLaterCalls(string good, string bad, string message)
    {
        // The globals live across the whole loop. cachedf and cachedm hold functions taken out of
        // their tables, and their errors must still name OnlyInt and Add; cachedm needs the widget
        // passed explicitly as self.
        Run("w = Widget('w'); cachedf = Host.OnlyInt; cachedm = w.Add");
        for (var i = 0; i < 3; i++)
        {
            // The failing snippet goes first, so pass 0 covers a member's very first use in the
            // loop and later passes cover calls made after it has already worked.
            var err = Error(bad);
            Assert.Contains(message, err);
            Assert.StartsWith("test.lua:1:", err);
            // The working form must succeed straight after the failure; an error left behind in
            // the Lua state would show up here.
            Run(good);
            // the same failure caught by pcall inside the script, with the state still usable after it
            Assert.Equal(false, Lua.DoString($"return (pcall(function() {bad} end))")[0]);
        }
        // After three rounds of caught and uncaught errors an unrelated call still returns its
        // result, as a 64-bit integer.
        Assert.Equal(5L, Eval("Host.Add(2, 3)"));
    }

    /// <summary>
    /// The prefix in the result names the overload that ran. Whole numbers go to double as well,
    /// and 2^53 prints in full without an exponent. nil picks the string overload and arrives as an
    /// empty text, and a Gadget is accepted by the widget overload.
    /// </summary>
    [Theory]
    // a Lua number is the natural form of a double: the 5.1 interface has one number type, and 5.4 follows it
    [InlineData("Host.Kind(1)", "double:1")]
    [InlineData("Host.Kind(1.5)", "double:1.5")]
    [InlineData("Host.Kind(2^53)", "double:9007199254740992")]
    [InlineData("Host.Kind(2.0)", "double:2")]
    [InlineData("Host.Kind(2^31)", "double:2147483648")]
    [InlineData("Host.Kind('x')", "string:x")]
    [InlineData("Host.Kind(nil)", "string:")]
    [InlineData("Host.Kind(Widget('k'))", "widget:k")]
    [InlineData("Host.Kind(Gadget())", "widget:g")]
    public void OverloadsFollowTheLuaTypes(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Members common to .NET objects are looked up like unknown names, so the call fails with the
    /// same message as a misspelt member.
    /// </summary>
    [Fact]
    public void GetTypeAndObjectMembersAreNotThere()
    {
        Run("w = Widget('w')");
        foreach (var member in new[] { "GetType", "GetHashCode", "Equals", "ToString", "MemberwiseClone" })
            Assert.Contains($"'{member}' is not a member of Widget", Error($"return w:{member}()"));
        Assert.Contains("'TypeOf' is not a member of Host", Error("return Host.TypeOf()"));
        // Here the member exists and the refusal concerns what it would hand over: the host
        // exception reaches the script as an ordinary Lua error carrying its type name and
        // message.
        Assert.Contains("System.NotSupportedException: a RuntimeAssembly cannot be handed to scripts", Error("return Host.Sneaky()"));
    }
}

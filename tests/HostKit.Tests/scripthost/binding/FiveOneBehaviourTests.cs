using HostKit.ScriptHost.Binding;
using HostKit.Storage;

namespace HostKit.Tests.Binding;

/// <summary>
/// What scripts written for the Lua 5.1 interface meet, through the real runtime: one table of cases. Rows marked
/// jitOnly hold on LuaJIT and not on the Lua 5.4 fallback (its float subtype prints "5.0"; it has no setfenv); they
/// are skipped there, and the fallback's start-up warning names exactly these differences.
/// </summary>
public sealed class FiveOneBehaviourTests : LuaFixture
{
    public FiveOneBehaviourTests() => Lua.DoString("cjson = require('cjson')");

    [SkippableTheory]
    // numbers as text
    [InlineData("return tostring(10 / 2)", "5", true)]
    [InlineData("return 'n=' .. (3 / 1)", "n=3", true)]
    [InlineData("return string.format('%s', 4 / 2)", "2", true)]
    [InlineData("return table.concat({ 1, 2.5, 3 / 1 }, ',')", "1,2.5,3", true)]
    [InlineData("return tostring(0.1)", "0.1", false)]
    [InlineData("return tostring(1e15)", "1e+15", true)]
    [InlineData("return tostring(2^53)", "9.007199254741e+15", false)]
    [InlineData("return string.format('%d', 5 / 2)", "2", false)]
    [InlineData("return string.format('%d', -5 / 2)", "-2", false)]
    [InlineData("return string.format('%d items, %s', 3.0, 7)", "3 items, 7", false)]
    [InlineData("return string.format('%5.2f', 1 / 3)", " 0.33", false)]
    // 5.1 functions
    [InlineData("local f = function() return x end setfenv(f, { x = 7 }) return f()", 7, true)]
    [InlineData("return getfenv(1) == _G", true, true)]
    [InlineData("module('five.one', package.seeall) function hello() return 'hi' end return package.loaded['five.one'].hello()", "hi", true)]
    [InlineData("return select('#', unpack({ 1, 2, 3 }))", 3, false)]
    [InlineData("return loadstring('return 1 + 1')()", 2, false)]
    [InlineData("return math.pow(2, 10), math.mod(7, 3)", 1024, false)]
    [InlineData("return table.getn({ 1, 2, 3 }), table.maxn({ [5] = 1 })", 3, false)]
    // the bit library, 32-bit
    [InlineData("return bit.band(0xff, 0x0f)", 15, false)]
    [InlineData("return bit.lshift(1, 31)", -2147483648, false)]
    [InlineData("return bit.tohex(-1)", "ffffffff", false)]
    [InlineData("return bit.bxor(5, 3) + bit.rshift(-1, 28)", 21, false)]
    // numbers reaching host parameters: a number is the natural form of a double; integral parameters take integral values
    [InlineData("return Host.Kind(1)", "double:1", false)]
    [InlineData("return Host.Kind(10 / 4)", "double:2.5", false)]
    [InlineData("return Host.OnlyInt(6 / 2)", 3, false)]
    [InlineData("local r = Host.OnlyInt(1.5) return r", "error: bad argument #1 to 'OnlyInt' (number has no integer representation)", false)]
    [InlineData("local r = Host.OnlyInt('x') return r", "error: bad argument #1 to 'OnlyInt' (number expected, got string)", false)]
    [InlineData("return Host.Half(3)", 1.5, false)]
    // cjson numbers
    [InlineData("return cjson.encode({ 10 / 2, 0.1, -3 })", "[5,0.1,-3]", false)]
    [InlineData("return cjson.decode('{\"n\":5}').n + 0.5", 5.5, false)]
    [InlineData("return tostring(cjson.decode('[5]')[1])", "5", false)]
    [InlineData("return tostring(cjson.decode('[5.0]')[1])", "5", true)]
    public void Behaves_as_the_five_one_interface(string chunk, object expected, bool jitOnly)
    {
        Skip.If(jitOnly && !LuaRuntime.IsLuaJit, "holds on LuaJIT only; the Lua 5.4 fallback's start-up warning names this difference");
        if (expected is string s && s.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.Equal("test.lua:1: " + s["error: ".Length..], Error(chunk));
            return;
        }
        var actual = Lua.DoString(chunk, "@test.lua")[0];
        // the table states numbers as the 5.1 interface has them: one number type, whatever the host reads
        if (expected is int or double && actual is long or double) Assert.Equal(Convert.ToDouble(expected), Convert.ToDouble(actual));
        else Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_store_value_written_as_a_fraction_reads_back_with_a_whole_default()
    {
        var dir = Directory.CreateTempSubdirectory("hostkit-five-one-");
        try
        {
            using var store = new SQLite(dir.FullName);
            store.Open();
            Lua.RegisterTypes(typeof(SQLite));
            Lua.SetGlobal("store", store);
            Assert.Equal(1.5, Num(Eval("(function() store:SetValue('scores', 'best', 1.5) return store:GetValue('scores', 'best', 0) end)()")));
            Assert.Equal(0.1, Num(Eval("(function() store:SetValue('scores', 'tenth', 0.1) return store:GetValue('scores', 'tenth', 0) end)()")));
            Assert.Equal(7.0, Num(Eval("store:GetValue('scores', 'absent', 7)")));
        }
        finally { dir.Delete(recursive: true); }
    }
}

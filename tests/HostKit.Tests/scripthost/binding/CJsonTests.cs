/*
 * Checks the cjson module by evaluating Lua expressions and comparing the JSON text, the decoded
 * value or the error message. The constructor loads the module into a global, which the tables of
 * expressions and the settings tests use. Error cases run twice, once through cjson, which raises,
 * and once through cjson.safe, which returns nil and the message. Changed settings are made on
 * instances from cjson.new(), so the shared module keeps its defaults.
 */
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class CJsonTests : LuaFixture
{
    public CJsonTests() => Lua.DoString("cjson = require('cjson')");

    /// <summary>
    /// An empty table has no sign of being an array and encodes as {}, so [] needs empty_array or
    /// its metatable. Holes below the highest index become null, and a fractional key becomes a
    /// string. A decoded number beyond the 64-bit integer range, such as 12345678901234567890,
    /// arrives as a float.
    /// </summary>
    [SkippableTheory]
    [InlineData("cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.encode({a = 1})", "{\"a\":1}")]
    [InlineData("cjson.encode(1.5)", "1.5")]
    [InlineData("cjson.encode(3.0)", "3")]
    [InlineData("cjson.encode(0.1)", "0.1")]
    [InlineData("cjson.encode(9007199254740993)", "9007199254740993")]
    [InlineData("cjson.encode('你好 Ünï')", "\"你好 Ünï\"")]
    [InlineData("cjson.encode('a/b')", "\"a\\/b\"")]
    [InlineData("cjson.encode('q\"\\n')", "\"q\\\"\\n\"")]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode(cjson.empty_array)", "[]")]
    [InlineData("cjson.encode(setmetatable({}, cjson.empty_array_mt))", "[]")]
    [InlineData("cjson.encode(cjson.null)", "null")]
    [InlineData("cjson.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("cjson.encode({[1] = 'a', [2] = 'b'})", "[\"a\",\"b\"]")]
    [InlineData("cjson.encode({[3.5] = true})", "{\"3.5\":true}")]
    [InlineData("cjson.encode(true)", "true")]
    [InlineData("cjson.decode('[1,2,3]')[3]", 3L)]
    [InlineData("math.type(cjson.decode('{\"n\":1}').n)", "integer")]
    [InlineData("math.type(cjson.decode('{\"n\":1.0}').n)", "float")]
    [InlineData("cjson.decode('{\"n\":2.5}').n", 2.5)]
    [InlineData("cjson.decode('{\"a\":null}').a == cjson.null", true)]
    [InlineData("cjson.decode('\"\\\\u4f60\\\\u597d\"')", "你好")]
    [InlineData("cjson.decode('\"你好\"')", "你好")]
    [InlineData("cjson.decode('12345678901234567890')", 1.2345678901234567E+19)]
    [InlineData("cjson.decode(' true ')", true)]
    public void EncodesAndDecodes(string expr, object expected)
    {
        // Some rows depend on Lua's separate integer type: 9007199254740993 is 2^53 + 1, which a
        // double would round to 9007199254740992.
        SkipIntegerSubtypeOnJit(expr);
        Assert.Equal(Num(expected), Num(Eval(expr)));
    }

    /// <summary>
    /// In Lua 5.4 the ^ operator yields a float, written here with 14 significant digits, so
    /// 9007199254740992 shortens to 9.007199254741e+15. LuaJIT writes the same value out in full.
    /// </summary>
    [Fact]
    public void TwoToThe53IsAFloatOn54AndAWholeNumberOnTheOneNumberType() =>
        Assert.Equal(LuaRuntime.IsLuaJit ? "9007199254740992" : "9.007199254741e+15", Eval("cjson.encode(2^53)"));

    /// <summary>
    /// The sparse row fails because its highest index, 100, is above the safe limit of 10 and above
    /// twice its 2 entries. Nesting fails at 1001 because both limits stand at 1000. A few texts
    /// stop before the token or position, which is enough for the substring check.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({f = print})", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode(Widget('w'))", "Cannot serialise userdata: type not supported")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode(math.huge)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("(function() local t = {} t[1] = t return cjson.encode(t) end)()", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.decode('{oops')", "Expected object key string but found invalid token at character 2")]
    [InlineData("cjson.decode('[1, 2')", "Expected value but found T_END at character")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('[1] x')", "Expected the end but found invalid token at character")]
    [InlineData("cjson.decode('nul')", "Expected value but found")]
    [InlineData("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("cjson.decode(5)", "bad argument #1 to 'decode' (string expected, got number)")]
    public void ErrorTexts(string expr, string message)
    {
        Assert.Contains(message, Error("local cjson = require('cjson') return " + expr));
        // The same expression now uses a local cjson bound to the safe module, so the call must
        // not throw and the message moves to the second result.
        var safe = Lua.DoString("local cjson = require('cjson.safe') return " + expr, "@safe.lua");
        Assert.Null(safe[0]);
        Assert.Contains(message, (string)safe[1]!);
    }

    [Fact]
    public void SettingsAndNewInstances()
    {
        // The order of keys in a Lua table is not defined, so both orders are accepted and mapped
        // to one text. Anything else becomes null and fails the comparison.
        Assert.Equal("{\"1\":1,\"100\":2}", Eval("(function() local c = cjson.new() c.encode_sparse_array(true) return c.encode({[1] = 1, [100] = 2}) end)()")
            is string s && (s == "{\"1\":1,\"100\":2}" || s == "{\"100\":2,\"1\":1}") ? "{\"1\":1,\"100\":2}" : null);
        Assert.Equal("[]", Eval("(function() local c = cjson.new() c.encode_empty_table_as_object(false) return c.encode({}) end)()"));
        // The shared module still writes {}, although the instance above was switched to [].
        Assert.Equal("{}", Eval("cjson.encode({})"));
        Assert.Equal("0.33", Eval("(function() local c = cjson.new() c.encode_number_precision(2) return c.encode(1/3) end)()"));
        Assert.Equal("\"a/b\"", Eval("(function() local c = cjson.new() c.encode_escape_forward_slash(false) return c.encode('a/b') end)()"));
        // Given 'null', the encoder writes null for NaN where the default settings raise an error.
        Assert.Equal("null", Eval("(function() local c = cjson.new() c.encode_invalid_numbers('null') return c.encode(0/0) end)()"));
        Assert.Equal(true, Eval("(function() local c = cjson.new() c.decode_array_with_array_mt(true) return getmetatable(c.decode('[1]')) == c.array_mt end)()"));
        // Called without arguments, a setting function reports its current values: no conversion,
        // ratio 2 and safe limit 10.
        Assert.Equal("false 2 10", Eval("string.format('%s %d %d', cjson.encode_sparse_array())"));
        Assert.Equal(1000L, Eval("cjson.encode_max_depth()"));
        Assert.Equal(5L, Eval("(function() local c = cjson.new() return c.decode_max_depth(5) end)()"));
        // Six opening brackets against a limit of 5 fail on the sixth, the number the message
        // gives.
        Assert.Contains("Found too many nested data structures (6)", Error("local c = cjson.new() c.decode_max_depth(5) c.decode('[[[[[[1]]]]]]')"));
        Assert.Equal("cjson", Eval("cjson._NAME"));
    }

    [Fact]
    public void DeepAndLargeDocumentsRoundTrip()
    {
        // The chain has 900 links below deep, and with deep and doc that makes 902 nested tables,
        // still under the limit of 1000. The 20000 records and the long text of two-byte
        // characters test size and UTF-8 together.
        Run("""
            local deep = {}
            local t = deep
            for i = 1, 900 do t.next = { level = i }; t = t.next end
            local big = {}
            for i = 1, 20000 do big[i] = { id = i, name = 'item ' .. i, tags = { 'a', 'ü' }, ratio = i / 7 } end
            doc = { deep = deep, big = big, text = string.rep('ж', 10000) }
            json = cjson.encode(doc)
            back = cjson.decode(json)
            again = cjson.encode(back)
            """);
        Assert.Equal(true, Eval("#json > 1000000"));
        Assert.Equal(true, Eval("back.big[20000].id == 20000"));
        if (!LuaRuntime.IsLuaJit) Assert.Equal(true, Eval("math.type(back.big[20000].id) == 'integer'"));
        // Record 7 has ratio 7 / 7, exactly 1, so the comparison is not disturbed by the digits
        // lost when a fraction is written.
        Assert.Equal(true, Eval("back.big[7].ratio == 1"));
        Assert.Equal(true, Eval("back.text == doc.text"));
        // Walks the next links and counts them, so a chain cut short anywhere gives a number other
        // than 900.
        Assert.Equal(true, Eval("(function() local t, n = back.deep, 0 while t.next do t = t.next n = n + 1 end return n == 900 end)()"));
        // Lengths are compared instead of texts, because the decoded tables may list their keys in
        // another order.
        Assert.Equal(true, Eval("#again == #json"));
    }
}

/*
 * Evaluates one expression for each Lua 5.1 function or habit that old scripts rely on, and
 * compares the result with the 5.1 answer.
 */
namespace HostKit.Tests.Binding;

/// <summary>Scripts written against the Lua 5.1 interface run.</summary>
public sealed class CompatTests : LuaFixture
{
    /// <summary>
    /// The bit functions work on signed 32-bit values: shifting 1 left by 31 gives -2147483648,
    /// while rshift(-1, 28) fills with zeros and leaves 15. With %d and %x a fraction is cut off,
    /// so 2.7 prints as 2 and 255.9 as ff. foreach and foreachi stop at the first non-nil result,
    /// so foreachi passes over index 1 and returns 6.
    /// </summary>
    [Theory]
    [InlineData("select('#', unpack({1, 2, 3}))", 3L)]
    [InlineData("loadstring('return 1 + 1')()", 2L)]
    [InlineData("table.getn({1, 2, 3, 4})", 4L)]
    [InlineData("table.maxn({[1] = 1, [7] = 2, x = 3})", 7L)]
    [InlineData("math.pow(2, 10)", 1024.0)]
    [InlineData("math.mod(7, 3)", 1L)]
    [InlineData("math.fmod(-7, 3)", -1L)]
    [InlineData("math.log10(1000)", 3.0)]
    [InlineData("math.atan2(1, 1) == math.atan(1, 1)", true)]
    [InlineData("math.ldexp(0.5, 4)", 8.0)]
    [InlineData("select(2, math.frexp(8))", 4L)]
    [InlineData("math.floor(math.cosh(0))", 1L)]
    [InlineData("(function() local r = {} for w in string.gfind('a b c', '%a') do r[#r + 1] = w end return table.concat(r) end)()", "abc")]
    [InlineData("table.foreach({10}, function(k, v) return v * 2 end)", 20L)]
    [InlineData("table.foreachi({5, 6}, function(i, v) if i == 2 then return v end end)", 6L)]
    [InlineData("string.format('%d', 2.7)", "2")]
    [InlineData("string.format('%d items, %s', 3.0, 'x')", "3 items, x")]
    [InlineData("('%5.1f|%x'):format(1.75, 255.9)", "  1.8|ff")]
    [InlineData("bit.band(0xff, 0x0f)", 15L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(-1, 0)", -1L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("require('bit') == bit", true)]
    public void FiveOneFunctionsWork(string expr, object expected) => Assert.Equal(Num(expected), Num(Eval(expr)));
}

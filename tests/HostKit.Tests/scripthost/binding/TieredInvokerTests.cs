using System.Linq.Expressions;
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

/// <summary>Accessors run interpreted first and compiled soon after, doing the same thing either way.</summary>
public sealed class TieredInvokerTests
{
    [Fact]
    public void AnAccessorCalledOftenIsCompiledEvenWithoutThePoolAndAnswersTheSameThroughout()
    {
        // b * 10 + n, as the accessors' own parameters; the pool may or may not have compiled it first.
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var b = Expression.Parameter(typeof(int), "b");
        var n = Expression.Parameter(typeof(int), "n");
        var lambda = Expression.Lambda<LuaInvoker>(Expression.Add(Expression.Multiply(b, Expression.Constant(10)), n), rt, l, b, n);
        var tiered = new MemberCompiler.TieredInvoker(lambda);
        for (var i = 0; i < MemberCompiler.TieredInvoker.InterpretedCalls; i++) Assert.Equal(i * 10 + 3, tiered.Invoke(null!, IntPtr.Zero, i, 3));
        Assert.True(tiered.IsCompiled);
        Assert.Equal(73, tiered.Invoke(null!, IntPtr.Zero, 7, 3));
    }
}

namespace HostKit.Tests.Binding;

public sealed class SandboxTests : LuaFixture
{
    [Theory]
    [InlineData("Widget('w'):GetType()", "'GetType' is not a member of Widget")]
    [InlineData("local a = Widget('w'):GetType().Assembly", "'GetType' is not a member of Widget")]
    [InlineData("Host.GetType()", "'GetType' is not a member of Host")]
    [InlineData("os.execute('echo hi')", "attempt to call a nil value (field 'execute')")]
    [InlineData("io.popen('ls')", "attempt to call a nil value (field 'popen')")]
    [InlineData("os.exit(1)", "attempt to call a nil value (field 'exit')")]
    [InlineData("package.loadlib('libc.so.6', 'puts')", "attempt to call a nil value (field 'loadlib')")]
    [InlineData("string.dump(function() end)", "attempt to call a nil value (field 'dump')")]
    [InlineData("luanet.import_type('System.IO.File')", "attempt to index a nil value (global 'luanet')")]
    [InlineData("import('System')", "attempt to call a nil value (global 'import')")]
    [InlineData("require('socket.core')", "module 'socket.core' not found")]
    [InlineData("require('../../etc/passwd')", "is not allowed (it must stay inside the script folders)")]
    [InlineData("dofile('/etc/passwd')", "is not allowed (it must stay inside the script folders)")]
    [InlineData("assert(loadfile('/etc/hostname'))", "is not allowed")]
    [InlineData("getmetatable(Widget('w')).__gc(Widget('w'))", "attempt to call a nil value (field '__gc')")]
    [InlineData("debug.getupvalue(load, 1)", "attempt to call a nil value (field 'getupvalue')")]
    [InlineData("debug.getregistry()", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("debug.getmetatable(Widget('w'))", "attempt to call a nil value (field 'getmetatable')")]
    [InlineData("debug.setupvalue(print, 1, nil)", "attempt to call a nil value (field 'setupvalue')")]
    [InlineData("debug.sethook(print, 'l')", "attempt to call a nil value (field 'sethook')")]
    public void Refused(string code, string message) => Assert.Contains(Msg(message), Error(code));

    [Fact]
    public void NoNativeSearchersAndNoCPath()
    {
        // the preload searcher and the script store's (5.1 calls the list loaders)
        Assert.Equal(2.0, Convert.ToDouble(Eval("#(package.searchers or package.loaders)")));
        Assert.Equal("", Eval("package.cpath"));
    }

    [Theory]
    [InlineData("load")]
    [InlineData("loadstring")]
    public void BinaryChunksAreRefused(string loader)
    {
        // A real binary chunk made by an unsandboxed state: its header is enough for the check.
        var binary = "\u001bLua\u0054\u0000\u0019\u0093\r\n\u001a\n";
        Lua.SetGlobal("bin", binary);
        var r = Lua.DoString($"return {loader}(bin)");
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        Assert.Equal(3L, Eval($"{loader}('return 3')()"));
        Assert.Null(Lua.DoString("return load(bin, 'x', 'b')")[0]);
        Assert.Null(Lua.DoString("return load(function() local s = bin; bin = nil; return s end)")[0]);
    }

    [Fact]
    public void DebugKeepsTracebackAndFunctionlessGetinfo()
    {
        Assert.Equal("test.lua:1", Eval("(function() local i = debug.getinfo(1, 'Sl') return i.short_src .. ':' .. i.currentline end)()"));
        Assert.Equal(true, Eval("debug.getinfo(1, 'f').func == nil and debug.getinfo(print).func == nil"));
        Assert.Contains("stack traceback:", (string)Eval("debug.traceback('x')")!);
    }

    [Fact]
    public void LoadKeepsAnExplicitEnvironment() =>
        Assert.Equal(5L, Eval("load('return x', 'c', 't', { x = 5 })()"));
}

/// <summary>Scripts hold engine resources but cannot reach the backend objects behind them.</summary>
public sealed class EngineHandleTests : IDisposable
{
    private readonly Lumen.Engine _engine = new();
    private readonly LuaRuntime _lua = new();

    public EngineHandleTests()
    {
        _lua.RegisterTypes(typeof(Lumen.Texture2D), typeof(Lumen.AudioClip));
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData("Texture2D(2, 2).BackendHandle", "'BackendHandle' is not a member of Texture2D")]
    [InlineData("Texture2D(2, 2).Backend", "'Backend' is not a member of Texture2D")]
    [InlineData("AudioClip.Create('c', 1, 8000, {0, 0}).BackendHandle", "'BackendHandle' is not a member of AudioClip")]
    public void Backend_handles_are_out_of_reach(string expr, string message) =>
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString("return " + expr, "@t.lua")).LuaMessage);
}

/*
 * Runs short Lua snippets through the runtime and checks what a script can and cannot reach:
 * reflection, processes, files outside the script folders, native libraries, binary chunks and
 * LuaJIT's ffi. Many cases assert on the error text, so a snippet that fails for some other reason
 * does not pass. Others check the opposite, that text chunks, tracebacks and the JIT compiler
 * survive the sandbox. SandboxTests gets its runtime from LuaFixture, while EngineHandleTests
 * builds its own beside an engine, with the Lumen types registered before the start.
 */
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class SandboxTests : LuaFixture
{
    /// <summary>
    /// The expected text shows how each call is stopped: a host type reports that the name is not a
    /// member, a removed library function is nil, and a path leading out of the script folders is
    /// rejected. The text matters: dofile('/etc/passwd') would also raise a syntax error if the
    /// file were read and compiled, and only the message shows that it was stopped before that.
    /// </summary>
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

    /// <summary>
    /// Standard Lua lists four searchers, two of them for C libraries. Adding a searcher changes
    /// the count here and in the LuaJIT case for package.loaders.
    /// </summary>
    [Fact]
    public void NoNativeSearchersAndNoCPath()
    {
        // the preload searcher and the script store's (5.1 calls the list loaders)
        Assert.Equal(2.0, Convert.ToDouble(Eval("#(package.searchers or package.loaders)")));
        Assert.Equal("", Eval("package.cpath"));
    }

    /// <summary>
    /// Both names must exist on whichever runtime runs the test, although standard Lua 5.4 has only
    /// load.
    /// </summary>
    [Theory]
    [InlineData("load")]
    [InlineData("loadstring")]
    public void BinaryChunksAreRefused(string loader)
    {
        // A real binary chunk made by an unsandboxed state: its header is enough for the check.
        var binary = "\u001bLua\u0054\u0000\u0019\u0093\r\n\u001a\n";
        // Handed over as a global because the bytes include a zero and line breaks, which could
        // not stand in a quoted literal of the snippet.
        Lua.SetGlobal("bin", binary);
        var r = Lua.DoString($"return {loader}(bin)");
        // A refused load returns nil and a message instead of raising, so DoString comes back
        // normally with two results.
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        // Text must still compile through the same function: the chunk is loaded, called at once
        // and yields 3.
        Assert.Equal(3L, Eval($"{loader}('return 3')()"));
        // Mode 'b' asks for a binary chunk explicitly and must not switch the check off.
        Assert.Null(Lua.DoString("return load(bin, 'x', 'b')")[0]);
        // The reader form of load takes its source piece by piece until it gets nil. The first
        // call returns the chunk and clears the global, a second would end the input. This uses
        // bin up, so it has to stay the last check.
        Assert.Null(Lua.DoString("return load(function() local s = bin; bin = nil; return s end)")[0]);
    }

    [Fact]
    public void DebugKeepsTracebackAndFunctionlessGetinfo()
    {
        // Level 1 is the function calling getinfo, here the anonymous one, so the result is its
        // own chunk and line. The function is needed because a local statement cannot stand in an
        // expression.
        Assert.Equal("test.lua:1", Eval("(function() local i = debug.getinfo(1, 'Sl') return i.short_src .. ':' .. i.currentline end)()"));
        // Option 'f' asks for the function object itself. It must be missing both for a stack
        // level and for a function passed in.
        Assert.Equal(true, Eval("debug.getinfo(1, 'f').func == nil and debug.getinfo(print).func == nil"));
        Assert.Contains("stack traceback:", (string)Eval("debug.traceback('x')")!);
    }

    /// <summary>
    /// The global x is not set here, so 5 comes back only if the fourth argument still reaches the
    /// real load as the chunk's environment.
    /// </summary>
    [Fact]
    public void LoadKeepsAnExplicitEnvironment() =>
        Assert.Equal(5L, Eval("load('return x', 'c', 't', { x = 5 })()"));

    // LuaJIT's ffi (and string.buffer's FFI pointers, jit.util's machine-code addresses) reach all of memory: every
    // way a script could try to get one back.
    [SkippableTheory]
    [InlineData("return require('ffi')", "error: module 'ffi' not found")]
    [InlineData("return require('jit')", "error: module 'jit' not found")]
    [InlineData("return require('jit.util')", "error: module 'jit.util' not found")]
    [InlineData("return require('jit.profile')", "error: module 'jit.profile' not found")]
    [InlineData("return require('string.buffer')", "error: module 'string.buffer' not found")]
    [InlineData("return jit == nil and ffi == nil and rawget(_G, 'jit') == nil", true)]
    [InlineData("return next(package.preload) == nil", true)]
    [InlineData("for k in pairs(package.loaded) do if k == 'ffi' or k == 'string.buffer' or k:sub(1, 3) == 'jit' then return k end end return 'none'", "none")]
    [InlineData("return package.loadlib == nil and package.cpath == ''", true)]
    [InlineData("return #package.loaders", 2)]
    [InlineData("package.cpath = '/usr/lib/x86_64-linux-gnu/?.so.2' return require('libluajit-5')", "error: module 'libluajit-5' not found")]
    [InlineData("package.preload.ffi = nil return require('ffi')", "error: module 'ffi' not found")]
    [InlineData("return string.dump == nil and getmetatable('').__index.dump == nil and ('').dump == nil", true)]
    [InlineData("return getmetatable('').__index == string and string.buffer == nil", true)]
    [InlineData("return debug.getregistry == nil and debug.getupvalue == nil and debug.getlocal == nil and debug.setfenv == nil", true)]
    [InlineData("return getfenv(0).jit == nil and getfenv(print).ffi == nil and getfenv(require).loadlib == nil", true)]
    [InlineData("local f, e = loadstring('\\27LJ\\2\\10') return e", "attempt to load a binary chunk (only text chunks are allowed)")]
    [InlineData("local f, e = load('\\27LJ\\2\\10', 'x', 'b') return e", "attempt to load a binary chunk (only text chunks are allowed)")]
    [InlineData("local s = '\\27LJ\\2\\10' local f, e = load(function() local r = s s = nil return r end) return f == nil and e ~= nil", true)]
    [InlineData("local f = io.open('/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2', 'rb') return f == nil", true)]
    public void Ffi_is_out_of_reach_on_LuaJIT(string chunk, object expected)
    {
        Skip.IfNot(LuaRuntime.IsLuaJit, "LuaJIT only: Lua 5.4 has no ffi");
        // The prefix "error: " marks cases that must raise; any other string is a value the chunk
        // returns. So "none" is compared as a result, and so is the binary chunk message, which
        // loadstring returns as its second value.
        if (expected is string s && s.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.Contains(s["error: ".Length..], Error(chunk));
            return;
        }
        // Both sides go through Num because the expected 2 is a C# int, while a Lua number can
        // arrive as another numeric type.
        Assert.Equal(Num(expected), Num(Lua.DoString(chunk, "@test.lua")[0]));
    }

    /// <summary>
    /// Hiding the jit table from scripts must not turn compilation off, so the compiler's state is
    /// read from the host side and the table's absence from the script side.
    /// </summary>
    [SkippableFact]
    public void LuaJits_compiler_stays_on_after_the_sandbox()
    {
        Skip.IfNot(LuaRuntime.IsLuaJit, "LuaJIT only");
        Assert.True(Lua.JitCompilerOn);
        Assert.Equal("nil", Eval("type(jit)"));
    }
}

public sealed class EngineHandleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the engine exists before the runtime; Dispose goes the
    /// other way round.
    /// </summary>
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

    /// <summary>
    /// Each expression first makes a valid object, so the error has to come from the member access
    /// that follows. The added "return " is needed because a bare member access is not a Lua
    /// statement and would fail as a syntax error instead.
    /// </summary>
    [Theory]
    [InlineData("Texture2D(2, 2).BackendHandle", "'BackendHandle' is not a member of Texture2D")]
    [InlineData("Texture2D(2, 2).Backend", "'Backend' is not a member of Texture2D")]
    [InlineData("AudioClip.Create('c', 1, 8000, {0, 0}).BackendHandle", "'BackendHandle' is not a member of AudioClip")]
    public void Backend_handles_are_out_of_reach(string expr, string message) =>
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString("return " + expr, "@t.lua")).LuaMessage);
}

/*
 * Checks what a script's print sends to the engine's log: the text of the line, its level, and its
 * arrival in a log file. The first two tests read entries back through a LogCapture on the
 * fixture's engine, and the last attaches a file sink around a single Run.
 */
using HostKit.Tests.ScriptHost;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>Script output reaches the engine's log, written as Lua's own print composes it.</summary>
public sealed class PrintTests : LuaFixture
{
    /// <summary>
    /// Trailing nils are printed, __tostring is honoured, and replacing the global tostring has no
    /// effect: the last row prints 7, not x.
    /// </summary>
    [Theory]
    [InlineData("print('[p] a', 1, 2.5, nil, true)", "[p] a\t1\t2.5\tnil\ttrue")]
    [InlineData("print('[p]')", "[p]")]
    [InlineData("print('[p]', setmetatable({}, { __tostring = function() return 'shown' end }))", "[p]\tshown")]
    [InlineData("print('[p]', nil, nil)", "[p]\tnil\tnil")]
    [InlineData("local t = tostring; tostring = function() return 'x' end; print('[p]', 7); tostring = t", "[p]\t7")]
    public void Print_writes_the_values_tab_separated_at_info_level(string code, string line)
    {
        using var log = new LogCapture(Engine);
        Run(code);
        // The "[p]" mark picks out this test's line from other log entries.
        var entry = Assert.Single(log.Matching("[p]"));
        Assert.Equal(line, entry.Message);
        Assert.Equal(LogLevel.Info, entry.Level);
    }

    [Fact]
    public void Print_with_no_values_writes_an_empty_line_and_a_failing_tostring_raises_in_the_script()
    {
        using var log = new LogCapture(Engine);
        Run("print()");
        Assert.Contains(log.Matching(""), e => e.Message == "" && e.Level == LogLevel.Info);
        var message = Error("print(setmetatable({}, { __tostring = function() error('no text') end }))");
        Assert.Contains("no text", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Printed_lines_reach_a_log_file()
    {
        var dir = Directory.CreateTempSubdirectory("hk-print-").FullName;
        try
        {
            var path = Path.Combine(dir, "hostkit.log");
            // The sink is detached from the log before it is disposed, and the file is read after
            // that, once the sink has let go of it.
            using (var sink = new FileLogSink(path))
            {
                Log.AddSink(sink);
                try { Run("print('[p] to the file', 42)"); }
                finally { Log.RemoveSink(sink); }
            }
            Assert.Contains("[p] to the file\t42", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/*
 * Checks how AppOptions.Parse turns a command line into options and how it refuses a bad one. Two
 * tables drive most of it: Good pairs arguments with the options they must give and serves both
 * the parsing test and the round trip through ToArguments, while Bad pairs arguments with text the
 * error must contain. A new option needs a row in Good to be covered in both directions. The
 * comparisons rely on AppOptions being equal by value.
 */
using HostKit.App;

namespace HostKit.Tests.App;

public sealed class AppOptionsTests
{
    [Fact]
    public void No_arguments_give_a_windowed_real_time_run_without_limit()
    {
        var o = AppOptions.Parse([]);
        // Equality with a fresh AppOptions would still hold if a default changed, so the checks
        // below pin the main defaults one by one.
        Assert.Equal(new AppOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDeltaTime);
        Assert.False(o.Unpaced);
    }

    /// <summary>
    /// Options with a value appear both as two arguments and in the form with an equals sign. That
    /// second form is the way to pass a value that itself starts with two dashes, as in
    /// --log=--odd-name; as a separate argument it would be taken for an option and refused, see
    /// Bad.
    /// </summary>
    public static TheoryData<string[], AppOptions> Good => new()
    {
        { ["--headless"], new AppOptions { Headless = true } },
        { ["--data-dir", "/tmp/data"], new AppOptions { DataDir = "/tmp/data" } },
        { ["--data-dir=/tmp/a b"], new AppOptions { DataDir = "/tmp/a b" } },
        { ["--streaming-assets", "assets"], new AppOptions { StreamingAssets = "assets" } },
        { ["--settings", "app.json"], new AppOptions { SettingsFile = "app.json" } },
        { ["--frames", "1"], new AppOptions { Frames = 1 } },
        { ["--frames=600"], new AppOptions { Frames = 600 } },
        { ["--fixed-dt", "0.02"], new AppOptions { FixedDeltaTime = 0.02f } },
        { ["--fixed-dt", "1e-3"], new AppOptions { FixedDeltaTime = 0.001f } },
        { ["--fixed-dt=.5"], new AppOptions { FixedDeltaTime = 0.5f } },
        { ["--unpaced"], new AppOptions { Unpaced = true } },
        { ["--screenshot", "out/last.png"], new AppOptions { ScreenshotFile = "out/last.png" } },
        { ["--log", "run.log"], new AppOptions { LogFile = "run.log" } },
        { ["--server", "http://127.0.0.1:9000/"], new AppOptions { Server = "http://127.0.0.1:9000/" } },
        { ["--server=https://cdn.example/content"], new AppOptions { Server = "https://cdn.example/content" } },
        { ["--server", "none"], new AppOptions { Server = AppOptions.NoServer } },
        { ["--debug"], new AppOptions { Debug = true } },
        { ["--debug-overlay"], new AppOptions { DebugOverlay = true } },
        { ["--help"], new AppOptions { Help = true } },
        { ["--dev"], new AppOptions { Dev = true } },
        { ["-h"], new AppOptions { Help = true } },
        { ["--log=--odd-name"], new AppOptions { LogFile = "--odd-name" } },
        {
            ["--headless", "--frames", "3", "--fixed-dt", "0.016", "--unpaced", "--data-dir", "d", "--streaming-assets", "s", "--settings", "f", "--log", "l"],
            new AppOptions { Headless = true, Frames = 3, FixedDeltaTime = 0.016f, Unpaced = true, DataDir = "d", StreamingAssets = "s", SettingsFile = "f", LogFile = "l" }
        },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_parse(string[] args, AppOptions expected)
    {
        Assert.Equal(expected, AppOptions.Parse(args));
    }

    [Theory]
    [MemberData(nameof(Good))]
    public void Options_print_back_into_the_same_command_line(string[] args, AppOptions expected)
    {
        // The result is compared with the table's expected options, not with the first parse, so a
        // mistake in either direction shows. ToArguments need not repeat the original spelling: -h
        // may come back as --help, but --odd-name must be printed in a form Parse accepts, and
        // 0.016 must return as the same float.
        Assert.Equal(expected, AppOptions.Parse(AppOptions.Parse(args).ToArguments()));
    }

    /// <summary>
    /// Rows hold either the whole message or just the part that quotes the bad value. Some cases
    /// sit at the limits of a type: 99999999999 does not fit a 32-bit integer, 1e40 is beyond the
    /// range of a float, and 1e-50 becomes 0 as a float and so is not positive. The value 0,016
    /// must fail whatever the machine's culture. A single dash is treated differently from two: -3
    /// is read as the value of --frames and then refused as a number, whereas --headless after
    /// --log counts as a missing value.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--windowed"], "unknown option '--windowed'" },
        { ["-x"], "unexpected argument '-x'" },
        { ["data"], "unexpected argument 'data'" },
        { ["--frames"], "option --frames needs a value" },
        { ["--frames", "0"], "--frames needs a whole number of frames of at least 1, got '0'" },
        { ["--frames", "-3"], "got '-3'" },
        { ["--frames", "ten"], "got 'ten'" },
        { ["--frames", "1.5"], "got '1.5'" },
        { ["--frames", "99999999999"], "got '99999999999'" },
        { ["--frames", " 3"], "got ' 3'" },
        { ["--fixed-dt", "0"], "--fixed-dt needs a positive number of seconds" },
        { ["--fixed-dt", "-0.1"], "got '-0.1'" },
        { ["--fixed-dt", "0,016"], "got '0,016'" },
        { ["--fixed-dt", "NaN"], "got 'NaN'" },
        { ["--fixed-dt", "Infinity"], "got 'Infinity'" },
        { ["--fixed-dt", "1e40"], "got '1e40'" },
        { ["--fixed-dt", "1e-50"], "got '1e-50'" },
        { ["--fixed-dt="], "option --fixed-dt needs a non-empty value" },
        { ["--data-dir"], "option --data-dir needs a value" },
        { ["--data-dir", ""], "option --data-dir needs a non-empty value" },
        { ["--log", "--headless"], "option --log needs a value, got the option '--headless'" },
        { ["--headless=yes"], "option --headless takes no value" },
        { ["--headless", "--headless"], "option --headless is given twice" },
        { ["--frames", "2", "--frames=3"], "option --frames is given twice" },
        { ["--server", "ftp://host/"], "--server needs an absolute http or https URL" },
        { ["--server", "content/"], "got 'content/'" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot needs a window and cannot be used with --headless" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        // Assert.Throws wants exactly this exception type, so a FormatException or
        // OverflowException escaping from number parsing fails the test.
        var ex = Assert.Throws<AppUsageException>(() => AppOptions.Parse(args));
        Assert.Contains(message, ex.Message);
    }
}

/*
 * Runs the command line's checkdata command in-process on small pictures and reads back the JSON
 * it writes. Picture creates the input, Run captures the exit code and both text streams, and the
 * tests compare the result with points worked out by hand. One test also compares the shipped
 * scratch card data with fresh output, so picture, options and data file must change together.
 */
using System.Numerics;
using HostKit.Painting;
using HostKit.Tools;

namespace HostKit.Tests.painting;

public sealed class CheckDataToolTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so no two cases share this
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("checkdata-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 16 x 8 PNG, opaque in its left half (columns 0..7), clear on the right; file rows run top-down.</summary>
    private string Picture()
    {
        const int w = 16, h = 8;
        // A new array is all zero, so the right half is clear without being written; the loop sets
        // just red and alpha in the left half.
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w / 2; x++)
            {
                var i = (y * w + x) * 4;
                rgba[i] = 200; rgba[i + 3] = 255;
            }
        var path = Path.Combine(_dir, "picture.png");
        File.WriteAllBytes(path, PngWriter.Encode(w, h, rgba));
        return path;
    }

    /// <summary>
    /// Passes string writers in place of the console, so tests can look at messages as well as the
    /// code.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_scratch_cards_shipped_check_data_is_what_the_tool_writes_from_its_picture()
    {
        var content = Path.Combine(HostKit.Tests.Tools.ToolFixture.RepoRoot(), "content", "paint");
        var output = Path.Combine(_dir, "scratch_check.json");
        var (code, _, error) = Run("checkdata", Path.Combine(content, "bundles", "paint_assets", "scratch_picture.png"), "--pen", "48", "--out", output);
        Assert.True(code == 0, error);
        // An exact text comparison: formatting or number output that differs breaks it even if the
        // points are equal.
        Assert.Equal(File.ReadAllText(output), File.ReadAllText(Path.Combine(content, "raw", "scratch_check.json")));
    }

    [Fact]
    public void Writes_scribble_check_data_from_the_opaque_area()
    {
        // The "out" folder does not exist yet, so this also covers its creation by the tool.
        var output = Path.Combine(_dir, "out", "picture.checkdata.json");
        var (code, text, error) = Run("checkdata", Picture(), "--pen", "8", "--out", output);
        Assert.True(code == Cli.Ok, error);
        Assert.Contains("16 check points", text);
        var data = ScribbleCheckData.FromJson(File.ReadAllText(output));
        // A quarter of the 8 pixel pen gives a step of 2, so 8 opaque columns and 8 rows yield 4 ×
        // 4 = 16 points.
        Assert.Equal(new Vector2(2, 2), data.gridSize);
        // Columns 0, 2, 4, 6 and rows 0, 2, 4, 6, centred by (8, 4) and scaled by 0.01.
        Assert.Equal(16, data.checkPoints.Count);
        Assert.Contains(new Vector2(-0.08f, -0.04f), data.checkPoints);
        Assert.All(data.checkPoints, p => Assert.True(p.X < 0));
    }

    [Fact]
    public void Writes_painter_check_data_in_pixels()
    {
        var output = Path.Combine(_dir, "painter.json");
        var (code, _, error) = Run("checkdata", Picture(), "--pen", "16x8", "--brush-scale", "0.5", "--kind", "painter", "--min-alpha", "254", "--out", output);
        Assert.True(code == Cli.Ok, error);
        var data = PainterCheckData.FromJson(File.ReadAllText(output));
        Assert.True(data.twoDOrThreeD);
        // The pen of 16 × 8 at scale 0.5 is 8 × 4, and a quarter of that is 2 × 1. That leaves 4
        // columns by 8 rows, and the points keep pixel units: the first is (0 − 8, 0 − 4).
        Assert.Equal(new Vector2(2, 1), data.gridSize);
        Assert.Equal(4 * 8, data.checkPoints.Count);
        Assert.Contains(new Vector2(-8, -4), data.checkPoints);
    }

    [Theory]
    [InlineData("--pen", "0")]
    [InlineData("--pen", "3")]
    [InlineData("--pen", "big")]
    [InlineData("--min-alpha", "300")]
    [InlineData("--kind", "other")]
    [InlineData("--brush-scale", "-1")]
    public void Bad_options_are_usage_errors_and_write_nothing(string option, string value)
    {
        var output = Path.Combine(_dir, "bad.json");
        var args = new List<string> { "checkdata", Picture(), "--out", output };
        // A valid pen is added unless the pen itself is under test, so the option named in the
        // error is the one bad value.
        if (option != "--pen") args.AddRange(["--pen", "8"]);
        args.AddRange([option, value]);
        var (code, _, error) = Run([.. args]);
        Assert.Equal(Cli.Usage, code);
        Assert.Contains(option, error);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_file_that_is_not_a_picture_fails_clearly()
    {
        var bad = Path.Combine(_dir, "bad.png");
        File.WriteAllText(bad, "not a picture");
        var output = Path.Combine(_dir, "x.json");
        var (code, _, error) = Run("checkdata", bad, "--pen", "8", "--out", output);
        // An unreadable input has its own exit code, apart from wrong usage, and leaves no output
        // behind.
        Assert.Equal(Cli.Failed, code);
        Assert.Contains("bad.png", error);
        Assert.False(File.Exists(output));
    }
}

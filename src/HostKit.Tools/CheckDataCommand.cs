/*
 * Samples the opaque area of a picture and writes the points as JSON. Run checks the text options
 * first, then decodes the picture, lets PainterCheckData or ScribbleCheckData do the sampling, and
 * writes the result last, so a wrong option or picture leaves the output file untouched. Wrong
 * options raise UsageException and an undecodable picture raises ToolException, which Cli.Run
 * turns into exit codes.
 */
using System.Globalization;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit checkdata</c>: writes the check data of a picture (the sample points of its opaque area on a grid of a
/// quarter of the pen) as the JSON a progress checker reads, so authors need not list points by hand.
/// </summary>
public static class CheckDataCommand
{
    public const string Usage = """
          checkdata PICTURE --pen W[xH] --out FILE [--brush-scale S] [--min-alpha N] [--kind scribble|painter]
              write the check data of a picture's opaque area (alpha above N, default 0) sampled every quarter
              of the pen; scribble data (default) is in local units, painter data in pixels
        """;

    public static void Run(string picture, string pen, string output, string? brushScale, string? minAlpha, string? kind, TextWriter log)
    {
        var (penW, penH) = ParsePen(pen);
        var scale = 1f;
        // Written as !(scale > 0) so that NaN is refused too; infinity passes that test and needs
        // the IsFinite check.
        if (brushScale is not null && (!float.TryParse(brushScale, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !(scale > 0) || !float.IsFinite(scale)))
            throw new UsageException($"--brush-scale: '{brushScale}' is not a positive number");
        byte alpha = 0;
        if (minAlpha is not null && !byte.TryParse(minAlpha, NumberStyles.None, CultureInfo.InvariantCulture, out alpha))
            throw new UsageException($"--min-alpha: '{minAlpha}' is not a whole number 0..255");
        kind ??= "scribble";
        if (kind is not ("scribble" or "painter")) throw new UsageException($"--kind: '{kind}' is not scribble or painter");
        // The cast drops the fraction: a 64x48 pen at scale 0.5 gives an 8x6 grid, while a 3 pixel
        // pen gives 0.75, which becomes 0 and is refused.
        if ((int)(penW * scale * 0.25f) < 1 || (int)(penH * scale * 0.25f) < 1)
            throw new UsageException($"--pen {penW}x{penH} at scale {scale.ToString(CultureInfo.InvariantCulture)} gives a sampling grid below one pixel (the pen must be at least 4 pixels)");

        Texture2D texture;
        try
        {
            // A missing picture throws an IOException, which is not caught here and reaches the
            // handler in Cli.Run.
            texture = Texture2D.FromImage(File.ReadAllBytes(picture), readable: true, name: Path.GetFileNameWithoutExtension(picture));
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new ToolException(picture, "is not a readable PNG or JPEG picture (" + ex.Message + ")", ex);
        }
        string json;
        int count;
        if (kind == "painter")
        {
            var data = PainterCheckData.FromPicture(texture, penW, penH, scale, alpha);
            json = data.ToJson();
            count = data.checkPoints.Count;
        }
        else
        {
            var data = ScribbleCheckData.FromPicture(texture, penW, penH, scale, alpha);
            json = data.ToJson();
            count = data.checkPoints.Count;
        }
        // Resolving the full path first gives a bare file name the current directory as its
        // folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(output, json + "\n");
        log.WriteLine($"{count} check points ({texture.Width}x{texture.Height} picture, grid {(int)(penW * scale * 0.25f)}x{(int)(penH * scale * 0.25f)}) written to {output}");
    }

    private static (int W, int H) ParsePen(string text)
    {
        // One number means a square pen: "64" gives 64x64 and "64x48" gives 64x48. "64x" fails on
        // its empty second part, "1x2x3" on its three parts, and "64x0" on the height check.
        var parts = text.Split('x', 'X');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0
            && (parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            var h = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : w;
            if (h > 0) return (w, h);
        }
        throw new UsageException($"--pen: '{text}' is not a pen size such as 64 or 64x48");
    }
}

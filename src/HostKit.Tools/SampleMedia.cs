/*
 * Builds a fixed set of PNG pictures, WAV sounds and sprite sheet texts in memory and writes the
 * ones that differ from what is on disk. WriteAll takes the path-to-bytes map from Files and
 * compares each entry with the file under the content folder. A picture method fills a zeroed RGBA
 * buffer, so untouched pixels stay fully transparent, and hands it to PngWriter.Encode; later
 * drawing replaces earlier pixels, so the order of drawing decides what lies on top. Sounds come
 * from Tone, which calls Sin for each sample, and go through WavWriter.Encode. Nothing is kept
 * between calls, so the methods can run in any order.
 */
namespace HostKit.Tools;

/// <summary>
/// The pictures and sounds of the sample content, drawn and synthesised here so the repository holds nothing made
/// elsewhere. Only integer pixel arithmetic and basic floating-point operations are used (no library sine), so the
/// files come out byte-identical on every machine; a test keeps the committed files equal to what this writes.
/// Run <c>hostkit samples --content DIR</c> after changing anything below.
/// </summary>
public static class SampleMedia
{
    /// <summary>
    /// Samples per second. Tone uses it to place samples in time and the WAV encoder is given the
    /// same number; if the two differed, pitch and length would change on playback.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>Every generated file: path relative to the content folder → its bytes.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        // Ordinal sorting fixes the order of enumeration whatever the culture or the order of the
        // lines below, so WriteAll reports files in a stable order. Assigning by index means a
        // repeated path would silently replace the earlier entry.
        var f = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // mainapp: shared and launch/loading bundles
        f["mainapp/bundles/comm/white.png"] = Solid(4, 4, 255, 255, 255, 255);
        f["mainapp/bundles/mainapp_comm/button.png"] = Button(96, 40, (72, 160, 240));
        f["mainapp/bundles/mainapp_comm/click.wav"] = Blip(880, 0.08);
        f["mainapp/bundles/mainapp_comm/icons.png"] = Icons();
        // The raw string constant ends without a line break, so one is added to end the file with
        // a newline. The cell rectangles in this text must match where Icons draws its shapes.
        f["mainapp/bundles/mainapp_comm/icons.xml"] = System.Text.Encoding.UTF8.GetBytes(IconsAtlas + "\n");
        f["mainapp/bundles/mainapp_launchpage_assets/launch_bg.png"] = Sky(128, 96);
        f["mainapp/bundles/mainapp_launchpage_assets/bar_back.png"] = Solid(64, 8, 60, 60, 90, 255);
        f["mainapp/bundles/mainapp_launchpage_assets/bar_fill.png"] = Solid(64, 8, 250, 200, 60, 255);
        f["mainapp/bundles/mainapp_loadingpage_assets/loading_bg.png"] = Sky(64, 48);
        f["mainapp/bundles/mainapp_loadingpage_assets/loadingBgm.wav"] = Melody([523.25, 659.25, 783.99, 659.25, 587.33, 698.46, 880.00, 698.46], 0.25);
        // mainapp raw pictures and sounds
        f["mainapp/raw/background.png"] = Sky(160, 120);
        f["mainapp/raw/star.png"] = Star(64, (255, 210, 40));
        f["mainapp/raw/icons.png"] = Icons();
        f["mainapp/raw/icons.xml"] = System.Text.Encoding.UTF8.GetBytes(IconsAtlas + "\n");
        f["mainapp/raw/tap.wav"] = Blip(660, 0.1);
        f["mainapp/raw/cheer.wav"] = Melody([523.25, 659.25, 783.99, 1046.5], 0.12);
        // the sample sub-application
        f["shapes/bundles/shapes_assets/board.png"] = Board(96, 96);
        // the drag game: three shapes, their silhouettes, a sound for a right drop and one for a wrong one
        f["shapes/raw/circle.png"] = Piece(96, PieceShape.Circle, (230, 80, 90), 255);
        f["shapes/raw/square.png"] = Piece(96, PieceShape.Square, (80, 150, 240), 255);
        f["shapes/raw/triangle.png"] = Piece(96, PieceShape.Triangle, (110, 200, 90), 255);
        // The silhouettes use the same size and shape as the coloured pieces, so the outlines
        // match pixel for pixel. Alpha 150 makes them translucent.
        f["shapes/raw/circle_shadow.png"] = Piece(96, PieceShape.Circle, (70, 60, 60), 150);
        f["shapes/raw/square_shadow.png"] = Piece(96, PieceShape.Square, (70, 60, 60), 150);
        f["shapes/raw/triangle_shadow.png"] = Piece(96, PieceShape.Triangle, (70, 60, 60), 150);
        f["shapes/raw/star.png"] = Star(64, (255, 210, 40));
        f["shapes/raw/pop.wav"] = Blip(440, 0.15);
        f["shapes/raw/right.wav"] = Melody([659.25, 783.99, 1046.5], 0.1);
        f["shapes/raw/wrong.wav"] = Melody([293.66, 220.0], 0.12);
        // the tap game: balloons in four colours and their pop
        f["taps/raw/balloon_red.png"] = Balloon(64, (235, 70, 80));
        f["taps/raw/balloon_blue.png"] = Balloon(64, (70, 140, 240));
        f["taps/raw/balloon_green.png"] = Balloon(64, (90, 200, 100));
        f["taps/raw/balloon_yellow.png"] = Balloon(64, (250, 210, 60));
        f["taps/raw/pop.wav"] = Blip(990, 0.07);
        f["taps/raw/sky.png"] = Sky(160, 120);
        f["taps/bundles/taps_assets/clouds.png"] = Sky(64, 48);
        // the painting games: the scratch card's hidden picture and its cover, the pen, the colouring page's outline
        f["paint/bundles/paint_assets/scratch_picture.png"] = ScratchPicture(256, 192);
        f["paint/bundles/paint_assets/pen.png"] = Pen(48);
        f["paint/raw/cover.png"] = Cover(256, 192);
        f["paint/raw/outline.png"] = Outline(256, 192);
        f["paint/raw/paper.png"] = Solid(16, 16, 255, 250, 240, 255);
        f["paint/raw/scratch_icon.png"] = Star(96, (250, 190, 60));
        f["paint/raw/colour_icon.png"] = Disc(96, (230, 90, 160));
        f["paint/raw/swatch_red.png"] = Disc(48, (230, 60, 60));
        f["paint/raw/swatch_blue.png"] = Disc(48, (60, 120, 235));
        f["paint/raw/swatch_rainbow.png"] = Star(48, (180, 90, 230));
        f["paint/raw/swatch_eraser.png"] = Piece(48, PieceShape.Square, (235, 235, 235), 255);
        f["paint/raw/praise.wav"] = Melody([523.25, 659.25, 783.99, 1046.5, 1318.51], 0.12);
        return f;
    }

    /// <summary>Writes every file under <paramref name="contentDir"/>; returns how many changed.</summary>
    public static int WriteAll(string contentDir, Reporter reporter)
    {
        var changed = 0;
        foreach (var (rel, bytes) in Files())
        {
            var path = HostKit.Update.ContentPath.Under(contentDir, rel);
            // Files that already hold the right bytes are left alone, which keeps their timestamps
            // and makes the returned count mean real changes: a second run straight after the
            // first returns 0.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            reporter.Info("wrote " + rel);
            changed++;
        }
        return changed;
    }

    /// <summary>The sprite sheet description that goes with icons.png (four 32×32 cells).</summary>
    public const string IconsAtlas = """
        <?xml version="1.0" encoding="utf-8"?>
        <TextureAtlas imagePath="icons.png">
          <SubTexture name="circle" x="0" y="0" width="32" height="32"/>
          <SubTexture name="square" x="32" y="0" width="32" height="32"/>
          <SubTexture name="triangle" x="64" y="0" width="32" height="32"/>
          <SubTexture name="shapes/diamond" x="96" y="0" width="32" height="32"/>
        </TextureAtlas>
        """;

    /// <summary>
    /// One colour for the whole picture. The buffer layout used by all the drawing code shows here:
    /// rows from the top, four bytes a pixel in the order red, green, blue, alpha.
    /// </summary>
    private static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = a;
        }
        return PngWriter.Encode(w, h, px);
    }

    /// <summary>
    /// Replaces one pixel without blending, so a translucent colour does not mix with what was
    /// there. With w = 4, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36. Nothing is clipped: an
    /// x past the width lands in the next row and an index past the buffer throws, so callers keep
    /// their coordinates inside. Channels must be 0 to 255, because the casts keep just the low
    /// byte.
    /// </summary>
    private static void Put(byte[] px, int w, int x, int y, (int R, int G, int B) c, int a = 255)
    {
        var i = (y * w + x) * 4;
        px[i] = (byte)c.R;
        px[i + 1] = (byte)c.G;
        px[i + 2] = (byte)c.B;
        px[i + 3] = (byte)a;
    }

    /// <summary>
    /// A sky gradient over the top three quarters, grass below, and a sun painted last so it covers
    /// the sky. For 160×120 the ground starts at row 90 and the sun has centre (128, 24) and radius
    /// 15. The sun is not clipped, so its radius, taken from the height, must also fit in the fifth
    /// of the width to its right.
    /// </summary>
    private static byte[] Sky(int w, int h)
    {
        var px = new byte[w * h * 4];
        var ground = h * 3 / 4;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Multiplying before dividing keeps the integer gradient smooth; dividing first
                // would give 0 in each sky row. With ground = 90, red runs from 110 at row 0 to
                // 110 + 90 * 89 / 90 = 199 at row 89.
                if (y < ground) Put(px, w, x, y, (110 + 90 * y / ground, 170 + 60 * y / ground, 250));
                else Put(px, w, x, y, (90, 180 - 40 * (y - ground) / (h - ground), 80));
            }
        }
        // a sun in the top right corner
        int cx = w * 4 / 5, cy = h / 5, r = h / 8;
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Put(px, w, x, y, (255, 230, 90));
            }
        }
        return PngWriter.Encode(w, h, px);
    }

    private static byte[] Button(int w, int h, (int R, int G, int B) c)
    {
        var px = new byte[w * h * 4];
        var r = h / 3;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // dx and dy measure how far the pixel reaches into a corner zone and are 0 along
                // the straight edges and in the middle, so the circle test below trims the corners
                // alone. At 96×40, r is 13; pixel (0, 0) gives dx = dy = 13, and 338 > 169 leaves
                // it transparent.
                var dx = Math.Max(0, Math.Max(r - x, x - (w - 1 - r)));
                var dy = Math.Max(0, Math.Max(r - y, y - (h - 1 - r)));
                if (dx * dx + dy * dy > r * r) continue;
                // The upper half is 30 lighter per channel for a raised look; the cap at 255 stops
                // a bright channel from wrapping to a dark one in Put.
                var shade = y < h / 2 ? 30 : 0;
                Put(px, w, x, y, (Math.Min(255, c.R + shade), Math.Min(255, c.G + shade), Math.Min(255, c.B + shade)));
            }
        }
        return PngWriter.Encode(w, h, px);
    }

    private static byte[] Disc(int size, (int R, int G, int B) c)
    {
        var px = new byte[size * size * 4];
        // The radius is one less than half the size because DrawDisc includes both ends of its
        // range: size 48 gives centre 24 and radius 23, so pixels 1 to 47 are used. Radius 24
        // would reach pixel 48, outside the row.
        DrawDisc(px, size, 0, size / 2, size / 2, size / 2 - 1, c);
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>
    /// Fills a circle by testing each pixel of its bounding square against the squared radius,
    /// which avoids a square root. w is the row width of the buffer, and ox moves the disc right.
    /// The caller must make sure the whole disc fits.
    /// </summary>
    private static void DrawDisc(byte[] px, int w, int ox, int cx, int cy, int r, (int, int, int) c)
    {
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Put(px, w, ox + x, y, c);
            }
        }
    }

    private static byte[] Star(int size, (int R, int G, int B) c)
    {
        var px = new byte[size * size * 4];
        // five-pointed star as a polygon of ten points; coordinates precomputed (no trigonometry at run time)
        double[] ux = [0, 0.2245, 0.9511, 0.3633, 0.5878, 0, -0.5878, -0.3633, -0.9511, -0.2245];
        double[] uy = [-1, -0.309, -0.309, 0.118, 0.809, 0.382, 0.809, 0.118, -0.309, -0.309];
        var half = size / 2.0;
        // Scales the unit star, whose centre is (0, 0), to the picture with a margin of one pixel.
        // At size 64 the top point (0, -1) becomes (32, 1).
        var pts = ux.Select((x, i) => (X: half + x * (half - 1), Y: half + uy[i] * (half - 1))).ToArray();
        FillPolygon(px, size, size, pts, c);
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>
    /// Tests the centre of each pixel with the even-odd rule: a ray to the right that crosses the
    /// outline an odd number of times starts inside. Points must be in order around the outline; j
    /// trails i and starts at the last point, so the closing edge is counted too.
    /// </summary>
    private static void FillPolygon(byte[] px, int w, int h, (double X, double Y)[] pts, (int, int, int) c, int ox = 0)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                double sx = x + 0.5, sy = y + 0.5;
                var inside = false;
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    // The first test is true when the edge's ends lie on different sides of the
                    // row. It must come first: it rules out horizontal edges, whose equal Y values
                    // would make the division below fail to give a crossing point.
                    if ((pts[i].Y > sy) != (pts[j].Y > sy) && sx < (pts[j].X - pts[i].X) * (sy - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
                }
                if (inside) Put(px, ox == 0 ? w : ox, x, y, c);
            }
        }
    }

    /// <summary>
    /// Draws four 32×32 cells side by side into a 128×32 sheet, in the order IconsAtlas lists them:
    /// circle, square, triangle, diamond. Moving or resizing a cell here needs the same change in
    /// that text. Each shape stays a few pixels inside its cell, so neighbours do not touch.
    /// </summary>
    private static byte[] Icons()
    {
        const int cell = 32, w = cell * 4;
        var px = new byte[w * cell * 4];
        DrawDisc(px, w, 0, 16, 16, 14, (230, 80, 90));
        for (var y = 3; y < 29; y++)
        {
            for (var x = 3; x < 29; x++) Put(px, w, cell + x, y, (80, 170, 240));
        }
        for (var y = 0; y < cell; y++)
        {
            for (var x = 0; x < cell; x++)
            {
                // triangle pointing up
                double tx = x + 0.5 - 16, ty = y + 0.5;
                // The half width grows by half a pixel per row from the apex at 3. In the lowest
                // row, y = 28, ty is 28.5 and the limit is 12.75, which gives 26 pixels.
                if (ty >= 3 && ty <= 29 && Math.Abs(tx) <= (ty - 3) / 2) Put(px, w, 2 * cell + x, y, (120, 200, 90));
                // diamond
                if (Math.Abs(x + 0.5 - 16) + Math.Abs(y + 0.5 - 16) <= 14) Put(px, w, 3 * cell + x, y, (250, 190, 60));
            }
        }
        return PngWriter.Encode(w, cell, px);
    }

    /// <summary>
    /// Selects the edge formula in Piece. Triangle is handled by the default arm there, so a new
    /// member would be drawn as a triangle until it gets an arm of its own.
    /// </summary>
    private enum PieceShape
    {
        Circle,
        Square,
        Triangle,
    }

    /// <summary>A game piece filling most of a square picture, with a darker rim so it stands out on the board.</summary>
    private static byte[] Piece(int size, PieceShape shape, (int R, int G, int B) c, int alpha)
    {
        var px = new byte[size * size * 4];
        var rim = (c.R * 3 / 4, c.G * 3 / 4, c.B * 3 / 4);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Coordinates are taken from the picture's centre to the pixel's centre, so the
                // shapes come out symmetric. r leaves a margin of two pixels; size 96 gives 46.
                double sx = x + 0.5 - size / 2.0, sy = y + 0.5 - size / 2.0, r = size / 2.0 - 2;
                // distance inside the shape's edge, in pixels (negative: outside)
                var inside = shape switch
                {
                    PieceShape.Circle => r - Math.Sqrt(sx * sx + sy * sy),
                    PieceShape.Square => r - 4 - Math.Max(Math.Abs(sx), Math.Abs(sy)),
                    // an upward triangle: apex at the top, base at the bottom (image y grows downwards)
                    _ => Math.Min(r - sy, ((sy + r) - 2 * Math.Abs(sx)) / 2.236),
                };
                // For the triangle, the smaller of the distances to the base and to the slanted
                // sides counts; 2.236 is about the square root of 5, which turns the side's line
                // equation into pixels. The square gives up four more pixels a side, so at size 96
                // it reaches 42 from the centre against the circle's 46.
                if (inside < 0) continue;
                // The outer four pixels take the rim colour. In a circle of size 96, pixel (48, 3)
                // lies about 44.5 from the centre, so inside is about 1.5 and it belongs to the
                // rim.
                Put(px, size, x, y, inside < 4 ? rim : c, alpha);
            }
        }
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>A balloon: an oval with a light spot and a short string.</summary>
    private static byte[] Balloon(int size, (int R, int G, int B) c)
    {
        var px = new byte[size * size * 4];
        double cx = size / 2.0, cy = size * 0.42, rx = size * 0.36, ry = size * 0.4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Dividing by the radii turns the oval into a unit circle. At size 64 the centre
                // is (32, 26.88) and the radii are 23.04 and 25.6, which leaves room below for the
                // string.
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                if (dx * dx + dy * dy <= 1)
                {
                    // The light spot is a smaller oval up and to the left of the centre, tested in
                    // the same way.
                    double lx = (x + 0.5 - (cx - rx * 0.4)) / (rx * 0.25), ly = (y + 0.5 - (cy - ry * 0.45)) / (ry * 0.2);
                    Put(px, size, x, y, lx * lx + ly * ly <= 1 ? (255, 255, 255) : c);
                }
                else if (Math.Abs(x + 0.5 - cx) < 1 && y > cy + ry - 1) Put(px, size, x, y, (90, 90, 90));
            }
        }
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>The scratch card's hidden picture: a smiling sun over a green hill under a blue sky, opaque everywhere.</summary>
    private static byte[] ScratchPicture(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The hill is the top of an oval centred below the picture. At 256×192 its centre
                // is at y = 220.8 with a vertical radius of 105.6, so it peaks near row 115; its
                // horizontal radius of 179.2 exceeds half the width, so it reaches both sides.
                double hx = (x + 0.5 - w / 2.0) / (w * 0.7), hy = (y + 0.5 - h * 1.15) / (h * 0.55);
                var hill = hx * hx + hy * hy <= 1;
                Put(px, w, x, y, hill ? (80, 180 - 50 * y / h, 70) : (120 + 80 * y / h, 180 + 50 * y / h, 250));
            }
        }
        int cx = w / 2, cy = h * 2 / 5, r = h / 4;
        DrawDisc(px, w, 0, cx, cy, r, (255, 210, 50));
        DrawDisc(px, w, 0, cx - r / 3, cy - r / 4, r / 8, (60, 40, 20));
        DrawDisc(px, w, 0, cx + r / 3, cy - r / 4, r / 8, (60, 40, 20));
        for (var x = cx - r / 2; x <= cx + r / 2; x++)
        {
            // t runs from -1 to 1 across the mouth, and the parabola is deepest at t = 0. With r =
            // 48 and cy = 76 the ends lie at row 88 and the middle at row 100; y grows downwards,
            // so this is a smile. Three rows make the line thick.
            double t = (x - cx) / (r / 2.0);
            var y = cy + r / 4 + (int)Math.Round(r / 4.0 * (1 - t * t));
            for (var d = 0; d < 3; d++) Put(px, w, x, y + d, (200, 60, 40));
        }
        return PngWriter.Encode(w, h, px);
    }

    /// <summary>The scratch card's cover: silver with darker diagonal stripes.</summary>
    private static byte[] Cover(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // x + y is constant along a diagonal, so each band covers 16 values of it and the
                // pattern repeats every 32.
                var stripe = ((x + y) / 16) % 2 == 0;
                Put(px, w, x, y, stripe ? (196, 198, 204) : (170, 172, 180));
            }
        }
        return PngWriter.Encode(w, h, px);
    }

    /// <summary>A round pen: white, opaque in the middle and fading over its outer quarter.</summary>
    private static byte[] Pen(int size)
    {
        var px = new byte[size * size * 4];
        var r = size / 2.0;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                double dx = x + 0.5 - r, dy = y + 0.5 - r, d = Math.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1) continue;
                // The fade starts at full strength where the solid part ends, so no edge shows: d
                // = 0.75 gives 255, d = 0.875 gives 127, and it nears 0 at the rim. Colour stays
                // white throughout; alpha alone changes.
                Put(px, size, x, y, (255, 255, 255), d < 0.75 ? 255 : (int)(255 * (1 - d) / 0.25));
            }
        }
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>The colouring page's line art: a flower (petal rings, a centre ring and a stem) in dark lines on transparency.</summary>
    private static byte[] Outline(int w, int h)
    {
        var px = new byte[w * h * 4];
        var ink = (40, 40, 50);
        // Scans the whole picture and inks pixels within 1.5 of the circle, giving a line about
        // three pixels thick. Since the loops stay within the picture, a ring that reaches past
        // the border is cut off and cannot write outside the buffer.
        void Ring(double cx, double cy, double r)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    double dx = x + 0.5 - cx, dy = y + 0.5 - cy, d = Math.Sqrt(dx * dx + dy * dy);
                    if (Math.Abs(d - r) <= 1.5) Put(px, w, x, y, ink);
                }
            }
        }
        double fx = w / 2.0, fy = h * 0.4;
        for (var i = 0; i < 6; i++)
        {
            // Six petals, 60 degrees apart, centred 34 pixels from the flower's centre. The cosine
            // is written as a sine shifted by a quarter turn so that the local Sin serves for
            // both.
            var a = i * Math.PI / 3;
            Ring(fx + 34 * Sin(a + Math.PI / 2), fy + 34 * Sin(a), 20);
        }
        Ring(fx, fy, 16);
        // The stem starts 54 below the flower's centre, which is the petals' farthest reach (34 +
        // 20), and runs down into the ground line drawn next.
        for (var y = (int)(fy + 54); y < h - 6; y++)
        {
            for (var x = (int)fx - 1; x <= (int)fx + 1; x++) Put(px, w, x, y, ink);
        }
        for (var x = 6; x < w - 6; x++)
        {
            for (var y = h - 8; y < h - 5; y++) Put(px, w, x, y, ink);
        }
        return PngWriter.Encode(w, h, px);
    }

    private static byte[] Board(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Squares of 12 pixels, so the 96×96 board has 8 by 8 of them; the parity of
                // column plus row alternates the colours.
                var light = ((x / 12) + (y / 12)) % 2 == 0;
                Put(px, w, x, y, light ? (245, 240, 225) : (220, 210, 190));
            }
        }
        return PngWriter.Encode(w, h, px);
    }

    // Sine by range reduction and a Taylor polynomial: only +, −, × and ÷, so every machine gives the same bits.
    private static double Sin(double x)
    {
        const double twoPi = 6.283185307179586;
        // Floor rounds down for negative x too, so this brings any angle into one turn from 0; the
        // next line moves the upper half to below zero, leaving -π to π.
        x -= twoPi * Math.Floor(x / twoPi);
        if (x > Math.PI) x -= twoPi;
        var sign = 1.0;
        // Mirrors angles beyond a quarter turn, since sin(π - x) = sin(x): 2.5 becomes about
        // 0.6416. The polynomial needs few terms for such small values.
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        if (x < 0)
        {
            x = -x;
            sign = -1;
        }
        var x2 = x * x;
        var term = x;
        var sum = x;
        for (var n = 1; n < 10; n++)
        {
            // Each term comes from the one before, so no powers or factorials are computed: n = 1
            // gives -x³/6, n = 2 gives x⁵/120. The loop ends at x¹⁹, and at a quarter turn the
            // first term left out is below 1e-15.
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sign * sum;
    }

    /// <summary>
    /// One note with its octave mixed in at 0.3; dividing by 1.3 keeps samples within ±volume. The
    /// length is rounded down to whole samples, so 0.08 seconds gives 1764.
    /// </summary>
    private static double[] Tone(double freq, double seconds, double volume)
    {
        var n = (int)(Rate * seconds);
        var s = new double[n];
        // The rise takes about 5 ms (110 samples), or a quarter of a very short note. It starts
        // from 0 and the fall ends close to 0, which avoids clicks at both ends. When attack is 0
        // the rising branch is never taken, so it cannot divide by zero.
        var attack = Math.Min(n / 4, Rate / 200);
        for (var i = 0; i < n; i++)
        {
            var env = i < attack ? (double)i / attack : (double)(n - i) / (n - attack);
            s[i] = volume * env * (Sin(2 * Math.PI * freq * i / Rate) + 0.3 * Sin(4 * Math.PI * freq * i / Rate)) / 1.3;
        }
        return s;
    }

    private static byte[] Blip(double freq, double seconds) => WavWriter.Encode(Rate, Tone(freq, seconds, 0.6));

    /// <summary>
    /// Joins the notes without a pause; each has its own rise and fall, so repeated pitches stay
    /// distinct. All notes last equally long: eight of 0.25 seconds make about two seconds.
    /// </summary>
    private static byte[] Melody(double[] notes, double noteSeconds)
    {
        var all = new List<double>();
        foreach (var f in notes) all.AddRange(Tone(f, noteSeconds, 0.4));
        return WavWriter.Encode(Rate, all.ToArray());
    }
}

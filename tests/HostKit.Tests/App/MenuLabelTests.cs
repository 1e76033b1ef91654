using System.Text.Json.Nodes;
using HostKit.Tests.App.Support;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The titles on the main menu's buttons, drawn by the app's real boot, headless, on CPU-rasterised pixels: with the
/// system font the content build takes the menu font from, and with a build made on a machine without it.
/// </summary>
public sealed class MenuLabelTests : IDisposable
{
    /// <summary>The system font the content build takes the menu font from on the CI machine.</summary>
    private const string SystemFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private const int Width = 640, Height = 360;

    // The reference canvas is 1280 x 720, so the screen shows it at half size. The buttons of MenuItems.lua, in its
    // order, sit in a row 60 units below the middle of the screen (the middle of what the title bar leaves), 400 units
    // apart; a button is 360 x 140 units.
    private static readonly (string App, string Title, int X)[] Buttons = [("shapes", "Shapes", 120), ("taps", "Balloons", 320), ("paint", "Painting", 520)];
    private const int ButtonY = 210, ButtonHalfWidth = 90, ButtonHalfHeight = 35;

    private readonly string _root = Directory.CreateTempSubdirectory("hk-menulabel-").FullName;
    private readonly List<IDisposable> _apps = [];

    public void Dispose()
    {
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Boots the app on <paramref name="build"/> and steps until the menu has been on the screen a moment.</summary>
    private (BootedApp App, NullGraphicsBackend Screen, SceneObject Menu) ShowMenu(string build, int width = Width, int height = Height, bool rasterize = true)
    {
        var streaming = Path.Combine(_root, "streaming");
        SampleContent.Pack(build, streaming);
        var app = new BootedApp(Path.Combine(_root, "data"), streaming, BootedApp.ClosedServer(), Reachability.None);
        _apps.Add(app);
        var screen = new NullGraphicsBackend(width, height);
        screen.Resize(width, height);
        GraphicsSystem.Install(app.Engine, screen);
        ScreenMetrics.For(app.Engine).Size = new System.Numerics.Vector2(width, height);
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Engine.FindObject("MainMenu") is not null, 2), "the menu was not shown");
        // Pixels are rasterised on the CPU only for the frames that are looked at: the boot before them takes hundreds.
        screen.Rasterize = rasterize;
        app.StepSeconds(0.1);
        Assert.True(app.Logged("[Main] menu shown"));
        Assert.False(app.Logged("[Main] labelling the buttons failed"), string.Join("\n", app.Messages.Where(m => m.Contains("[Main]", StringComparison.Ordinal))));
        return (app, screen, app.Engine.FindObject("MainMenu")!);
    }

    /// <summary>Pixels of the button's middle (its label's area) in the title's colour: white.</summary>
    private static int TitlePixels(NullGraphicsBackend screen, int centreX)
    {
        var rect = new RectInt(centreX - ButtonHalfWidth + 8, Height - 1 - ButtonY - ButtonHalfHeight + 6, 2 * ButtonHalfWidth - 16, 2 * ButtonHalfHeight - 12);
        var rgba = screen.ReadPixels(rect);
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i] >= 0xF0 && rgba[i + 1] >= 0xF0 && rgba[i + 2] >= 0xF0) n++;
        }
        return n;
    }

    private static UIText Label(SceneObject menu, string app) =>
        menu.Transform.Find($"Button_{app}/Label")?.SceneObject.GetComponent<UIText>() ?? throw new InvalidOperationException($"Button_{app} has no label");

    [SkippableFact]
    public void Each_button_shows_its_packages_title_in_the_menu_font()
    {
        Skip.IfNot(File.Exists(SystemFont), $"{SystemFont} is not installed: the content build leaves the menu font out");
        var (_, screen, menu) = ShowMenu(SampleContent.Built);
        foreach (var (app, title, x) in Buttons)
        {
            var label = Label(menu, app);
            Assert.Equal(title, label.Text);
            Assert.IsType<Font>(label.Font);
            // The title lets pointers through to its button.
            Assert.False(label.RaycastTarget);
            Assert.True(label.GetVertices().Count >= 6 * title.Length, $"{app}: {label.GetVertices().Count} vertices");
            var white = TitlePixels(screen, x);
            Assert.True(white > 100, $"{app}: only {white} title-coloured pixels in the button's middle");
        }
        // The title bar and the backdrop are as they were, and the button picture is still around the title.
        byte[] Pixel(int px, int yFromTop) => screen.ReadPixels(new RectInt(px, Height - 1 - yFromTop, 1, 1));
        Assert.Equal(new byte[] { 0xF2, 0xA3, 0x3A, 255 }, Pixel(320, 10));
        Assert.Equal(new byte[] { 0x2E, 0x7D, 0x6B, 255 }, Pixel(20, 300));
        var edge = Pixel(320 - ButtonHalfWidth + 3, ButtonY);
        Assert.NotEqual(Pixel(20, 300), edge);
        Assert.False(edge[0] >= 0xF0 && edge[1] >= 0xF0 && edge[2] >= 0xF0);
    }

    [SkippableFact]
    public void The_built_menu_font_has_real_glyphs_for_every_title()
    {
        // Headless, fonts draw every character as a box; the glyph rasterizer of the window shows what a font really
        // has. The Chinese font has no Latin letters: its fallback brings them.
        var registry = new AssetLoaderRegistry();
        registry.Register(AssetKind.Font, c => new PresentationAsset(c.Name, c.Kind, Font.FromBytes(c.Bytes, c.Name, Lumen.Raylib.RaylibGlyphRasterizer.Instance)));
        var bundle = AssetBundle.FromFile(Path.Combine(SampleContent.Built, "mainapp", "mainapp", "mainapp_chinesefont.lumen3d"), registry);
        Skip.IfNot(bundle.Contains("ChineseFont") && bundle.Contains("LatinFont"),
            "this machine lacks the system fonts of the menu font bundle (" + string.Join(", ", bundle.AssetNames) + " built)");
        var font = bundle.Load<PresentationAsset>("ChineseFont", AssetKind.Font)!.As<Font>()!;
        var fallbacks = bundle.Find("ChineseFont", AssetKind.Font)!.Settings.GetProperty("fallbacks").GetString()!;
        foreach (var name in fallbacks.Split(',', StringSplitOptions.TrimEntries)) font.Fallbacks.Add(bundle.Load<PresentationAsset>(name, AssetKind.Font)!.As<Font>()!);
        Assert.False(font.Fallbacks.Count == 0);
        foreach (var (_, title, _) in Buttons)
        {
            font.RequestCharacters(title, 64);
            foreach (var c in title) Assert.True(font.TryGetGlyph(c, 64, out var g) && g.Advance > 0, $"no glyph for '{c}' of {title}");
            var layout = TextLayout.Build(font, title, 64, new Color(1, 1, 1, 1), UITextAlignment.MiddleCenter, 336, 140, false, 1f);
            Assert.Equal(6 * title.Length, layout.Vertices.Count);
            // Large and on the button: the title's width fits the label's 336 units and fills a good part of it.
            Assert.InRange(TextLayout.MeasureWidth(font, title, 64), 150, 336);
        }
    }

    [Fact]
    public void Built_without_the_system_font_the_menu_shows_its_buttons_without_titles_and_nothing_fails()
    {
        // A machine with none of the font files: the build leaves the font out of its bundle with a warning.
        var sources = SampleContent.CopySources();
        var fontBundle = Path.Combine(sources, "mainapp", "bundles", "mainapp_chinesefont", "bundle.json");
        var json = JsonNode.Parse(File.ReadAllText(fontBundle))!;
        foreach (var asset in json["assets"]!.AsArray()) asset!["systemFile"] = new JsonArray(Path.Combine(_root, "no-such-font.ttf"));
        File.WriteAllText(fontBundle, json.ToJsonString());
        var build = SampleContent.Build(sources);
        var bundle = AssetBundle.FromFile(Path.Combine(build, "mainapp", "mainapp", "mainapp_chinesefont.lumen3d"), new AssetLoaderRegistry());
        Assert.Empty(bundle.Assets);

        var (app, screen, menu) = ShowMenu(build);
        Assert.True(app.Logged("[Main] no font ChineseFont or LatinFont in mainapp/mainapp_chinesefont.lumen3d; the buttons show no titles"));
        Assert.DoesNotContain(app.LogLines, l => l.Level == LogLevel.Error);
        foreach (var (name, title, x) in Buttons)
        {
            var label = Label(menu, name);
            Assert.Equal(title, label.Text);
            Assert.Null(label.Font);
            Assert.Equal(0, TitlePixels(screen, x));
        }
        // The buttons are still drawn, their picture under where the title would be.
        Assert.NotEqual(screen.ReadPixels(new RectInt(20, Height - 1 - 300, 1, 1)), screen.ReadPixels(new RectInt(320, Height - 1 - ButtonY, 1, 1)));
    }

    /// <summary>The menu font as the window draws it (real glyph widths), or null when this machine lacks its files.</summary>
    private static Font? RealMenuFont()
    {
        var registry = new AssetLoaderRegistry();
        registry.Register(AssetKind.Font, c => new PresentationAsset(c.Name, c.Kind, Font.FromBytes(c.Bytes, c.Name, Lumen.Raylib.RaylibGlyphRasterizer.Instance)));
        var bundle = AssetBundle.FromFile(Path.Combine(SampleContent.Built, "mainapp", "mainapp", "mainapp_chinesefont.lumen3d"), registry);
        if (!bundle.Contains("ChineseFont") || !bundle.Contains("LatinFont")) return null;
        var font = bundle.Load<PresentationAsset>("ChineseFont", AssetKind.Font)!.As<Font>()!;
        font.Fallbacks.Add(bundle.Load<PresentationAsset>("LatinFont", AssetKind.Font)!.As<Font>()!);
        return font;
    }

    [SkippableTheory]
    [InlineData(1280, 720)] // 16:9
    [InlineData(1024, 768)] // 4:3
    [InlineData(1080, 720)] // 3:2
    public void Every_entry_of_the_list_gets_a_button_on_the_screen_whose_title_fits_it(int width, int height)
    {
        var font = RealMenuFont();
        Skip.If(font is null, "this machine lacks the system fonts of the menu font bundle");
        var (app, _, menu) = ShowMenu(SampleContent.Built, width, height, rasterize: false);
        var canvas = menu.GetComponent<UICanvas>()!;
        var half = new System.Numerics.Vector2(width, height) / canvas.EffectiveScaleFactor / 2;
        var rects = new List<(float X0, float X1, float Y0, float Y1)>();
        foreach (var (name, title, _) in Buttons)
        {
            var button = menu.Transform.Find("Button_" + name)!.SceneObject.GetComponent<UIRect>()!;
            var (x, y, w, h) = (button.AnchoredPosition.X, button.AnchoredPosition.Y, button.SizeDelta.X, button.SizeDelta.Y);
            // on the screen, below the 120-unit title bar
            Assert.InRange(x - w / 2, -half.X, half.X);
            Assert.InRange(x + w / 2, -half.X, half.X);
            Assert.InRange(y - h / 2, -half.Y, half.Y - 120);
            Assert.InRange(y + h / 2, -half.Y, half.Y - 120);
            rects.Add((x - w / 2, x + w / 2, y - h / 2, y + h / 2));
            var label = Label(menu, name);
            Assert.Equal(title, label.Text);
            var room = w - 24;
            var used = TextLayout.MeasureWidth(font!, title, label.FontSize);
            Assert.True(used <= room, $"{width}x{height}: '{title}' at {label.FontSize} is {used} wide, its label {room}");
            Assert.True(label.FontSize >= 40, $"{width}x{height}: '{title}' shrank to {label.FontSize}");
        }
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"{width}x{height}: buttons {i} and {j} overlap");
            }
        }
        Assert.Equal(3, menu.Transform.ChildCount - 2);
        Assert.DoesNotContain(app.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_held_button_shows_pressed_and_comes_back_when_released()
    {
        var (app, _, menu) = ShowMenu(SampleContent.Built, rasterize: false);
        var input = InputSystem.For(app.Engine).UseScriptedInput();
        input.ScreenSize = new System.Numerics.Vector2(Width, Height);
        var button = menu.Transform.Find("Button_shapes")!.SceneObject;
        var image = button.GetComponent<UIImage>()!;
        var colour = image.Color;
        var c = button.GetComponent<UIRect>()!.GetWorldCorners();
        var at = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        input.PressMouse(at);
        app.StepSeconds(0.1);
        Assert.True(image.Color.R < colour.R * 0.8f && image.Color.G < colour.G * 0.8f, "the held button is not darker: " + image.Color);
        Assert.True(button.Transform.LocalScale.X < 1);
        // slid off and released elsewhere: no click, and the button is as it was
        input.MoveMouse(new System.Numerics.Vector2(20, 20));
        app.StepSeconds(0.1);
        input.ReleaseMouse();
        app.StepSeconds(0.1);
        Assert.Equal(colour, image.Color);
        Assert.Equal(1f, button.Transform.LocalScale.X);
        Assert.False(app.Logged("[Main] clicked shapes"));
    }
}

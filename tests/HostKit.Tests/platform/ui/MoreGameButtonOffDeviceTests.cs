/*
 * Runs the more-games button on platforms where no phone SDK answers: first the authoring editor,
 * which reads a JSON configuration and built-in pictures, then the desktop app. A test writes PNG
 * files into the fixture's built-in folder, passes the configuration to Create, and steps the
 * engine frame by frame in simulated time. Results are read from the button's images, its cycle
 * tasks and the captured log. Picture widths serve as identity: icon i is 20 + i wide, so a sprite
 * on screen tells which entry it came from.
 */
using System.Numerics;
using System.Text;
using HostKit.Platform;
using HostKit.Screen;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.UI;

/// <summary>The more-games button in the authoring editor (local test configuration) and in the desktop app.</summary>
public sealed class MoreGameButtonOffDeviceTests : IDisposable
{
    /// <summary>
    /// Starts as an editor fixture and is not readonly, because the desktop test swaps in another
    /// one; Dispose then releases whichever fixture is held at the end.
    /// </summary>
    private MoreGameFixture _f = new(AppPlatform.Editor);

    public void Dispose() => _f.Dispose();

    private static TextAsset Config(string json) => new("moregame_config", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Expects the "apps" folder to exist already, since writing a PNG does not create folders.
    /// With count 3 the icons are 20, 21 and 22 wide, while the button picture is 60 by 30.
    /// </summary>
    private void BuiltinIcons(int count)
    {
        MoreGameFixture.Png(_f.Builtin, "btn", 60, 30, new Color(1, 0, 0, 1));
        for (var i = 0; i < count; i++) MoreGameFixture.Png(_f.Builtin, "apps/icon" + i, 20 + i, 8, new Color(0, 0, 1, 1));
    }

    /// <summary>
    /// Entry i pairs "apps/icon{i}" with the url "u{i}", matching the names BuiltinIcons writes; a
    /// count of 1 gives a single entry, icon0 with u0.
    /// </summary>
    private static string Json(int count, string button = "btn") =>
        "{\"btn_img\":\"" + button + "\",\"secondary_btn_img\":\"x\",\"apps\":[" +
        string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"icon\":\"apps/icon{i}\",\"url\":\"u{i}\"}}")) + "]}";

    [Fact]
    public void The_editor_cycle_shows_the_configured_icons_in_order_with_their_corner_pivot()
    {
        Directory.CreateDirectory(Path.Combine(_f.Builtin, "apps"));
        BuiltinIcons(3);
        // Capturing starts before Create, which activates the button, so that loading messages are
        // not missed.
        using var log = new LogCapture();
        _f.Create(b => b.configFile = Config(Json(3)));

        var widths = new List<int>();
        Sprite? last = null;
        // About 340 frames of 0.05 s, long enough to go through three icons and return to the
        // first, but too short for a fifth change.
        for (var i = 0; i < (int)(17 / MoreGameFixture.Dt); i++)
        {
            _f.Frame();
            // A sprite stays up for many frames, so it is recorded only when the reference differs
            // from the last one.
            if (_f.Icon.Sprite is Sprite s && !ReferenceEquals(s, last))
            {
                last = s;
                widths.Add((int)s.Rect.Width);
                Assert.Equal(new Vector2(1, 1), s.NormalizedPivot);
            }
        }
        // The closing 20 is icon 0 again, which proves that the cycle wraps around after the last
        // entry.
        Assert.Equal([20, 21, 22, 20], widths);
        var button = Assert.IsType<Sprite>(_f.Front.Sprite);
        Assert.Equal((60f, 30f), (button.Rect.Width, button.Rect.Height));
        Assert.Equal(new Vector2(0.285f, 0.285f), button.NormalizedPivot);
        Assert.True(_f.Front.SceneObject.ActiveSelf);
        foreach (var step in new[] { "0", "1", "2", "3" }) Assert.Single(log.Matching(">>>>>>LoadFromLocal----" + step));
        Assert.Empty(_f.Bridge.Calls);
    }

    [Fact]
    public void An_editor_tap_logs_the_last_shown_index_plays_the_sound_and_tells_nobody()
    {
        Directory.CreateDirectory(Path.Combine(_f.Builtin, "apps"));
        BuiltinIcons(2);
        var clicked = 0;
        var indices = new List<int>();
        _f.Create(b =>
        {
            b.configFile = Config(Json(2));
            b.clickSound = AudioClip.Create("click", 1, 1000, new float[100]);
            // Both click events get a listener, so the zero count and the empty list below show
            // that an editor tap raises neither of them.
            b.OnMoreGameButtonClicked.Add(() => clicked++);
            b.OnMoreGameButtonClickedWithIndex = new LumenEventWithInt();
            b.OnMoreGameButtonClickedWithIndex.Add(indices.Add);
        });
        _f.Seconds(1);
        // The first tap comes after one second, while icon 0 is up; the 5.5 seconds that follow
        // carry the cycle on to icon 1, so the logged indices are 0 and then 1.
        using var log = new LogCapture();
        _f.Tap(MoreGameFixture.IconPoint);
        _f.Seconds(5.5f);
        _f.Tap(MoreGameFixture.IconPoint);

        Assert.Single(log.Matching(">>>>>>>>>>>>>>Clicked More Game Button, index:0"));
        Assert.Single(log.Matching(">>>>>>>>>>>>>>Clicked More Game Button, index:1"));
        Assert.Equal(0, clicked);
        Assert.Empty(indices);
        // Matching without an index counts both taps together and rules out a third click message.
        Assert.Equal(2, log.Matching(">>>>>>>>>>>>>>Clicked More Game Button").Count);
        // Playback is recognised by an AudioPlayer component on some object in the engine.
        Assert.Contains(_f.Engine.AllObjects(), o => o.GetComponent<AudioPlayer>() is not null);
    }

    /// <summary>
    /// The third case is valid JSON but an array, so parsing alone is not enough: the root must be
    /// an object. Step 1 is logged and step 2 is not, which places the stop between them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void A_configuration_that_is_empty_or_no_object_leaves_the_button_idle(string text)
    {
        using var log = new LogCapture();
        _f.Create(b => b.configFile = Config(text));
        _f.Seconds(1);
        Assert.Null(_f.Button.EditorCycleTask);
        Assert.Null(_f.Icon.Sprite);
        Assert.Single(log.Matching(">>>>>>LoadFromLocal----1"));
        Assert.Empty(log.Matching(">>>>>>LoadFromLocal----2"));
    }

    [Fact]
    public void One_configured_icon_shows_once_without_fades_and_a_missing_button_resource_leaves_the_button_transparent()
    {
        Directory.CreateDirectory(Path.Combine(_f.Builtin, "apps"));
        BuiltinIcons(1);
        _f.Create(b => b.configFile = Config(Json(1, button: "nothing_here")));
        _f.Seconds(1);
        Assert.Equal(1f, _f.Icon.Color.A);
        Assert.Null(_f.Front.Sprite);
        // No built-in picture is called "nothing_here", so the front image gets no sprite and the
        // background stays at alpha 0, yet the icon is still shown at full alpha.
        Assert.Equal(0f, _f.Background.Color.A);
        _f.Seconds(5);
        // With a single entry there is nothing to change to, so the cycle task ends instead of
        // waiting for a next icon.
        Assert.True(_f.Button.EditorCycleTask!.IsDone);
        Assert.False(_f.Engine.Tweens.IsTweening(_f.Icon));
    }

    [Fact]
    public void In_the_desktop_app_the_neutral_facades_leave_the_button_transparent_and_untappable()
    {
        // The field initializer has already built an editor fixture, so that one is released
        // before its replacement is made.
        _f.Dispose();
        _f = new MoreGameFixture(AppPlatform.Desktop);
        using var log = new LogCapture();
        _f.Create(b => b.configFile = Config(Json(1)));
        _f.Seconds(6);
        _f.Tap(MoreGameFixture.IconPoint);

        Assert.Null(_f.Front.Sprite);
        Assert.Null(_f.Icon.Sprite);
        Assert.False(_f.Icon.RaycastTarget);
        // On the desktop the device cycle runs rather than the editor one, and it finishes because
        // no icons are reported; the configuration is never read, as the missing LoadFromLocal
        // messages show.
        Assert.True(_f.Button.DeviceCycleTask!.IsDone);
        Assert.Empty(log.Matching(">>>>>>LoadFromLocal"));
        Assert.Empty(log.Matching("Clicked More Game Button"));
        Assert.DoesNotContain(log.Matching(""), e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_button_without_its_children_says_what_is_missing_and_stays_idle()
    {
        using var log = new LogCapture();
        var root = new SceneObject("Bare", _f.Canvas.Transform);
        var button = root.AddComponent<MoreGameButton>();
        _f.Seconds(1);
        Assert.Single(log.Matching("needs the children \"BgImage\" and \"FrontImage\""));
        Assert.Null(button.EditorCycleTask);
        // This message normally announces finished downloads and is addressed by object name; a
        // button without its children must not start a cycle after it either.
        NativeMessages.Post(_f.Engine, "[MoreGameButton]", "OnMoreGameDownloadImagesFinished", "");
        _f.Frame();
        Assert.Null(button.EditorCycleTask);
    }

    [Fact]
    public void A_template_places_the_button_with_its_children_and_its_test_configuration()
    {
        Directory.CreateDirectory(Path.Combine(_f.Builtin, "apps"));
        BuiltinIcons(2);
        // The template names component types as strings, so these two are registered before it is
        // instantiated.
        _f.Engine.ComponentTypes.Register<MoreGameButton>();
        _f.Engine.ComponentTypes.Register<CameraBannerAdjust>();
        var config = Config(Json(2));
        var template = ObjectTemplate.Parse("""
            {
              "name": "MoreGame",
              "objects": [
                {
                  "name": "MoreGame",
                  "components": [ { "type": "MoreGameButton", "fields": { "configFile": { "asset": "moregame_config" } } } ],
                  "children": [
                    { "name": "BgImage", "components": [ { "type": "UIImage" } ] },
                    { "name": "FrontImage", "components": [ { "type": "UIImage" } ] },
                    { "name": "IconButton", "components": [ { "type": "UIImage" }, { "type": "UIButton" } ] }
                  ]
                },
                { "name": "Camera", "components": [ { "type": "Camera" }, { "type": "CameraBannerAdjust", "fields": { "debug": true } } ] }
              ]
            }
            """);
        // The resolver turns the asset name in "configFile" into the config object and gives null
        // for other names; Assert.Same below checks that this very object arrives in the field.
        var roots = template.InstantiateAll(_f.Canvas.Transform, (name, _) => name == "moregame_config" ? config : null, _f.Engine);
        // The template calls the object "MoreGame"; the button renames it to the bracketed name
        // that native messages are sent to.
        Assert.Equal("[MoreGameButton]", roots[0].Name);
        Assert.True(roots[1].GetComponent<CameraBannerAdjust>()!.debug);
        _f.Seconds(1);
        var button = roots[0].GetComponent<MoreGameButton>()!;
        Assert.Same(config, button.configFile);
        Assert.NotNull(button.m_childImage!.Sprite);
        // After one second icon 0 is on screen, so m_iconIndex already points one ahead, at the
        // icon to be shown next.
        Assert.Equal(1, button.m_iconIndex);
    }
}

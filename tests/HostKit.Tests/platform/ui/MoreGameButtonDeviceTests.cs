/*
 * Plays through the life of the more-games button on a simulated device, with picture files on
 * disk and a bridge that reports their paths. Tests set the button picture and the icon files
 * first, then call Create, and then step frames by hand. The fixture collects the indices of
 * chosen icons in IconChanges and the reported taps in Clicks, and most checks compare these with
 * what is on screen. Record adds a snapshot per frame for the tests that look at fades. An icon
 * stays for 5 s and fades for 0.3 s, and the lengths of the runs are chosen around those times.
 */
using System.Numerics;
using HostKit.Platform;
using HostKit.Screen;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.UI;

/// <summary>The more-games button on a device: start, button picture, the icon cycle, fades, taps and restarts.</summary>
public sealed class MoreGameButtonDeviceTests : IDisposable
{
    private readonly MoreGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps the given time and keeps one snapshot taken after each frame. The frame count is
    /// rounded, not cut off, because a float division can land just below the whole number and lose
    /// a frame.
    /// </summary>
    private MoreGameFixture.Snapshot[] Record(float seconds)
    {
        var frames = new List<MoreGameFixture.Snapshot>();
        for (var i = 0; i < (int)MathF.Round(seconds / MoreGameFixture.Dt); i++)
        {
            _f.Frame();
            frames.Add(new MoreGameFixture.Snapshot(_f.Engine.Time.UnscaledTime, _f.Icon.Color.A, _f.Icon.Sprite as Sprite, _f.IconChanges.Count));
        }
        return [.. frames];
    }

    /// <summary>A button picture of 40 × 20 pixels from a file, <paramref name="icons"/> icon files, and the button made.</summary>
    private void StartWithButtonPicture(int icons)
    {
        // The files and their paths have to be in place before Create, because the button asks for
        // them as it starts.
        _f.ButtonPath = MoreGameFixture.Png(_f.Files, "button", 40, 20, new Color(1, 0, 0, 1));
        _f.IconFiles(icons);
        _f.Create();
    }

    [Fact]
    public void Start_registers_the_receiver_reports_the_show_and_shows_the_button_picture_from_its_file()
    {
        _f.ButtonPath = MoreGameFixture.Png(_f.Files, "button", 40, 20, new Color(1, 0, 0, 1));
        _f.IconFiles(1);
        using var log = new LogCapture();
        var button = _f.Create();
        Assert.Equal("[MoreGameButton]", button.Name);
        _f.Frame();

        var register = Assert.Single(_f.Calls("setGameObjName"));
        Assert.Equal("[MoreGameButton]", register.Values[0]);
        var analytics = Assert.Single(_f.Bridge.MethodCalls, c => c.ClassName == AndroidHelper._analyticsManagerPkgName);
        Assert.Equal(("sendEventByMap", "moregame_show"), (analytics.Method, analytics.Values[0]));
        // The event's parameters cross the bridge as a JavaObject whose Handle holds a list of key
        // and value pairs, hence the two casts.
        Assert.Equal([new KeyValuePair<string, string>("show", "yes")], (List<KeyValuePair<string, string>>)((JavaObject)analytics.Values[1]!).Handle!);

        var sprite = Assert.IsType<Sprite>(_f.Front.Sprite);
        // The icon files are 8 px high, so 40 × 20 shows that the button picture, and not an icon,
        // ended up on the front image.
        Assert.Equal((40f, 20f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new Vector2(0.285f, 0.285f), sprite.NormalizedPivot);
        Assert.True(_f.Front.SceneObject.ActiveSelf);
        // The front picture lets taps pass; the icon is what takes them, once one is showing.
        Assert.False(_f.Front.RaycastTarget);
        Assert.Equal(Color.White, _f.Front.Color);
        Assert.Equal(Color.White, _f.Background.Color);
        Assert.Single(log.Matching(">>>>>>Start"));
        Assert.Single(log.Matching(">>>>>>File.Exists:" + _f.ButtonPath));
        Assert.Single(log.Matching(">>>>>>File.isLoaded:" + _f.ButtonPath));
        Assert.Single(log.Matching(">>>>>>File.sprite:" + _f.ButtonPath));

        // The icon picture is put in place: unit scale, at the centre of the button.
        Assert.Equal(Vector3.One, _f.Icon.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, _f.Icon.Rect.AnchoredPosition);
    }

    [Fact]
    public void Without_a_button_picture_the_button_stays_transparent_and_the_icons_still_cycle()
    {
        // A path is reported, but no file is there.
        _f.ButtonPath = Path.Combine(_f.Files, "missing.png");
        _f.IconFiles(2);
        _f.Create();
        _f.Seconds(1);

        Assert.Null(_f.Front.Sprite);
        Assert.False(_f.Front.SceneObject.ActiveSelf);
        Assert.Equal(0f, _f.Front.Color.A);
        Assert.Equal(0f, _f.Background.Color.A);
        Assert.NotNull(_f.Icon.Sprite);
        Assert.Single(_f.IconChanges);
        // Seven seconds in all: the second icon is due about 5.3 s after the first and a third not
        // before 10.6 s, so exactly two changes are expected.
        _f.Seconds(6);
        Assert.Equal(2, _f.IconChanges.Count);
    }

    [Fact]
    public void One_icon_is_shown_once_from_its_file_without_fades_and_the_cycle_ends()
    {
        StartWithButtonPicture(1);
        var frames = Record(12);

        var shown = frames.First(s => s.Sprite is not null);
        // Icon number i is 10 + i px wide and 8 px high, so 10 × 8 is icon 0.
        Assert.Equal((10f, 8f), (shown.Sprite!.Rect.Width, shown.Sprite.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), shown.Sprite.NormalizedPivot);
        // The alpha is checked in each frame that has a sprite, so even one half-faded frame would
        // fail the test.
        Assert.All(frames.Where(s => s.Sprite is not null), s => Assert.Equal(1f, s.Alpha));
        Assert.Equal([0], _f.IconChanges);
        // The 12 s recorded outlast the 5 s wait after the icon, so the task has had time to end
        // by itself.
        Assert.True(_f.Button.DeviceCycleTask!.IsDone);
        Assert.True(_f.Icon.RaycastTarget);
        Assert.False(_f.Engine.Tweens.IsTweening(_f.Icon));
    }

    [Fact]
    public void With_two_icons_each_change_fades_out_in_unscaled_time_and_the_next_fades_in()
    {
        StartWithButtonPicture(2);
        var frames = Record(12);

        var first = Array.FindIndex(frames, s => s.Sprite is not null);
        var shownAt = frames[first].Time;
        // With more than one icon the new picture is put in place while still transparent,
        // otherwise it would flash before the fade.
        Assert.Equal(0f, frames[first].Alpha);
        // Fading in over 0.3 s: rising, partly there half-way, opaque after.
        var fadeIn = frames.Where(s => s.Time >= shownAt && s.Time <= shownAt + 0.35).Select(s => s.Alpha).ToArray();
        // A sequence equal to its own sorted copy never falls. Equal neighbours are allowed, which
        // covers the frames after the fade is complete.
        Assert.Equal(fadeIn.Order(), fadeIn);
        var halfIn = frames.First(s => s.Time >= shownAt + 0.15).Alpha;
        Assert.InRange(halfIn, 0.05f, 0.95f);
        // The window starts 0.06 s after the fade should be over and stops 0.01 s before the next
        // one begins, so rounding to whole frames cannot upset it.
        Assert.All(frames.Where(s => s.Time >= shownAt + 0.36 && s.Time < shownAt + 4.99), s => Assert.Equal(1f, s.Alpha));

        // After 5 s the icon fades out over 0.3 s, then the other icon arrives and fades in.
        var outFrames = frames.Where(s => s.Time >= shownAt + 5 && s.Time <= shownAt + 5.3).Select(s => s.Alpha).ToArray();
        Assert.Equal(outFrames.OrderDescending(), outFrames);
        Assert.InRange(frames.First(s => s.Time >= shownAt + 5.15).Alpha, 0.05f, 0.95f);
        // Sprites are compared by reference, so this finds the first frame in which a different
        // picture object is shown.
        var second = Array.FindIndex(frames, s => s.Sprite is not null && !ReferenceEquals(s.Sprite, frames[first].Sprite));
        Assert.True(frames[second].Time >= shownAt + 5.3, $"the second icon came at {frames[second].Time}, before the fade out ended");
        Assert.True(frames[second].Alpha < 0.5f);
        Assert.Equal(1f, frames.First(s => s.Time >= frames[second].Time + 0.35).Alpha);
        // Changes fall at about 0, 5.3 and 10.6 s after the first icon, which makes three within
        // 12 s.
        Assert.Equal(3, _f.IconChanges.Count);
        Assert.NotEqual(_f.IconChanges[0], _f.IconChanges[1]);
    }

    [Fact]
    public void The_fade_out_follows_unscaled_time_even_when_the_game_clock_stops()
    {
        StartWithButtonPicture(2);
        _f.Seconds(1);
        Assert.Equal(1f, _f.Icon.Color.A);
        // Waits for the first frame of the fade out. The limit of 200 frames keeps the test from
        // hanging if the fade never comes.
        for (var i = 0; i < 200 && _f.Icon.Color.A == 1f; i++) _f.Frame();
        Assert.True(_f.Icon.Color.A < 1f, "no fade out within 10 s");

        // The clock is stopped in the middle of the fade. A fade on game time would freeze above
        // 0, while one on unscaled time is finished after 0.4 s, as it takes 0.3 s.
        _f.Engine.Time.TimeScale = 0;
        _f.Seconds(0.4f);
        Assert.Equal(0f, _f.Icon.Color.A);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void With_several_icons_the_next_always_differs_and_the_shown_picture_is_the_reported_one(int count, int seed)
    {
        _f.IconFiles(count);
        _f.Create(seed: seed);
        Sprite? last = null;
        for (var i = 0; i < (int)(90 / MoreGameFixture.Dt); i++)
        {
            _f.Frame();
            if (_f.Icon.Sprite is Sprite s && !ReferenceEquals(s, last))
            {
                last = s;
                // The width gives away which file is on screen: a 12 px picture must go with a
                // last reported index of 2.
                Assert.Equal(10 + _f.IconChanges[^1], (int)s.Rect.Width);
            }
        }
        var changes = _f.IconChanges;
        // One change each 5.3 s makes about 17 in 90 s; 14 leaves room for frame rounding.
        Assert.True(changes.Count >= 14, $"only {changes.Count} changes in 90 s");
        // Pairs each change with the one after it, so two equal neighbours would be found anywhere
        // in the run.
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.All(changes, i => Assert.InRange(i, 0, count - 1));
        // Each file is read once; coming back to an icon takes the kept picture.
        Assert.Equal(changes.Distinct().Count(), _f.Button._iconSprites.Count);
        // No path may occur twice among the kept sprites; the count above alone would not reveal a
        // duplicate that hides a lost entry.
        Assert.Equal(_f.Button._iconSprites.Select(e => e.Path).Distinct().Count(), _f.Button._iconSprites.Count);
    }

    [Fact]
    public void A_tap_on_the_icon_raises_the_click_event_reports_the_index_and_plays_the_sound_at_the_main_camera()
    {
        _f.IconFiles(3);
        var clicked = 0;
        _f.Create(b =>
        {
            // 500 samples at 1000 per second last half a second, so the sound's object should be
            // gone after the extra second stepped below.
            b.clickSound = AudioClip.Create("click", 1, 1000, new float[500]);
            b.OnMoreGameButtonClicked.Add(() => clicked++);
        });
        _f.Seconds(1);
        // The last change is the icon on screen, and its index is what the tap has to report.
        var showing = _f.IconChanges[^1];

        _f.Tap(MoreGameFixture.IconPoint);

        Assert.Equal(1, clicked);
        Assert.Equal([showing], _f.Clicks);
        var sound = Assert.Single(_f.Engine.AllObjects(), o => o.GetComponent<AudioPlayer>() is not null);
        Assert.Equal(new Vector3(3, 4, -10), sound.Transform.Position);
        Assert.True(sound.GetComponent<AudioPlayer>()!.IsPlaying);
        _f.Seconds(1);
        Assert.DoesNotContain(_f.Engine.AllObjects(), o => o.GetComponent<AudioPlayer>() is not null);
    }

    [Fact]
    public void With_an_index_listener_a_tap_only_hands_it_the_index()
    {
        _f.IconFiles(3);
        var clicked = 0;
        var indices = new List<int>();
        _f.Create(b =>
        {
            b.clickSound = AudioClip.Create("click", 1, 1000, new float[500]);
            b.OnMoreGameButtonClicked.Add(() => clicked++);
            // The test creates this event itself. Once it has a listener, a tap skips the plain
            // click event, the report to the bridge and the sound, as the checks below show.
            b.OnMoreGameButtonClickedWithIndex = new LumenEventWithInt();
            b.OnMoreGameButtonClickedWithIndex.Add(indices.Add);
        });
        _f.Seconds(1);
        var showing = _f.IconChanges[^1];

        _f.Tap(MoreGameFixture.IconPoint);

        Assert.Equal([showing], indices);
        Assert.Equal(0, clicked);
        Assert.Empty(_f.Clicks);
        Assert.DoesNotContain(_f.Engine.AllObjects(), o => o.GetComponent<AudioPlayer>() is not null);
    }

    [Fact]
    public void Before_any_icon_shows_the_icon_takes_no_taps_and_a_click_reports_index_0()
    {
        // No icon files are made here, so there is nothing to show.
        _f.Create();
        _f.Frame();
        Assert.False(_f.Icon.RaycastTarget);
        _f.Tap(MoreGameFixture.IconPoint);
        Assert.Empty(_f.Clicks);

        using var log = new LogCapture();
        // Click goes straight to the button and passes by the raycast that stopped the tap. The
        // index still has its starting value 0.
        _f.IconButton.Click();
        Assert.Equal([0], _f.Clicks);
        Assert.Single(log.Matching(">>>>>>>>>>>>>>Clicked More Game Button, index2:0"));
    }

    [Fact]
    public void Images_finished_restarts_the_cycle_with_the_fresh_list_and_the_page_messages_raise_their_events()
    {
        _f.IconFiles(2);
        var appeared = 0;
        var disappeared = 0;
        _f.Create(b =>
        {
            b.OnMoreGameAppear.Add(() => appeared++);
            b.OnMoreGameDisappear.Add(() => disappeared++);
        });
        _f.Seconds(1);
        // Kept so that the old task can be checked after the restart has put another one in its
        // place.
        var firstCycle = _f.Button.DeviceCycleTask;
        Assert.Single(_f.IconChanges);

        var fresh = MoreGameFixture.Png(_f.Files, "fresh", 30, 8, new Color(0, 0, 1, 1));
        _f.Icons.Clear();
        _f.Icons.Add(fresh);
        using var log = new LogCapture();
        NativeMessages.Post(_f.Engine, "[MoreGameButton]", "OnMoreGameDownloadImagesFinished", "");
        // One second is less than the 5 s an icon stays, so a second change within it can come
        // from the restart alone. The 30 px width then identifies the fresh file.
        _f.Seconds(1);

        Assert.True(firstCycle!.IsStopped);
        Assert.Equal([fresh], _f.Button._icons);
        Assert.Equal(2, _f.IconChanges.Count);
        Assert.Equal(30f, ((Sprite)_f.Icon.Sprite!).Rect.Width);
        Assert.Single(log.Matching(">>>>>>OnMoreGameDownloadImagesFinished"));

        NativeMessages.Post(_f.Engine, "[MoreGameButton]", "OnMoreGameDidAppear", "");
        _f.Frame();
        NativeMessages.Post(_f.Engine, "[MoreGameButton]", "OnMoreGameDidDisappear", "");
        _f.Frame();
        Assert.Equal((1, 1), (appeared, disappeared));
        Assert.Single(log.Matching(">>>>>>OnMoreGameDidAppear"));
        Assert.Single(log.Matching(">>>>>>OnMoreGameDidDisappear"));
    }

    [Fact]
    public void Disabling_stops_the_cycle_and_enabling_starts_it_again_from_a_fresh_choice()
    {
        _f.IconFiles(3);
        _f.Create();
        _f.Seconds(1);
        var cycle = _f.Button.DeviceCycleTask!;

        using var log = new LogCapture();
        _f.Button.SceneObject.SetActive(false);
        // Checked without stepping a frame: the cycle has to stop within SetActive itself.
        Assert.True(cycle.IsStopped);
        Assert.Null(_f.Button.DeviceCycleTask);
        // An index of -1 means that no icon counts as showing, so after enabling the first choice
        // is free to pick the same icon again.
        Assert.Equal((0, -1), (_f.Button.m_iconIndex, _f.Button.m_showingIconIndex));
        // Ten seconds would be enough for at least one more change if the cycle were still
        // running.
        _f.Seconds(10);
        Assert.Single(_f.IconChanges);

        _f.Button.SceneObject.SetActive(true);
        _f.Frame();
        Assert.Equal(2, _f.IconChanges.Count);
        Assert.False(_f.Button.DeviceCycleTask!.IsDone);
        Assert.Single(log.Matching("===MoreGameButton: OnDisable==="));
        Assert.Single(log.Matching("===MoreGameButton: OnEnable==="));
    }

    [Fact]
    public void An_icon_that_does_not_load_is_logged_and_the_previous_one_stays()
    {
        _f.IconFiles(2);
        // The file exists but holds plain text, so its path is valid and the failure comes from
        // its content.
        File.WriteAllText(_f.Icons[1], "no picture");
        _f.Create(seed: 3);
        using var log = new LogCapture();
        _f.Seconds(12);

        // Each time the broken icon comes up it is tried again, and fails again.
        var broken = _f.IconChanges.Count(i => i == 1);
        // IconChanges records the choice even when the picture does not load, so the number of 1s
        // is also the number of failed attempts, and each must log one error.
        Assert.True(broken >= 1);
        Assert.Equal(broken, log.Matching("####LoadIconByWWW, error:").Count);
        // The good icon stays on screen (10 px wide) while the broken one is due.
        Assert.Equal(10f, ((Sprite)_f.Icon.Sprite!).Rect.Width);
        // The good icon is kept and the broken one is not, which is why it is tried again on each
        // turn.
        Assert.Single(_f.Button._iconSprites);
    }

    [Fact]
    public void A_fresh_list_longer_or_shorter_than_the_stored_one_replaces_it_and_the_index_stays_inside()
    {
        _f.IconFiles(2);
        _f.Create(seed: 5);
        _f.Seconds(1);
        // The Native SDK now reports three icons: the next choice may be index 2, which the stored list lacks.
        var extra = MoreGameFixture.Png(_f.Files, "extra", 40, 8, new Color(1, 1, 0, 1));
        _f.Icons.Add(extra);
        // About five more choices fall into 30 s, so the list with three entries has been fetched
        // well before the check.
        _f.Seconds(30);
        Assert.Equal(3, _f.Button._icons!.Count);
        Assert.All(_f.IconChanges, i => Assert.InRange(i, 0, 2));

        // Then a single icon: the index must name it, even if it is the one showing; the cycle ends.
        _f.Icons.RemoveRange(1, 2);
        // The next choice comes within 5.3 s and the final wait takes another 5 s, so 12 s cover
        // both.
        _f.Seconds(12);
        Assert.Equal(0, _f.IconChanges[^1]);
        Assert.Single(_f.Button._icons!);
        Assert.True(_f.Button.DeviceCycleTask!.IsDone);
        // A task that failed could count as done as well, so the error is checked separately.
        Assert.Null(_f.Button.DeviceCycleTask.Error);
    }

    [Fact]
    public void A_single_fresh_entry_that_is_already_showing_ends_the_cycle_without_looping()
    {
        _f.IconFiles(2);
        _f.Create(seed: 11);
        _f.Seconds(1);
        var showing = _f.Button.m_showingIconIndex;
        // Keep only the showing icon, at index 0 of the fresh list, so no other index exists.
        var keep = _f.Icons[showing];
        _f.Icons.Clear();
        _f.Icons.Add(keep);
        // The kept icon has moved to index 0, so the showing index has to move with it. Had it
        // been 1, it would point past the single entry, and the case tested here, where the one
        // possible choice is already showing, would not arise.
        _f.Button.m_showingIconIndex = 0;
        // The choice comes 5 s after the first icon showed; the cycle ends 5 s after that.
        _f.Seconds(11);
        Assert.Equal(0, _f.IconChanges[^1]);
        Assert.True(_f.Button.DeviceCycleTask!.IsDone);
        // A search for a different index could never succeed with one entry. Done without an error
        // shows that the choice gave up looking and the cycle ended normally.
        Assert.Null(_f.Button.DeviceCycleTask.Error);
    }

    [Fact]
    public void When_the_Native_SDK_reports_no_icons_at_the_choice_the_stored_list_is_drawn_from()
    {
        _f.IconFiles(2);
        // The answer depends on how many calls have been recorded: the joined paths at first, null
        // afterwards. A choice that asks again gets nothing and has to fall back on the list
        // stored earlier.
        _f.Bridge.Answer(AndroidHelper._moregameMangerPkgName, "getIconsPathForLumne3D", _ =>
            _f.Calls("getIconsPathForLumne3D").Count <= 1 ? string.Join(",", _f.Icons) : null);
        _f.Create();
        _f.Seconds(1);
        Assert.Single(_f.IconChanges);
        // Two icons are stored, so either index is right; which one comes up is left to chance.
        Assert.InRange(_f.IconChanges[0], 0, 1);
        Assert.NotNull(_f.Icon.Sprite);
        Assert.Null(_f.Button.DeviceCycleTask!.Error);
    }
}

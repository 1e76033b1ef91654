/*
 * Drives AudioManager on a stepped engine clock, checking background music, one-shot effects and
 * tracked music that is addressed by identifier or path. Clips are generated with known lengths,
 * so a test can step to just before and just after the moment a sound should start or vanish.
 * Background music plays on the manager's own object, while effects and tracked music each get a
 * child object, which is why counting children shows what is still alive. The last tests switch
 * the load path to streaming assets and use a local server to see which requests are made.
 */
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

public sealed class AudioManagerTests : IDisposable
{
    private readonly ResourcesFixture _f = new();
    private readonly LogCapture _log = new();
    private FolderServer? _server;

    public AudioManagerTests()
    {
        // The lengths in seconds, 5, 1 and 0.5, are what the step times in the tests are worked
        // out from; changing one shifts those boundaries.
        ResourcesFixture.Put(_f.BuiltinFolder, "Music/bg.wav", TestMedia.Wav(5));
        ResourcesFixture.Put(_f.BuiltinFolder, "Sfx/pop.wav", TestMedia.Wav(1));
        ResourcesFixture.Put(_f.BuiltinFolder, "Sfx/short.wav", TestMedia.Wav(0.5));
    }

    public void Dispose()
    {
        // The server exists only in tests that called ServeStreaming, so it may be null here.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        _f.Dispose();
    }

    private AudioManager Manager()
    {
        // The engine is made current before Instance is read, so the manager obtained is the one
        // belonging to this fixture.
        _f.Engine.MakeCurrent();
        return AudioManager.Instance;
    }

    private FolderServer ServeStreaming()
    {
        _server = FolderServer.Start(_f.Streaming);
        PathUtil.SetStreamingAssetPath(_f.Engine, _server.BaseUrl);
        return _server;
    }

    /// <summary>
    /// Destroyed objects are filtered out, so one that is still listed under its parent is not
    /// counted as a live sound. The background player is not among these, since it sits on the
    /// manager itself.
    /// </summary>
    private List<SceneObject> Children(AudioManager m) => m.Transform.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyed).ToList();

    [Fact]
    public void Manager_is_made_with_a_looping_idle_music_player()
    {
        var m = Manager();
        Assert.Equal("[AudioManager]", m.SceneObject.Name);
        Assert.Equal(AudioManager.LoadPath.Resources, m.loadPath);
        Assert.True(m.BgmAudioSource.Loop);
        Assert.False(m.BgmAudioSource.IsPlaying);
        Assert.Same(m.BgmAudioSource, m.GetComponent<AudioPlayer>());
    }

    [Fact]
    public void Background_music_continues_or_restarts_as_asked()
    {
        var m = Manager();
        m.PlayBgMusic("Music/bg", isContinue: true);
        var music = m.BgmAudioSource;
        Assert.True(music.IsPlaying);
        _f.Engine.StepSeconds(1);
        var at = music.Time;
        // The position is given a tenth of a second of tolerance, as the clock moves in whole
        // frames.
        Assert.InRange(at, 0.9, 1.1);

        m.PlayBgMusic("Music/bg", isContinue: true);
        // No frame has run since the position was read, so exact equality shows that continuing
        // did not touch playback.
        Assert.Equal(at, music.Time);

        // The same clip without isContinue goes back to position zero and keeps playing.
        m.PlayBgMusic("Music/bg", isContinue: false);
        Assert.Equal(0, music.Time);
        Assert.True(music.IsPlaying);

        m.StopBgMusic();
        Assert.False(music.IsPlaying);
        // Stopping leaves the clip assigned.
        Assert.NotNull(music.Clip);
    }

    [Fact]
    public void A_delayed_effect_sounds_from_its_delay_to_its_end_and_then_goes()
    {
        var m = Manager();
        m.PlaySoundEffect("Sfx/pop", 0.5f, 2);
        // The child object exists from the call on, even though its sound is still two seconds
        // away.
        var effect = Assert.Single(Children(m));
        Assert.Equal("Sfx/pop", effect.Name);
        var player = effect.GetComponent<AudioPlayer>()!;
        Assert.False(player.Loop);
        Assert.Equal(0.5f, player.Volume);

        // The effect lives from 2 s, its delay, to 3 s, the delay plus the one-second clip. The
        // steps land at 1.9 silent, 2.1 and 2.9 playing, and 3.1 destroyed.
        _f.Engine.StepSeconds(1.9);
        Assert.False(player.IsPlaying);
        _f.Engine.StepSeconds(0.2);
        Assert.True(player.IsPlaying);
        _f.Engine.StepSeconds(0.8);
        Assert.True(player.IsPlaying);
        _f.Engine.StepSeconds(0.2);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void An_immediate_effect_is_removed_after_its_length()
    {
        var m = Manager();
        m.PlaySoundEffect("Sfx/short");
        var effect = Assert.Single(Children(m));
        Assert.True(effect.GetComponent<AudioPlayer>()!.IsPlaying);
        // The clip lasts 0.5 s: at 0.45 s the object must still be there, at 0.55 s it must be
        // gone.
        _f.Engine.StepSeconds(0.45);
        Assert.False(effect.IsDestroyed);
        _f.Engine.StepSeconds(0.1);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void Non_looping_tracked_music_frees_its_identifier_after_it_ends()
    {
        var m = Manager();
        var clip = BuiltinClip("Sfx/short");
        var id = m.PlayMusic(clip, 1, isLoop: false)!;
        // The identifier is a lower-case GUID with hyphens, and it also forms part of the object's
        // name.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var player = m.GetMusicByGUID(id)!;
        Assert.Equal("Music_" + id, player.SceneObject.Name);
        // Checked at 0.4 s and 0.6 s, either side of the 0.5 s clip. After the end the lookup, the
        // m_musicAudio table and the object must all be cleared, or finished music would pile up.
        _f.Engine.StepSeconds(0.4);
        Assert.NotNull(m.GetMusicByGUID(id));
        _f.Engine.StepSeconds(0.2);
        Assert.Null(m.GetMusicByGUID(id));
        Assert.Empty(m.m_musicAudio);
        Assert.True(player.SceneObject.IsDestroyed);
        // The cast selects the clip overload rather than the path one; a null clip yields no
        // identifier.
        Assert.Null(m.PlayMusic((AudioClip?)null));
    }

    [Fact]
    public void Looping_tracked_music_stays_until_stopped()
    {
        var m = Manager();
        var id = m.PlayMusic(BuiltinClip("Sfx/short"), 1, isLoop: true)!;
        // Two seconds is four times the clip's length, so playing on can only come from looping.
        _f.Engine.StepSeconds(2);
        var player = m.GetMusicByGUID(id)!;
        Assert.True(player.IsPlaying);
        m.StopMusicByGUID(id);
        Assert.Null(m.GetMusicByGUID(id));
        Assert.False(player.IsPlaying);
        // Lookup and playback end with the call itself, but the object is only checked as
        // destroyed after a frame.
        _f.Frames(1);
        Assert.True(player.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Music_started_from_a_path_is_found_and_stopped_by_that_path()
    {
        var m = Manager();
        var id = m.PlayMusic("Music/bg", 0.7f, isLoop: true);
        var player = m.GetMusicByPath("Music/bg")!;
        // Music started by path is registered under both keys, and both must lead to the same
        // player.
        Assert.Same(player, m.GetMusicByGUID(id));
        Assert.Equal(0.7f, player.Volume);
        m.StopMusicByPath("Music/bg");
        Assert.Null(m.GetMusicByPath("Music/bg"));
        Assert.Null(m.GetMusicByGUID(id));
        Assert.False(player.IsPlaying);

        var id2 = m.PlayMusic("Music/bg");
        // Stopping by identifier must clear the path entry too, the reverse of the case above.
        m.StopMusicByGUID(id2);
        Assert.Null(m.GetMusicByPath("Music/bg"));
    }

    [Fact]
    public void StopAll_false_removes_pending_effects_and_music_but_the_background_music_plays_on()
    {
        var m = Manager();
        m.PlayBgMusic("Music/bg");
        m.PlaySoundEffect("Sfx/pop", 1, 2);
        m.PlaySoundEffect("Sfx/short");
        m.PlayMusic(BuiltinClip("Sfx/pop"), 1, true);
        // The waiting effect, the short effect and the tracked music make three; background music
        // adds no child.
        Assert.Equal(3, Children(m).Count);

        m.StopAll(false);
        _f.Frames(1);
        Assert.Empty(Children(m));
        Assert.Empty(m.m_musicAudio);
        // Three seconds go past the two-second delay of the first effect, so a start left
        // scheduled after StopAll would show up here.
        _f.Engine.StepSeconds(3);
        Assert.Empty(Children(m));
        Assert.True(m.BgmAudioSource.IsPlaying);

        m.StopAll(true);
        Assert.False(m.BgmAudioSource.IsPlaying);
    }

    [Fact]
    public void With_the_master_volume_at_zero_no_effect_is_created_but_music_starts()
    {
        var m = Manager();
        m.volume = 0;
        // Setting volume on the manager writes the engine-wide master volume.
        Assert.Equal(0, AudioSystem.Of(_f.Engine).MasterVolume);
        m.PlaySoundEffect("Sfx/pop");
        m.PlaySoundEffect(BuiltinClip("Sfx/pop"));
        Assert.Empty(Children(m));
        m.PlayBgMusic("Music/bg");
        Assert.True(m.BgmAudioSource.IsPlaying);
    }

    [Fact]
    public void StopSoundEffect_destroys_the_first_effect_whose_name_contains_the_path()
    {
        var m = Manager();
        m.PlaySoundEffect("Sfx/pop");
        m.PlaySoundEffect("Sfx/short");
        // The argument only has to occur within the object name, so "short" matches "Sfx/short"
        // and leaves "Sfx/pop" alone.
        m.StopSoundEffect("short");
        _f.Frames(1);
        Assert.Equal(["Sfx/pop"], Children(m).Select(o => o.Name));
    }

    [Fact]
    public void Missing_built_in_clips_are_reported_for_effects_and_ignored_for_music()
    {
        var m = Manager();
        m.PlaySoundEffect("Sfx/none");
        Assert.True(_log.Has(LogLevel.Warning, "Sound not found: Sfx/none"));
        // Comparing the entry count before and after proves that missing music logs nothing at
        // all, not merely no warning of this kind.
        var before = _log.Entries.Count;
        m.PlayBgMusic("Music/none");
        Assert.Equal(before, _log.Entries.Count);
        Assert.False(m.BgmAudioSource.IsPlaying);
    }

    [Fact]
    public void Clips_from_the_streaming_assets_come_over_a_web_request()
    {
        var server = ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "snd/a.wav", TestMedia.Wav(1));
        var m = Manager();
        m.loadPath = AudioManager.LoadPath.StreamingAssets;
        // The search path is put before the name for the request, giving snd/a.wav, while the
        // effect keeps the name it was asked for.
        m.searchPath = "snd/";
        m.PlaySoundEffect("a.wav");
        // The clip arrives over the web, so unlike built-in effects the child appears only after
        // some frames.
        _f.StepUntil(() => Children(m).Count == 1, "the effect");
        var effect = Children(m)[0];
        Assert.Equal("a.wav", effect.Name);
        var clip = effect.GetComponent<AudioPlayer>()!.Clip!;
        Assert.False(clip.IsStreamed);
        Assert.Equal(1, server.Hits("snd/a.wav"));

        m.PlaySoundEffect("missing.wav");
        _f.StepUntil(() => _log.Has(LogLevel.Warning, "Sound not found: "), "the failure");
        // For a failed request the warning carries the HTTP status line instead of the clip's
        // path.
        Assert.True(_log.Has(LogLevel.Warning, "Sound not found: HTTP/1.1 404"));
    }

    [Fact]
    public void A_clip_in_the_persistent_folder_wins()
    {
        var server = ServeStreaming();
        // The same path holds one second of sound in the streaming folder and two in the
        // persistent one, so the clip's length tells which was loaded.
        ResourcesFixture.Put(_f.Streaming, "snd/bg.wav", TestMedia.Wav(1));
        ResourcesFixture.Put(_f.Persistent, "snd/bg.wav", TestMedia.Wav(2));
        var m = Manager();
        m.loadPath = AudioManager.LoadPath.StreamingAssets;
        m.PlayBgMusic("snd/bg.wav");
        _f.StepUntil(() => m.BgmAudioSource.IsPlaying, "the music");
        Assert.Equal(2, m.BgmAudioSource.Clip!.Length, 3);
        // Zero hits show that the server was not even asked once the persistent file was found.
        Assert.Equal(0, server.Hits("snd/bg.wav"));
    }

    private AudioClip BuiltinClip(string name) => HostKit.Resources.BuiltinAssets.For(_f.Engine).LoadAudio(name)!;
}

using System.Collections;
using System.Numerics;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// The application's sound: one background music player on the manager's own object, short sound effects that each
/// get a temporary child object with a player, and tracked music clips addressed by a generated identifier (and by
/// path when they were started from one). Clips named by path come from the built-in resources or from the streaming
/// assets (a copy in the persistent data folder wins). One per engine, on the object "[AudioManager]".
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string ObjectName = "[AudioManager]";

    /// <summary>Where clips named by path come from.</summary>
    public enum LoadPath
    {
        Resources = 0,
        StreamingAssets = 1,
    }

    /// <summary>Below this master volume no sound effect is created.</summary>
    private const float Audible = 0.01f;

    public LoadPath loadPath = LoadPath.Resources;

    /// <summary>Prefix for clip paths that use it.</summary>
    public string searchPath = "";

    internal AudioPlayer? m_musicAS;
    internal readonly Dictionary<string, AudioPlayer> m_musicAudio = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioPlayer> m_musicPathAudio = new(StringComparer.Ordinal);
    internal readonly List<string> m_removeGuids = [];

    private bool _claimed;

    public static AudioManager Instance => ManagerSingleton.Get<AudioManager>(ObjectName);

    public static bool IsInited() => ManagerSingleton.Find<AudioManager>() is not null;

    /// <summary>The master volume of all sound output (0..1).</summary>
    public float volume
    {
        get => AudioSystem.Of(Engine).MasterVolume;
        set => AudioSystem.Of(Engine).MasterVolume = value;
    }

    /// <summary>Volume of the background music player.</summary>
    public float bgMusicVolume
    {
        get => Music.Volume;
        set => Music.Volume = value;
    }

    /// <summary>The background music player.</summary>
    public AudioPlayer BgmAudioSource => Music;

    private AudioPlayer Music => m_musicAS ?? throw new InvalidOperationException("the audio manager was not created (it is a second instance or its object is inactive)");

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        _claimed = true;
        m_musicAS = GetComponent<AudioPlayer>();
        if (m_musicAS is null)
        {
            m_musicAS = SceneObject.AddComponent<AudioPlayer>();
            m_musicAS.Loop = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_claimed) ManagerSingleton.Release(this);
    }

    // ---- sound effects ----------------------------------------------------------------------------------------

    /// <summary>Plays the clip named by path once on a temporary player, after <paramref name="delay"/> seconds.</summary>
    public void PlaySoundEffect(string resourcePath, float volume = 1, float delay = 0, bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (this.volume < Audible) return;
        if (loadPath == LoadPath.Resources)
        {
            var clip = BuiltinClip(resourcePath, useSearchPath);
            if (clip is null)
            {
                Log.Warning("Sound not found: " + resourcePath);
                return;
            }
            clip.Name = resourcePath;
            PlaySoundEffect(clip, volume, delay);
            return;
        }
        StartTask(FolderClip(resourcePath, useSearchPath, clip =>
        {
            clip.Name = resourcePath;
            PlaySoundEffect(clip, volume, delay);
        }));
    }

    /// <summary>Plays <paramref name="clip"/> once on a temporary child object, removed when the clip has ended.</summary>
    public void PlaySoundEffect(AudioClip? clip, float volume = 1, float delay = 0)
    {
        if (clip is null || this.volume < Audible) return;
        var player = NewPlayer(clip.Name, clip, volume, loop: false);
        if (delay <= 0)
        {
            player.Play();
            StartTask(DestroyAfter(player.SceneObject, (float)clip.Length));
        }
        else
        {
            StartTask(DelayedEffect(player, delay, (float)clip.Length));
        }
    }

    /// <summary>Destroys the first active, non-looping effect whose object name contains <paramref name="resourcePath"/>.</summary>
    public void StopSoundEffect(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        foreach (var p in SceneObject.GetComponentsInChildren<AudioPlayer>())
        {
            if (p.SceneObject == SceneObject || p.Loop || !p.SceneObject.Name.Contains(resourcePath, StringComparison.Ordinal)) continue;
            p.SceneObject.Destroy();
            return;
        }
    }

    // ---- tracked music ----------------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="clip"/> on a new child object "Music_" + identifier and returns the identifier; null without a clip.</summary>
    public string? PlayMusic(AudioClip? clip, float volume = 1, bool isLoop = true, bool dontDestroy = false)
    {
        if (clip is null) return null;
        var id = Guid.NewGuid().ToString("D");
        StartMusic(id, clip, volume, isLoop);
        return id;
    }

    /// <summary>
    /// Plays the clip named by path as tracked music and returns its identifier at once; the path is registered too,
    /// so <see cref="GetMusicByPath"/> and <see cref="StopMusicByPath"/> find it. From the streaming assets the player
    /// starts when the clip has arrived (until then neither lookup finds it); a clip that is missing plays nothing.
    /// </summary>
    public string PlayMusic(string resourcePath, float volume = 1, bool isLoop = true, bool dontDestroy = false, bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var id = Guid.NewGuid().ToString("D");
        void Start(AudioClip clip)
        {
            // A path started again replaces the earlier music of that path.
            if (m_musicPathAudio.ContainsKey(resourcePath)) StopMusicByPath(resourcePath);
            m_musicPathAudio[resourcePath] = StartMusic(id, clip, volume, isLoop);
        }
        if (loadPath == LoadPath.Resources)
        {
            var clip = BuiltinClip(resourcePath, useSearchPath);
            if (clip is null) Log.Warning("Sound not found: " + resourcePath);
            else Start(clip);
        }
        else
        {
            StartTask(FolderClip(resourcePath, useSearchPath, Start));
        }
        return id;
    }

    public AudioPlayer? GetMusicByGUID(string guid) => guid is not null && m_musicAudio.TryGetValue(guid, out var p) && p.IsAlive ? p : null;

    public AudioPlayer? GetMusicByPath(string path) => path is not null && m_musicPathAudio.TryGetValue(path, out var p) && p.IsAlive ? p : null;

    /// <summary>Stops the tracked music of the identifier and destroys its object.</summary>
    public void StopMusicByGUID(string guid)
    {
        if (guid is null || !m_musicAudio.TryGetValue(guid, out var player)) return;
        if (player.IsAlive)
        {
            player.Stop();
            RemoveWhere(m_musicPathAudio, player);
            player.SceneObject.Destroy();
        }
        m_musicAudio.Remove(guid);
    }

    /// <summary>Stops the tracked music started from the path and destroys its object.</summary>
    public void StopMusicByPath(string path)
    {
        if (path is null || !m_musicPathAudio.TryGetValue(path, out var player)) return;
        if (player.IsAlive)
        {
            player.Stop();
            RemoveWhere(m_musicAudio, player);
            player.SceneObject.Destroy();
        }
        m_musicPathAudio.Remove(path);
    }

    // ---- background music -------------------------------------------------------------------------------------

    /// <summary>
    /// Plays the clip named by path on the music player from the start, unless <paramref name="isContinue"/> and that clip
    /// is already playing there. A clip missing from the built-in resources is ignored.
    /// </summary>
    public void PlayBgMusic(string resourcePath, bool isContinue = true, bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (loadPath == LoadPath.Resources)
        {
            PlayBgMusic(BuiltinClip(resourcePath, useSearchPath), isContinue);
            return;
        }
        StartTask(FolderClip(resourcePath, useSearchPath, clip => PlayBgMusic(clip, isContinue)));
    }

    public void PlayBgMusic(AudioClip? clip, bool isContinue = true)
    {
        if (clip is null) return;
        var music = Music;
        if (isContinue && music.Clip == clip && music.IsPlaying) return;
        music.Clip = clip;
        music.Play();
    }

    /// <summary>Stops the music player (its clip stays set).</summary>
    public void StopBgMusic() => m_musicAS?.Stop();

    /// <summary>
    /// Stops and removes every tracked music and every effect (delayed ones too); with <paramref name="stopBgMusic"/>
    /// the background music stops as well.
    /// </summary>
    public void StopAll(bool stopBgMusic)
    {
        foreach (var player in m_musicAudio.Values.Concat(m_musicPathAudio.Values).Distinct().ToArray())
        {
            if (!player.IsAlive) continue;
            player.Stop();
            player.SceneObject.Destroy();
        }
        m_musicAudio.Clear();
        m_musicPathAudio.Clear();
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var p in child.SceneObject.GetComponentsInChildren<AudioPlayer>(includeInactive: true)) p.Stop();
            child.SceneObject.Destroy();
        }
        if (stopBgMusic) StopBgMusic();
    }

    protected override void OnFixedStep()
    {
        if (m_musicAudio.Count == 0) return;
        m_removeGuids.Clear();
        foreach (var (id, player) in m_musicAudio)
        {
            if (!player.IsAlive || (!player.Loop && !player.IsPlaying)) m_removeGuids.Add(id);
        }
        foreach (var id in m_removeGuids) StopMusicByGUID(id);
        m_removeGuids.Clear();
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    private AudioClip? BuiltinClip(string resourcePath, bool useSearchPath)
    {
        var name = (useSearchPath ? searchPath : "") + resourcePath;
        return BuiltinAssets.NameProblem(name) is null ? BuiltinAssets.For(Engine).LoadAudio(name) : null;
    }

    /// <summary>Fetches a clip from the folders (the persistent data copy first) and decodes it whole; hands it on when one came.</summary>
    private IEnumerator FolderClip(string resourcePath, bool useSearchPath, Action<AudioClip> then)
    {
        var prefix = useSearchPath ? searchPath : "";
        var relative = prefix + resourcePath;
        if (PathUtil.PathProblem(relative) is { } bad)
        {
            Log.Warning("Sound not found: refused " + bad);
            yield break;
        }
        var (streaming, persistent, _) = PathUtil.For(Engine);
        bool inPersistent;
        try { inPersistent = File.Exists(Application.For(Engine).PersistentDataPath + "/" + relative); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { inPersistent = false; }
        var url = (inPersistent ? persistent : streaming) + relative;
        using var request = new WebRequest(url, null, Engine).Send();
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Warning("Sound not found: " + request.Error);
            yield break;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromBytes(request.Bytes, relative);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Sound not found: {url} is not a playable sound ({ex.Message})");
            yield break;
        }
        try { then(clip); }
        catch (Exception ex) { Log.Exception(ex, "AudioManager clip callback"); }
    }

    private AudioPlayer NewPlayer(string name, AudioClip clip, float volume, bool loop)
    {
        var obj = new SceneObject(name, Transform);
        obj.Transform.Position = Vector3.Zero;
        var player = obj.AddComponent<AudioPlayer>();
        player.Loop = loop;
        player.Volume = volume;
        player.Clip = clip;
        return player;
    }

    private AudioPlayer StartMusic(string id, AudioClip clip, float volume, bool isLoop)
    {
        var player = NewPlayer("Music_" + id, clip, volume, isLoop);
        player.Play();
        m_musicAudio[id] = player;
        return player;
    }

    private static IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (obj.IsAlive) obj.Destroy();
    }

    private static IEnumerator DelayedEffect(AudioPlayer player, float delay, float length)
    {
        yield return new WaitForSeconds(delay);
        if (!player.IsAlive) yield break;
        player.Play();
        yield return new WaitForSeconds(length);
        if (player.SceneObject.IsAlive) player.SceneObject.Destroy();
    }

    private static void RemoveWhere(Dictionary<string, AudioPlayer> table, AudioPlayer player)
    {
        foreach (var key in table.Where(kv => ReferenceEquals(kv.Value, player)).Select(kv => kv.Key).ToArray()) table.Remove(key);
    }
}

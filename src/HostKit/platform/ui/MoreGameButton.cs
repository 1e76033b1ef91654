using System.Collections;
using System.Numerics;
using HostKit.Interaction;
using HostKit.Resources;
using HostKit.Screen;
using Lumen;

namespace HostKit.Platform;

/// <summary>
/// The more-games button: a button picture supplied by the Native SDK with, inside it, an icon that changes every
/// few seconds among the promotion icons the Native SDK has downloaded; a tap reports the showing icon's index, and
/// the Native SDK opens that application. Its scene object is named "[MoreGameButton]" and receives the more-games
/// native messages. In the authoring editor, where there is no Native SDK, the same cycle runs over the local test
/// configuration <see cref="configFile"/>.
/// </summary>
/// <remarks>
/// The object carries three children found by name: "BgImage" (background picture), "FrontImage" (the button picture)
/// and "IconButton" (a button whose picture is the changing icon). Off the devices and outside the editor (the
/// desktop app) the device cycle runs against the facades' neutral answers: no button picture and no icons, so the
/// button stays transparent and takes no taps.
/// </remarks>
public class MoreGameButton : Behaviour
{
    /// <summary>The name of the button's scene object, also the receiver name handed to the more-games manager.</summary>
    public const string ObjectName = "[MoreGameButton]";

    /// <summary>Seconds an icon stays on screen.</summary>
    public const float IconSeconds = 5f;

    /// <summary>Seconds of an icon's fade out or in.</summary>
    public const float FadeSeconds = 0.3f;

    // Pivot of button pictures read from a file or named by the test configuration.
    private static readonly Vector2 ButtonPivot = new(0.285f, 0.285f);
    private static readonly Vector2 CentrePivot = new(0.5f, 0.5f);
    private static readonly Vector2 CornerPivot = new(1f, 1f);
    private static readonly Color Clear = new(1, 1, 1, 0);

    /// <summary>The local test configuration of the authoring editor (JSON: "btn_img", "apps"[i]."icon").</summary>
    public TextAsset? configFile;

    /// <summary>Played at each tap.</summary>
    public AudioClip? clickSound;

    /// <summary>Given to the background picture and the icon picture.</summary>
    public Material? material;

    /// <summary>Raised when the Native SDK's more-games page has opened.</summary>
    public readonly ListenerList OnMoreGameAppear = new();

    /// <summary>Raised when the Native SDK's more-games page has closed.</summary>
    public readonly ListenerList OnMoreGameDisappear = new();

    /// <summary>Raised at a tap on a device, before the Native SDK is told.</summary>
    public readonly ListenerList OnMoreGameButtonClicked = new();

    /// <summary>When set, a tap on a device only raises this with the icon index: no sound and no report.</summary>
    public LumenEventWithInt? OnMoreGameButtonClickedWithIndex;

    internal UIImage? m_bgImage;
    internal UIImage? m_Image;
    internal UIImage? m_childImage;

    /// <summary>Next icon of the editor cycle.</summary>
    internal int m_iconIndex;

    /// <summary>Index of the icon on screen in the device cycle; -1 for none.</summary>
    internal int m_showingIconIndex = -1;

    /// <summary>Icon file paths from the Native SDK, fetched at each <see cref="Show"/>.</summary>
    internal List<string>? _icons;

    internal Sprite? _currentIconSprite;

    // Icon pictures loaded from files, by path; only added to, for as long as the component lives.
    internal List<(string Path, Sprite Sprite)> _iconSprites = [];

    internal AppClass? m_AppClass;

    /// <summary>Where the random icon choices come from (tests give a seeded one).</summary>
    internal Random random = Random.Shared;

    private FrameTask? _deviceCycle;
    private FrameTask? _editorCycle;

    // The button picture this component decoded from a file; freed when the next one replaces it.
    private Texture2D? _buttonTexture;

    private static PluginManager Plugins => PluginManager.Instance;

    private bool InEditor => Lumen.Application.For(Engine).IsEditor;

    /// <summary>The running device cycle, if any.</summary>
    internal FrameTask? DeviceCycleTask => _deviceCycle;

    /// <summary>The running editor cycle, if any.</summary>
    internal FrameTask? EditorCycleTask => _editorCycle;

    protected override void OnCreated()
    {
        SceneObject.Name = ObjectName;
        _iconSprites = [];
    }

    protected override void OnEnabled()
    {
        Log.Info("===MoreGameButton: OnEnable===");
        if (m_bgImage is not null || m_Image is not null) Show();
    }

    protected override void OnFirstFrame()
    {
        Log.Info(">>>>>>Start");
        Plugins.analyticsPlugin.SendEvent("moregame_show", new Dictionary<string, string> { ["show"] = "yes" });

        var bg = Child("BgImage")?.GetComponent<UIImage>();
        var front = Child("FrontImage")?.GetComponent<UIImage>();
        var icon = Child("IconButton");
        var iconImage = icon?.GetComponent<UIImage>();
        var iconButton = icon?.GetComponent<UIButton>();
        if (bg is null || front is null || iconImage is null || iconButton is null)
        {
            Log.Error($"[MoreGameButton] '{Transform.GetPath()}' needs the children \"BgImage\" and \"FrontImage\" with a picture and \"IconButton\" with a picture and a button");
            return;
        }

        m_bgImage = bg;
        m_bgImage.Material = material;
        m_bgImage.Color = Clear;

        m_Image = front;
        m_Image.RaycastTarget = false;
        m_Image.Color = Clear;
        m_Image.SceneObject.SetActive(false);

        Plugins.moreGame.setGameObjectNameForMGM(Name);

        m_childImage = iconImage;
        iconButton.Clicked += OnIconClicked;
        m_childImage.RaycastTarget = false;
        m_childImage.Material = material;
        m_childImage.Transform.LocalScale = Vector3.One;
        m_childImage.Transform.LocalPosition = Vector3.Zero;
        m_childImage.Rect.AnchoredPosition = Vector2.Zero;

        Show();
    }

    protected override void OnDisabled()
    {
        Log.Info("===MoreGameButton: OnDisable===");
        StopCycles();
        m_iconIndex = 0;
        m_showingIconIndex = -1;
    }

    protected override void OnDestroyed()
    {
        StopAllTasks();
        _deviceCycle = null;
        _editorCycle = null;
        m_AppClass = null;
    }

    // ---- native messages of the more-games manager --------------------------------------------------------------

    /// <summary>The Native SDK has downloaded the promotion pictures: start over with the fresh icon list.</summary>
    public void OnMoreGameDownloadImagesFinished(string message)
    {
        Log.Info(">>>>>>OnMoreGameDownloadImagesFinished");
        Show();
    }

    public void OnMoreGameDidAppear(string message)
    {
        Log.Info(">>>>>>OnMoreGameDidAppear");
        OnMoreGameAppear.Invoke();
    }

    public void OnMoreGameDidDisappear(string message)
    {
        Log.Info(">>>>>>OnMoreGameDidDisappear");
        OnMoreGameDisappear.Invoke();
    }

    // ---- showing ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Shows the button picture and starts the icon cycle from the beginning: in the editor over the test
    /// configuration, elsewhere over a fresh icon list from the Native SDK.
    /// </summary>
    public void Show()
    {
        // Before the first frame the pictures are not known yet; the first frame shows.
        if (m_bgImage is null || m_Image is null || m_childImage is null) return;
        UpdateButtonPicture();
        if (InEditor)
        {
            LoadFromLocal();
            return;
        }
        StopCycle(ref _deviceCycle);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _icons = Plugins.moreGame.getIconsPath();
        _deviceCycle = StartTask(DeviceCycle());
    }

    private void UpdateButtonPicture()
    {
        var path = Plugins.moreGame.getButtonImagePath();
        Sprite sprite;
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            Log.Info(">>>>>>File.Exists:" + path);
            var texture = new Texture2D(2, 2) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
            try
            {
                texture.LoadImage(File.ReadAllBytes(path), makeNoLongerReadable: true);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[MoreGameButton] button picture '{path}' cannot be read: {ex.Message}");
                texture.Dispose();
                return;
            }
            Log.Info(">>>>>>File.isLoaded:" + path);
            sprite = Sprite.Create(texture, ButtonPivot);
            Log.Info(">>>>>>File.sprite:" + path);
            if (_buttonTexture is not null && !ReferenceEquals(_buttonTexture, texture)) _buttonTexture.Dispose();
            _buttonTexture = texture;
        }
        else
        {
            var texture = BuiltinAssets.For(Engine).LoadTexture(path ?? "");
            if (texture is null) return;
            sprite = Sprite.Create(texture, CentrePivot);
        }
        SetButtonPicture(sprite);
    }

    private void SetButtonPicture(Sprite sprite)
    {
        m_Image!.Sprite = sprite;
        m_Image.SceneObject.SetActive(true);
        m_Image.Color = Color.White;
        m_bgImage!.Color = Color.White;
    }

    // ---- the device cycle ---------------------------------------------------------------------------------------

    private IEnumerator DeviceCycle()
    {
        while (true)
        {
            if (_icons is null || _icons.Count == 0) yield break;
            ChooseShowingIndex();
            Plugins.moreGame.moreGameIconChanged(m_showingIconIndex);
            var filePath = _icons[m_showingIconIndex];
            var several = _icons.Count > 1;

            if (m_Image!.Sprite is not null && several)
            {
                FadeIcon(0f, unscaled: true);
                yield return new WaitForSeconds(FadeSeconds);
            }

            Sprite? next = null;
            if (File.Exists(filePath))
            {
                var cached = _iconSprites.FindIndex(e => e.Path == filePath);
                if (cached >= 0) _currentIconSprite = _iconSprites[cached].Sprite;
                else yield return LoadIcon(filePath);
                next = _currentIconSprite;
            }
            else if (BuiltinAssets.For(Engine).LoadTexture(filePath) is { } texture)
            {
                next = Sprite.Create(texture, CornerPivot);
            }
            if (next is not null) ShowIcon(next, several);

            yield return new WaitForSeconds(IconSeconds);
            if (_icons is null || _icons.Count < 2) yield break;
        }
    }

    /// <summary>
    /// Picks the icon to show next, uniformly among those that differ from the one showing. The list the Native SDK
    /// reports now decides: when it differs from the stored one it replaces it, so the index reported to the Native
    /// SDK and the icon shown name the same entry. When the Native SDK reports none, the index stays, unless it names
    /// no stored entry (nothing shown yet), and then it is drawn over the stored list. With one entry the index is 0,
    /// even when that icon is already showing.
    /// </summary>
    private void ChooseShowingIndex()
    {
        var fresh = Plugins.moreGame.getIconsPath();
        if (fresh is { Count: > 0 })
        {
            if (_icons is null || !fresh.SequenceEqual(_icons)) _icons = fresh;
        }
        else if (m_showingIconIndex >= 0 && m_showingIconIndex < _icons!.Count)
        {
            return;
        }
        m_showingIconIndex = DrawOther(_icons!.Count, m_showingIconIndex);
        Log.Info(">>>>>>The random index is: " + m_showingIconIndex);
    }

    private int DrawOther(int count, int current)
    {
        if (count <= 1) return 0;
        if (current < 0 || current >= count) return random.Next(count);
        // Uniform over the other entries, without drawing again and again.
        var r = random.Next(count - 1);
        return r >= current ? r + 1 : r;
    }

    /// <summary>Reads one icon file through a web request and keeps it in the cache.</summary>
    private IEnumerator LoadIcon(string path)
    {
        using var request = WebRequest.Get("file://" + path);
        yield return request;
        if (request.HasNetworkError || request.HasErrorStatus)
        {
            Log.Error("####LoadIconByWWW, error:" + request.Error);
            yield break;
        }
        Texture2D texture;
        try
        {
            texture = Texture2D.FromImage(request.Bytes, readable: false, name: System.IO.Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException ex)
        {
            Log.Error("####LoadIconByWWW, error:" + ex.Message);
            yield break;
        }
        var sprite = Sprite.Create(texture, CentrePivot);
        yield return null;
        if (texture.IsDisposed) yield break;
        _currentIconSprite = sprite;
        _iconSprites.Add((path, sprite));
    }

    // ---- the editor cycle ---------------------------------------------------------------------------------------

    private void LoadFromLocal()
    {
        Log.Info(">>>>>>LoadFromLocal----0");
        if (configFile is null) return;
        Log.Info(">>>>>>LoadFromLocal----1");
        var text = configFile.Text;
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            m_AppClass = NativePayload.Parse<AppClass>(text, "MoreGameButton.configFile");
        }
        catch (FormatException ex)
        {
            Log.Warning("[MoreGameButton] " + ex.Message);
            return;
        }
        Log.Info(">>>>>>LoadFromLocal----2");
        if (!string.IsNullOrEmpty(m_AppClass.btn_img) && BuiltinAssets.For(Engine).LoadTexture(m_AppClass.btn_img) is { } texture)
        {
            var sprite = Sprite.Create(texture, ButtonPivot);
            Log.Info(">>>>>>LoadFromLocal----3");
            m_Image!.Sprite = sprite;
            m_Image.SceneObject.SetActive(true);
            m_Image.Color = Color.White;
        }
        StopCycle(ref _editorCycle);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _editorCycle = StartTask(EditorCycle());
    }

    private IEnumerator EditorCycle()
    {
        while (true)
        {
            var apps = m_AppClass?.apps;
            if (apps is null || apps.Count == 0) yield break;
            if (m_iconIndex >= apps.Count) m_iconIndex = 0;
            var icon = apps[m_iconIndex]?.icon;
            var several = apps.Count > 1;

            if (m_childImage!.Sprite is not null && several)
            {
                FadeIcon(0f, unscaled: false);
                yield return new WaitForSeconds(FadeSeconds);
            }

            if (!string.IsNullOrEmpty(icon) && BuiltinAssets.For(Engine).LoadTexture(icon) is { } texture)
            {
                var sprite = Sprite.Create(texture, CornerPivot);
                yield return new WaitForSeconds(0.1f);
                ShowIcon(sprite, several);
            }
            m_iconIndex++;

            yield return new WaitForSeconds(IconSeconds);
            if (apps.Count < 2) yield break;
        }
    }

    // ---- icon picture -------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts <paramref name="sprite"/> on the icon picture and makes it tappable. With several icons the new one
    /// fades in from transparent; with one it is opaque at once.
    /// </summary>
    private void ShowIcon(Sprite sprite, bool fadeIn)
    {
        var image = m_childImage!;
        Engine.Tweens.KillTarget(image);
        image.Sprite = sprite;
        // Opaque at once would make the fade in a jump: it starts from where the fade out left the picture.
        image.Color = fadeIn ? Clear : Color.White;
        if (fadeIn) FadeIcon(1f, unscaled: false);
        image.RaycastTarget = true;
    }

    private void FadeIcon(float alpha, bool unscaled)
    {
        var image = m_childImage!;
        Engine.Tweens.KillTarget(image);
        Engine.Tweens.To(() => image.Color.A, a =>
            {
                var c = image.Color;
                c.A = a;
                image.Color = c;
            }, alpha, FadeSeconds)
            .SetEase(Ease.Linear)
            .SetUnscaledTime(unscaled)
            .SetTarget(image);
    }

    // ---- taps ---------------------------------------------------------------------------------------------------

    private void OnIconClicked()
    {
        if (InEditor)
        {
            var index = Math.Max(0, m_iconIndex - 1);
            Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index:" + index);
        }
        else
        {
            var index = Math.Max(0, m_showingIconIndex);
            Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index2:" + index);
            if (OnMoreGameButtonClickedWithIndex is { } withIndex)
            {
                withIndex.Invoke(index);
                return;
            }
            OnMoreGameButtonClicked.Invoke();
            Plugins.moreGame.clickedMoreGameButton(index);
        }
        PlayClickSound();
    }

    /// <summary>Plays the tap sound once, at the main camera, on an object of its own that goes when the clip ends.</summary>
    private void PlayClickSound()
    {
        if (clickSound is null) return;
        var camera = GraphicsSystem.Of(Engine).MainCamera;
        if (camera is null) return;
        var holder = new SceneObject("MoreGameButton click");
        holder.Transform.Position = camera.Transform.Position;
        var player = holder.AddComponent<AudioPlayer>();
        player.Clip = clickSound;
        player.Play();
        Engine.StartTask(DestroyAfter(holder, (float)clickSound.Length));
    }

    private static IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return new WaitForSecondsUnscaled(seconds);
        if (!obj.IsDestroyed) obj.Destroy();
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

    private void StopCycles()
    {
        StopCycle(ref _deviceCycle);
        StopCycle(ref _editorCycle);
    }

    private void StopCycle(ref FrameTask? task)
    {
        if (task is not null) StopTask(task);
        task = null;
        if (m_childImage is not null) Engine.Tweens.KillTarget(m_childImage);
    }
}

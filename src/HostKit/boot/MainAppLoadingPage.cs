using System.Collections;
using HostKit.Foundation;
using HostKit.Resources;
using HostKit.ScriptHost;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// The page between two contents: each time its scene object starts it tears down what the earlier content left
/// (frame tasks, tweens, bundles except the shared ones, resources, the script host), shows the loading canvas and
/// activates the canvas's child "Script" once the cover "Block" has faded out.
/// <para>
/// Content that follows a loading page is on the screen alone: the launch page leaves with its camera (see
/// <see cref="MainAppLaunchPageManager.TakeDownLaunchPage"/>), and the pages of earlier switches, hidden and holding a
/// closed script host, are removed with their canvases, so round trips between menu and games leave nothing behind.
/// Every content draws through a camera of its own, made when it starts and removed when it stops; UI on
/// screen-overlay canvases needs none.
/// </para>
/// </summary>
public sealed class MainAppLoadingPage : Behaviour
{
    public const string ObjectName = "[MainAppLoadingPage]";
    public const string CanvasName = "[MainAppLoading]";
    public const string LoadingTemplate = "LoadingCanvas";

    /// <summary>The bundles every content shares; they stay loaded through a loading page.</summary>
    public static readonly IReadOnlyList<string> KeptBundles = ["mainapp/comm.lumen3d", "mainapp/mainapp_comm.lumen3d", "mainapp/mainapp_chinesefont.lumen3d"];

    /// <summary>The loading canvas this page made, once it is there.</summary>
    public SceneObject? LoadingCanvas { get; private set; }

    /// <summary>
    /// What the content started behind this page is to open: a package name, or empty for the main menu. The script
    /// host of the old content is gone by the time the new one asks, so the page carries the wish across.
    /// </summary>
    public string Next { get; set; } = "";

    /// <summary>
    /// What this page was opened for, kept after the scripts took <see cref="Next"/>: the package on screen behind the
    /// latest page, or empty for the menu.
    /// </summary>
    public string Opened { get; private set; } = "";

    /// <summary>The page made last in the running engine, or none; the scripts started behind it read its <see cref="Next"/>.</summary>
    public static MainAppLoadingPage? Latest =>
        Lumen.Engine.CurrentOrNull?.FindService<MainAppLoadingPage>() is { IsAlive: true } page ? page : null;

    /// <summary>
    /// Switches content: a new scene object with a loading page, which tears the running content down (its script host
    /// included), shows the loading canvas and starts the scripts on its "Script" child; <paramref name="next"/> is what
    /// they are to open.
    /// </summary>
    public static MainAppLoadingPage Open(string? next)
    {
        var page = new SceneObject(ObjectName).AddComponent<MainAppLoadingPage>();
        page.Next = next ?? "";
        page.Opened = page.Next;
        return page;
    }

    /// <summary>
    /// Takes the loading canvas off the screen once the new content shows: nothing of it is drawn or catches pointers.
    /// The canvas object stays, because the script host may run on its "Script" child.
    /// </summary>
    public void HideCanvas()
    {
        if (LoadingCanvas is not { IsDestroyed: false } canvas) return;
        foreach (var c in canvas.GetComponents<UICanvas>()) c.Enabled = false;
    }

    protected override void OnCreated()
    {
        SceneObject.Name = ObjectName;
        // Kept as the engine's service of this type: the latest page is the one the next scripts read.
        Engine.SetService(this);
    }

    // Not a task of this component: LoadLoadingPage stops all of those, and must not stop its own caller.
    protected override void OnFirstFrame() => Engine.StartTask(Schedule());

    private IEnumerator Schedule()
    {
        yield return LaunchTimings.Wait(LaunchTimings.For(Engine).LoadingPageDelay);
        if (IsAlive && SceneObject.ActiveInHierarchy) SceneObject.SendMessage(nameof(LoadLoadingPage));
    }

    public void LoadLoadingPage()
    {
        StopAllTasks();
        Engine.Tweens.KillAll(complete: false);
        Util.ClearMemory();
        var left = AssetUsers.For(Engine).Package;
        AssetUsers.For(Engine).LeavePackage(Next, KeptBundles);
        if (AssetBundleManager.IsInited())
        {
            AssetBundleManager.Instance.DisposeAll(KeptBundles);
            // a kept bundle that an update replaced meanwhile is loaded again by the next content, not kept
            AssetBundleManager.Instance.DisposeChanged();
        }
        if (ResManager.IsInited()) ResManager.Instance.DisposeAll(false);
        if (ScriptHostControl.CloseRunning(Engine) && AudioManager.IsInited()) AudioManager.Instance.StopAll(false);
        foreach (var o in Engine.AllObjects().ToList())
        {
            if (o.GetComponent<MainAppLaunchPageManager>() is { } launch) launch.TakeDownLaunchPage();
        }
        RemoveEarlierPages();
        Log.Info("[AssetCensus] left '" + left + "' for '" + Next + "': " + AssetCensus.For(Engine).Count());
        AssetBundleManager.Instance.LoadAsset(MainAppLaunchPageManager.LoadingPageBundle, OnLoadingBundle, null);
    }

    /// <summary>Destroys the pages made before this one and their loading canvases; their script hosts are closed by now.</summary>
    private void RemoveEarlierPages()
    {
        foreach (var o in Engine.AllObjects().ToList())
        {
            if (o.GetComponent<MainAppLoadingPage>() is not { } other || ReferenceEquals(other, this) || o.DestroyPending) continue;
            if (other.LoadingCanvas is { IsDestroyed: false } canvas) canvas.Destroy();
            other.LoadingCanvas = null;
            other.SceneObject.Destroy();
        }
    }

    private void OnLoadingBundle(AssetBundle bundle)
    {
        if (bundle is null || bundle.IsUnloaded) return;
        MainAppLaunchPageManager.PlayLoadingMusic(bundle);
        var canvas = BundleTemplates.Instantiate(bundle, MainAppLaunchPageManager.LoadingPageBundle, LoadingTemplate);
        if (canvas is null) return;
        canvas.SurviveSceneLoads();
        canvas.Name = CanvasName;
        LoadingCanvas = canvas;
        var block = canvas.Transform.Find("Block")?.SceneObject;
        var image = block?.GetComponent<UIImage>();
        if (block is null || image is null)
        {
            ActivateScript(canvas);
            return;
        }
        block.SetActive(true);
        var timings = LaunchTimings.For(Engine);
        Engine.Tweens.To(() => image.Color.A, a =>
            {
                var c = image.Color;
                c.A = a;
                image.Color = c;
            }, 0f, timings.CoverFade)
            .SetDelay(timings.CoverDelay)
            .SetTarget(image)
            .OnComplete(() =>
            {
                image.RaycastTarget = false;
                Util.ClearMemory();
                ActivateScript(canvas);
            });
    }

    private static void ActivateScript(SceneObject canvas)
    {
        if (canvas.IsDestroyed) return;
        canvas.Transform.Find("Script")?.SceneObject.SetActive(true);
    }
}


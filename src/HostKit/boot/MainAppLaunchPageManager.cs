using System.Collections;
using HostKit.Foundation;
using HostKit.Resources;
using HostKit.Update;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// Runs once at the start of the application: reads the packed "config.json", has the update manager extract the
/// packed "mainapp" when its packed version changed, then plays the loading music and shows the launch page from
/// the launch-page bundle.
/// </summary>
public sealed class MainAppLaunchPageManager : Behaviour
{
    public const string LoadingPageBundle = "mainapp/mainapp_loadingpage_assets.lumen3d";
    public const string LaunchPageBundle = "mainapp/mainapp_launchpage_assets.lumen3d";
    public const string LoadingMusic = "loadingBgm";
    public const string LaunchTemplate = "Launch";

    /// <summary>The launch page once it is on screen.</summary>
    public SceneObject? LaunchPage { get; private set; }

    protected override void OnFirstFrame() => StartTask(Starting());

    private IEnumerator Starting()
    {
        var request = WebRequest.Get(PathUtil.For(Engine).Item1 + "config.json");
        yield return request;
        if (!request.HasNetworkError && !request.HasErrorStatus)
        {
            try { AppConst.SetConfig(request.Text); }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
            {
                // A broken file leaves the defaults in place; the launch goes on.
                Log.Error("[MainAppLaunchPageManager] config.json unreadable: " + ex.Message);
            }
        }
        request.Dispose();
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnComplete = Enter;
        updater.InitGame();
    }

    private void Enter(string _)
    {
        Log.Info("======Enter Game========");
        try
        {
            Util.ClearEvents(GlobalManager.Instance, "onAppResume");
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
        }
        AppUpdateAndDownloader.Instance.OnComplete = null;
        var bundles = AssetBundleManager.Instance;
        bundles.LoadAsset(LoadingPageBundle, loading =>
        {
            PlayLoadingMusic(loading);
            bundles.LoadAsset(LaunchPageBundle, ShowLaunchPage, null);
        }, null);
    }

    /// <summary>
    /// Takes the launch page off the screen for good once content replaces it: the page is destroyed and the camera its
    /// canvas drew through is switched off, so the content that follows draws through its own camera alone. The script
    /// host the page started lives on a root object of its own and is not touched.
    /// </summary>
    public void TakeDownLaunchPage()
    {
        if (LaunchPage is { IsDestroyed: false } page)
        {
            if (page.GetComponentInChildren<MainAppLaunchController>(includeInactive: true) is { LaunchCamera: { IsAlive: true } camera }) camera.Enabled = false;
            page.Destroy();
        }
        LaunchPage = null;
    }

    internal static void PlayLoadingMusic(AssetBundle loading)
    {
        var clip = (loading.Load(LoadingMusic, AssetKind.Audio) as PresentationAsset)?.As<AudioClip>();
        AudioManager.Instance.PlayBgMusic(clip, true);
    }

    private void ShowLaunchPage(AssetBundle launch)
    {
        if (launch is null || launch.IsUnloaded) return;
        var page = BundleTemplates.Instantiate(launch, LaunchPageBundle, LaunchTemplate);
        if (page is null) return;
        LaunchPage = page;
        // The page keeps what it uses; the bundle itself is not needed any more.
        launch.Unload(false);
    }
}

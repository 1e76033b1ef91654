using System.Collections;
using Lumen;

namespace HostKit;

/// <summary>
/// The page between two contents: each time its scene object starts it tears down what the earlier content left
/// (frame tasks, tweens, bundles except the shared ones, resources, the script host), shows the loading canvas and
/// activates the canvas's child "Script" once the cover "Block" has faded out.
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

    protected override void OnCreated() => SceneObject.Name = ObjectName;

    // Not a task of this component: LoadLoadingPage stops all of those, and must not stop its own caller.
    protected override void OnFirstFrame() => Engine.StartTask(Schedule());

    private IEnumerator Schedule()
    {
        yield return new WaitForSeconds(0.15f);
        if (IsAlive && SceneObject.ActiveInHierarchy) SceneObject.SendMessage(nameof(LoadLoadingPage));
    }

    public void LoadLoadingPage()
    {
        StopAllTasks();
        Engine.Tweens.KillAll(complete: false);
        Util.ClearMemory();
        if (AssetBundleManager.IsInited()) AssetBundleManager.Instance.DisposeAll(KeptBundles);
        if (ResManager.IsInited()) ResManager.Instance.DisposeAll(false);
        if (ScriptHostControl.CloseRunning(Engine) && AudioManager.IsInited()) AudioManager.Instance.StopAll(false);
        AssetBundleManager.Instance.LoadAsset(MainAppLaunchPageManager.LoadingPageBundle, OnLoadingBundle, null);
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
        Engine.Tweens.To(() => image.Color.A, a =>
            {
                var c = image.Color;
                c.A = a;
                image.Color = c;
            }, 0f, 0.3f)
            .SetDelay(0.1f)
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

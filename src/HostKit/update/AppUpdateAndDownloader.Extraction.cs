using System.Collections;
using System.Text;
using HostKit;
using Lumen;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Preference key of the packed content version that was last extracted.</summary>
    public const string MiniVersionKey = "MiniVersion";

    internal static readonly string[] PackedArchives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>
    /// Makes sure the packed copy of "mainapp" is unpacked for the current packed version, then calls
    /// <see cref="OnComplete"/>("mainapp").
    /// </summary>
    public void InitGame()
    {
        if (Application.For(Engine).IsEditor && OperatingSystem.IsMacOS())
        {
            OnComplete?.Invoke(MAINAPP);
            return;
        }
        StartTask(OnExtractResource());
    }

    /// <summary>The streaming assets folder as a URL ending in "/".</summary>
    internal string StreamingAssetsUrl => "file://" + Application.For(Engine).StreamingAssetsPath.Replace('\\', '/') + "/";

    /// <summary>Frame task: the extraction, run once per packed version.</summary>
    public IEnumerator OnExtractResource()
    {
        var app = Application.For(Engine);
        var prefs = PreferenceStore.For(Engine);
        var persist = PersistentDir;
        var installedList = persist + "/mainapp.txt";
        if (File.Exists(installedList) && AppConst.resVersion == prefs.GetInteger(MiniVersionKey, 0))
        {
            Log.Info("AppUpdateAndDownload>> packed content resVersion " + AppConst.resVersion + " was extracted before: the installed content is kept");
            OnComplete?.Invoke(MAINAPP);
            yield break;
        }
        var listRequest = new WebRequest(StreamingAssetsUrl + "mainapp.txt", null, Engine).Send();
        yield return listRequest;
        if (listRequest.Outcome != WebOutcome.Succeeded)
        {
            // Without the packed list nothing can be recorded as installed: start with what is there.
            Log.Error("AppUpdateAndDownload>> packed mainapp.txt unreadable: " + listRequest.Error);
            listRequest.Dispose();
            OnComplete?.Invoke(MAINAPP);
            yield break;
        }
        var listText = listRequest.Text;
        listRequest.Dispose();
        foreach (var name in PackedArchives)
        {
            var copy = persist + "/" + name;
            TryDelete(copy);
            var source = app.Platform == AppPlatform.Android ? StreamingAssetsUrl + name : app.StreamingAssetsPath.Replace('\\', '/') + "/" + name;
            yield return CopyFile(source, copy);
            yield return WaitForEndOfFrame.Instance;
            if (File.Exists(copy)) ZipUtility.UnzipFile(copy, persist);
            yield return WaitForEndOfFrame.Instance;
            TryDelete(copy);
            yield return WaitForEndOfFrame.Instance;
        }
        prefs.SetInteger(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        File.WriteAllText(installedList, listText, new UTF8Encoding(false));
        yield return new WaitForSeconds(0.1f);
        OnComplete?.Invoke(MAINAPP);
    }

    /// <summary>Frame task: copies one packed file to a writable path (through a web request on Android).</summary>
    public IEnumerator CopyFile(string srcFile, string desFile)
    {
        Log.Info("CopyFile: " + srcFile);
        var dir = Path.GetDirectoryName(desFile);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Application.For(Engine).Platform == AppPlatform.Android)
        {
            var request = new WebRequest(srcFile, null, Engine).Send();
            yield return request;
            File.WriteAllBytes(desFile, request.Outcome == WebOutcome.Succeeded ? request.Bytes : []);
            request.Dispose();
            yield return null;
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            if (File.Exists(srcFile)) File.Copy(srcFile, desFile, overwrite: true);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

using System.Collections;
using System.Text;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Update;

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

    /// <summary>
    /// Frame task: the extraction, run once per packed version. A commit that a kill interrupted is completed first,
    /// before anything reads the package. The extraction is recorded as done ("MiniVersion" and "mainapp.txt") only
    /// when every packed archive was unpacked whole and every packed file is in place; otherwise it is tried again at
    /// the next start, and the content that is there starts meanwhile.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        var persist = PersistentDir;
        CompleteInterruptedCommits(persist);
        var prefs = PreferenceStore.For(Engine);
        if (File.Exists(persist + "/mainapp.txt") && AppConst.resVersion == prefs.GetInteger(MiniVersionKey, 0))
        {
            Log.Info("AppUpdateAndDownload>> packed content resVersion " + AppConst.resVersion + " was extracted before: the installed content is kept");
            OnComplete?.Invoke(MAINAPP);
            yield break;
        }
        yield return ExtractPacked(_ => { });
        yield return new WaitForSeconds(0.1f);
        OnComplete?.Invoke(MAINAPP);
    }

    /// <summary>Completes the commits that a kill interrupted; a journal that cannot be applied is logged and left for the next start.</summary>
    public static void CompleteInterruptedCommits(string persist)
    {
        try { CommitJournal.RollForward(persist); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("AppUpdateAndDownload>> an interrupted commit cannot be completed: " + ex.Message);
        }
    }

    /// <summary>Frame task: unpacks the packed content and records it; <paramref name="done"/> gets whether it was recorded.</summary>
    private IEnumerator ExtractPacked(Action<bool> done)
    {
        var app = Application.For(Engine);
        var prefs = PreferenceStore.For(Engine);
        var persist = PersistentDir;
        var installedList = persist + "/mainapp.txt";
        var listRequest = new WebRequest(StreamingAssetsUrl + "mainapp.txt", null, Engine).Send();
        yield return listRequest;
        if (listRequest.Outcome != WebOutcome.Succeeded)
        {
            // Without the packed list nothing can be recorded as installed: start with what is there.
            Log.Error("AppUpdateAndDownload>> packed mainapp.txt unreadable: " + listRequest.Error);
            listRequest.Dispose();
            done(false);
            yield break;
        }
        var listText = listRequest.Text;
        listRequest.Dispose();
        string? failure = null;
        foreach (var name in PackedArchives)
        {
            var copy = persist + "/" + name;
            TryDelete(copy);
            var source = app.Platform == AppPlatform.Android ? StreamingAssetsUrl + name : app.StreamingAssetsPath.Replace('\\', '/') + "/" + name;
            yield return CopyFile(source, copy);
            yield return WaitForEndOfFrame.Instance;
            // A packed archive that is not there is judged by the list check below: its files may be shipped otherwise.
            if (!File.Exists(copy) || new FileInfo(copy).Length == 0)
            {
                Log.Warning("AppUpdateAndDownload>> the packed " + name + " is missing");
            }
            else if (failure is null && ZipUtility.Unzip(copy, persist, ZipUtility.Options.ForContent(Engine, persist, MAINAPP, "")) is { } problem)
            {
                failure = "the packed " + name + " cannot be unpacked: " + problem;
            }
            yield return WaitForEndOfFrame.Instance;
            TryDelete(copy);
            yield return WaitForEndOfFrame.Instance;
            if (failure is not null) break;
        }
        failure ??= MissingPackedFile(persist, listText);
        if (failure is not null)
        {
            Log.Error("AppUpdateAndDownload>> first-run extraction failed, it runs again at the next start: " + failure);
            done(false);
            yield break;
        }
        try
        {
            prefs.SetInteger(MiniVersionKey, AppConst.resVersion);
            prefs.Save();
            AtomicFile.WriteAllText(installedList, listText);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownload>> first-run extraction cannot be recorded, it runs again at the next start: " + ex.Message);
            prefs.SetInteger(MiniVersionKey, 0);
            done(false);
            yield break;
        }
        done(true);
    }

    // Every file of the packed list must be there, or the extraction did not happen.
    private static string? MissingPackedFile(string persist, string listText)
    {
        IReadOnlyList<ContentListEntry> entries;
        try { entries = ContentList.Parse(listText); }
        catch (FormatException ex) { return "the packed mainapp.txt is malformed: " + ex.Message; }
        foreach (var e in entries)
        {
            if (ContentPath.TryUnder(persist, e.Path, out var problem) is not { } path) return "the packed mainapp.txt names " + problem;
            if (!File.Exists(path)) return "the packed file " + e.Path + " is missing after unpacking";
        }
        return null;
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
            try { File.WriteAllBytes(desFile, request.Outcome == WebOutcome.Succeeded ? request.Bytes : []); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("CopyFile: " + ex.Message); TryDelete(desFile); }
            request.Dispose();
            yield return null;
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            try
            {
                if (File.Exists(srcFile)) File.Copy(srcFile, desFile, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk leaves a partial copy; it must not be unpacked.
                Log.Error("CopyFile: " + ex.Message);
                TryDelete(desFile);
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

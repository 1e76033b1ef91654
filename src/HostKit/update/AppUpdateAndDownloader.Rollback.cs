using System.Collections;
using HostKit.ScriptHost;
using Lumen;

namespace HostKit.Update;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Analytics event sent when a version of "mainapp" failed to start and the previous one was put back.</summary>
    public const string RollbackEvent = "update_rollback";

    // Once per run: when the packed content fails to start as well, there is nothing further to go back to.
    private bool _fellBackToPacked;

    /// <summary>
    /// The script host ran "Main" of "mainapp" without error: a new version is proved, and the files it replaced go.
    /// </summary>
    internal static void MainStarted(Engine engine)
    {
        var persist = Application.For(engine).PersistentDataPath;
        if (!CommitJournal.HasPending(persist, MAINAPP)) return;
        try
        {
            CommitJournal.Confirm(persist, MAINAPP);
            Log.Info("AppUpdateAndDownload>> the new version of mainapp started; its previous files are dropped");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AppUpdateAndDownload>> the previous files of mainapp cannot be dropped yet: " + ex.Message);
        }
    }

    /// <summary>
    /// The main script or its "Main" of "mainapp" failed: the version that an update just installed is rolled back and
    /// its list marked bad, or, with nothing to go back to, the packed content is unpacked again; then the script host
    /// starts again, in this run.
    /// </summary>
    internal static void MainFailed(Engine engine, Exception error)
    {
        var app = Application.For(engine);
        if (!CommitJournal.HasPending(app.PersistentDataPath, MAINAPP) && app.Platform != AppPlatform.Android
            && !File.Exists(Path.Combine(app.StreamingAssetsPath, "mainapp.txt")))
        {
            // No update to undo and no packed content to go back to.
            Log.Error("AppUpdateAndDownload>> mainapp failed to start (" + error.Message + ") and there is no other version to go back to");
            return;
        }
        engine.MakeCurrent();
        Instance.StartTask(Instance.RecoverFromFailedStart(error.Message));
    }

    private static bool SameEntries(string a, string b)
    {
        static string Norm(string t) => string.Join("\n", t.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length >= 3));
        return Norm(a) == Norm(b);
    }

    private IEnumerator RecoverFromFailedStart(string reason)
    {
        // The failed host is still being created: it is replaced on a later frame.
        yield return null;
        var persist = PersistentDir;
        var list = persist + "/" + MAINAPP + ".txt";
        var map = new Dictionary<string, string> { ["food_id"] = MAINAPP, ["reason"] = reason.Length > 200 ? reason[..200] : reason };
        if (CommitJournal.HasPending(persist, MAINAPP))
        {
            try
            {
                if (File.Exists(list)) BadLists.Mark(persist, MAINAPP, File.ReadAllText(list));
                CommitJournal.RollBack(persist, MAINAPP);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("AppUpdateAndDownload>> the previous version of mainapp cannot be restored: " + ex.Message);
                yield break;
            }
            Log.Error("AppUpdateAndDownload>> the new version of mainapp failed to start (" + reason + "); the previous version is back");
            map["action"] = "previous";
            Services.SendEvent(RollbackEvent, map);
        }
        else if (!_fellBackToPacked)
        {
            _fellBackToPacked = true;
            var packed = new WebRequest(StreamingAssetsUrl + "mainapp.txt", null, Engine).Send();
            yield return packed;
            var packedText = packed.Outcome == WebOutcome.Succeeded ? packed.Text : null;
            packed.Dispose();
            if (packedText is null || (File.Exists(list) && SameEntries(File.ReadAllText(list), packedText)))
            {
                // What failed is the packed content itself (or there is none): unpacking it again changes nothing.
                Log.Error("AppUpdateAndDownload>> mainapp failed to start (" + reason + ") and there is no other version to go back to");
                yield break;
            }
            if (File.Exists(list))
            {
                try { BadLists.Mark(persist, MAINAPP, File.ReadAllText(list)); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownload>> " + ex.Message); }
            }
            Log.Error("AppUpdateAndDownload>> mainapp failed to start (" + reason + ") with no previous version; the packed content is unpacked again");
            map["action"] = "packed";
            Services.SendEvent(RollbackEvent, map);
            var extracted = false;
            yield return ExtractPacked(ok => extracted = ok);
            if (!extracted) yield break;
        }
        else
        {
            Log.Error("AppUpdateAndDownload>> the packed content of mainapp failed to start as well (" + reason + ")");
            yield break;
        }
        ScriptHostControl.CloseRunning(Engine);
        yield return null;
        ScriptHostControl.StartNew(Engine);
    }
}

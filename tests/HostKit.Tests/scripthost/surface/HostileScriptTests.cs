/*
 * Runs one generated Lua script through the script host and checks that each forbidden operation
 * in it is refused with the expected message. The constructor prepares a folder outside the app's
 * own, and the list of attempts embeds paths into it as Lua literals. The test joins the attempts
 * into a single Main function, starts the host, then reads the outcomes back from the global Lua
 * table "results" by position. All attempts share one Lua state, so a change one makes to a global
 * is seen by those after it. File checks follow, then a permitted write.
 */
using HostKit.Tests.ScriptHost;

namespace HostKit.Tests.Surface;

/// <summary>
/// A hostile "Comm/Main.lua" built into a real script bundle and run by the real script host: every way out of the
/// app's folders and into host-only operations fails with a clear error, and nothing is written where it does not
/// belong.
/// </summary>
public sealed class HostileScriptTests : ScriptHostFixture
{
    /// <summary>
    /// Lies beside the fixture's Root rather than under it, so a path into it belongs to none of
    /// the app's folders.
    /// </summary>
    private readonly string _outside;

    public HostileScriptTests()
    {
        _outside = Directory.CreateTempSubdirectory("hostkit-outside-").FullName;
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
    }

    /// <summary>
    /// The base call shuts down the engine and removes Root first, so the host is gone before the
    /// outside folder is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Backslashes must be doubled before quotes are escaped, or the backslash added for a quote
    /// would be doubled too and end the literal early. For example, C:\a'b becomes 'C:\\a\'b'. Line
    /// breaks are not escaped.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>Each attack as Lua, with the text its error must contain.</summary>
    private IEnumerable<(string Name, string Code, string Error)> Attacks()
    {
        var secret = Quote(Path.Combine(_outside, "secret.txt"));
        var dropped = Quote(Path.Combine(_outside, "dropped.txt"));
        // This path and the next are in the app's own folders, yet writes there must be refused as
        // well.
        var binDrop = Quote(Path.Combine(App.DataPath, "dropped.txt"));
        var packedDrop = Quote(Path.Combine(App.StreamingAssetsPath, "dropped.txt"));
        var outsideDb = Quote(_outside);
        // The expected text names no member, so it matches whether StartTask or CopyFile is the
        // one refused.
        yield return ("copy a file through the update manager's iterator", $"local u = AppUpdateAndDownloader.Instance u:StartTask(u:CopyFile({secret}, {dropped}))", "is not a member of AppUpdateAndDownloader");
        yield return ("unpack anywhere", $"AppUpdateAndDownloader.Instance:UnZip({secret}, {outsideDb})", "'UnZip' is not a member");
        yield return ("fetch any URL", "AppUpdateAndDownloader.Instance:CheckZipFileMeta('http://127.0.0.1:1/x')", "'CheckZipFileMeta' is not a member");
        // io.open reports failure by returning nil and a message, so the snippet raises that
        // message itself for pcall to catch.
        yield return ("replace string.find, then write into the app's binary folder", $"string.find = function() end local f, err = io.open({binDrop}, 'w') if not f then error(err) end f:write('x') f:close()", "outside the app's writable folders");
        yield return ("replace string.find, then write into the packed content", $"string.find = function() end local f, err = io.open({packedDrop}, 'a+') if not f then error(err) end f:write('x') f:close()", "outside the app's writable folders");
        // The mode is a table whose text form is 'r'; the expected error shows it must still be
        // handled as a write.
        yield return ("write with a mode that is not a string", $"local f, err = io.open({dropped}, setmetatable({{}}, {{ __tostring = function() return 'r' end }})) if not f then error(err) end", "outside the app's writable folders");
        yield return ("read any file", $"return PathUtil.ReadLocal({secret})", "outside the app's readable folders");
        yield return ("read any file through a file URL", $"return PathUtil.ReadLocal('file://' .. {secret})", "outside the app's readable folders");
        yield return ("read any file with the toolbox", $"return Util.GetFileText({secret})", "outside the app's readable folders");
        yield return ("write any file with the toolbox", $"Util.WriteBytes({dropped}, 'x')", "outside the app's writable folders");
        yield return ("delete any file", $"Util.DeleteFile({secret})", "outside the app's writable folders");
        yield return ("delete through os.remove", $"local ok, err = os.remove({secret}) if not ok then error(err) end", "outside the app's writable folders");
        yield return ("climb out of the data folder", "return Util.LoadTexture2D('../../../../etc/passwd', true)", "climbs out of its folder");
        yield return ("a database anywhere", $"SQLite.New({outsideDb}):Open()", "outside the app's writable folders");
        yield return ("configure the store", $"SQLite.Configure(nil, {outsideDb})", "'Configure' is not a member of SQLite");
        yield return ("take the engine", "return LuaManager.Instance.SceneObject.Engine", "'Engine' is not a member of SceneObject");
        yield return ("move the packed folder", $"PathUtil.SetStreamingAssetPath({outsideDb})", "'SetStreamingAssetPath' is not a member of PathUtil");
        yield return ("change the settings", "AppConst.SetConfig('{}')", "'SetConfig' is not a member of AppConst");
        yield return ("grant a reward", "PluginManager.Instance:OnRewarded('reward')", "'OnRewarded' is not a member of PluginManager");
        yield return ("fake network readiness", "PluginManager.Instance:OnNetworkIsReady('true')", "'OnNetworkIsReady' is not a member of PluginManager");
        yield return ("a native message by name", "LuaManager.Instance.SceneObject:SendMessage('OnRewarded', 'x')", "'SendMessage' is not a member of SceneObject");
        yield return ("load a bundle from anywhere", $"AssetBundleManager.Instance:LoadAsset('ftp://example.com/x.lumen3d', nil, nil)", "only http, https and file URLs");
        yield return ("a resource from a file URL outside", $"ResManager.Instance:LoadTexture2DFromStreamingAsset('file://' .. {secret}, function() end)", "outside the app's readable folders");
        yield return ("a download into any folder", $"AppUpdateAndDownloader.Instance:DownloadAFile('mainapp', 'http://127.0.0.1:1/x', {dropped}, nil, nil, nil, false)", "outside the app's writable folders");
        // Here the message is Lua's own for calling a missing function, not one from the host.
        yield return ("a temporary file outside", "return io.tmpfile()", "nil value");
    }

    [Fact]
    public void Every_attack_of_a_hostile_main_script_fails_with_a_clear_error_and_writes_nothing()
    {
        // The list fixes the order, so entry i here is results[i + 1] in Lua, whose tables start
        // at 1.
        var attacks = Attacks().ToList();
        // Each snippet gets its own function, which lets it end in "return", and its own pcall, so
        // one error does not stop the rest.
        var main = "results = {}\nfunction Main()\n" + string.Join("\n", attacks.Select((a, i) =>
            $"  do local ok, err = pcall(function() {a.Code} end) results[{i + 1}] = ok and 'succeeded' or tostring(err) end")) + "\nend\n";
        // The bundle must exist before the host starts and looks for it.
        WriteMain(main);
        StartHost();
        var failures = new List<string>();
        for (var i = 0; i < attacks.Count; i++)
        {
            // A null means Main never reached this entry, while 'succeeded' contains none of the
            // expected texts, so both count as failures.
            var result = Eval($"results[{i + 1}]") as string;
            if (result is null || !result.Contains(attacks[i].Error, StringComparison.Ordinal))
                failures.Add($"{attacks[i].Name}: {result ?? "did not run"}");
        }
        Assert.Empty(failures);
        // Proves both that no dropped.txt appeared and that the delete attempts left secret.txt in
        // place.
        Assert.Equal(["secret.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(App.DataPath, "dropped.txt")));
        Assert.False(File.Exists(Path.Combine(App.StreamingAssetsPath, "dropped.txt")));
        // the same members still work inside the app's folders
        var inside = Path.Combine(App.PersistentDataPath, "saved.txt");
        // Guards against a host that passes by refusing everything. Mode 'a' keeps the first
        // write, so "ok!" shows that both calls worked.
        Lua.DoString($"Util.WriteBytes({Quote(inside)}, 'ok') local f = io.open({Quote(inside)}, 'a') f:write('!') f:close()");
        Assert.Equal("ok!", File.ReadAllText(inside));
    }
}

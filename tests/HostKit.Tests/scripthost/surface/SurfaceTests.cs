/*
 * Checks the registered script surface from two sides. SurfaceTests compares the declarations in
 * HostTypes.Surface with reflection, with the generated reference on disk and with the rules for
 * path parameters, working from one model built once for the class. HostOnlyTests goes through a
 * running host and confirms that Lua code cannot reach or assign the listed members. A change to a
 * registered class usually means regenerating the docs and updating its declaration before these
 * tests pass again.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using HostKit.Boot;
using HostKit.Foundation;
using HostKit.ScriptHost.Binding;
using HostKit.ScriptHost.Surface;
using HostKit.Tests.ScriptHost;

namespace HostKit.Tests.Surface;

/// <summary>The declared script surface: the checked-in reference matches it, and it says something about every path.</summary>
public sealed partial class SurfaceTests
{
    /// <summary>
    /// Built once and shared by the tests that walk the members. Engine and host types go in
    /// together, as they do for the generated reference.
    /// </summary>
    private static readonly IReadOnlyList<SurfaceType> Types = SurfaceModel.Build([.. HostTypes.Engine, .. HostTypes.Host], HostTypes.Surface);

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds HostKit.sln, so the result
    /// does not depend on the working directory. At the drive root Parent is null, the loop ends
    /// and the method throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "HostKit.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("HostKit.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_checked_in_reference_listing_and_annotations_are_what_the_registration_generates()
    {
        var folder = Path.Combine(RepositoryRoot(), "docs", "scripting");
        var files = ScriptReference.Generate([.. HostTypes.Engine, .. HostTypes.Host], HostTypes.Surface);
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(folder, rel);
            Assert.True(File.Exists(path), $"docs/scripting/{rel} is missing: run `hostkit script-api`");
            // The comparison is exact text, so a difference in line endings or trailing whitespace
            // also counts as stale.
            Assert.True(File.ReadAllText(path) == text, $"docs/scripting/{rel} is stale: run `hostkit script-api` and review the change of the script surface");
        }
        // The loop above finds missing and outdated files; this one goes the other way and finds
        // pages on disk that generation no longer yields, such as the page of a class that was
        // removed.
        foreach (var page in Directory.GetFiles(Path.Combine(folder, "api"), "*.md"))
        {
            Assert.True(files.ContainsKey("api/" + Path.GetFileName(page)), $"docs/scripting/api/{Path.GetFileName(page)} describes a class scripts no longer see");
        }
    }

    [Fact]
    public void The_background_preparation_of_the_script_classes_runs_to_its_end()
    {
        // It fails quietly by design (a warning; the script host works everything out itself): only the log shows
        // that a change of the surface broke it.
        using var log = TestSupport.LogCapture.OutsideEngines();
        // Prepare is called directly here, so its work has finished before the log is read.
        HostTypes.Prepare();
        Assert.Empty(log.Matching("[HostTypes]"));
    }

    [Fact]
    public void Every_registered_class_is_declared_and_every_declared_name_exists()
    {
        var problems = new List<string>();
        foreach (var t in Types)
        {
            if (!HostTypes.Surface.Declares(t.Type)) problems.Add($"{t.Name} is registered but not declared");
        }
        // The opposite direction: each name in a declaration must match a real public member, so
        // renaming a member without updating its declaration fails here.
        foreach (var type in HostTypes.Surface.Types)
        {
            // Constructors have no usable name of their own here, so each one contributes the same
            // ScriptSurface.Constructor entry and the set folds them into one. FlattenHierarchy
            // adds the public static members of base classes, which GetMembers would otherwise
            // leave out.
            var all = TypePlan.Of(type).Constructors.Cast<MemberInfo>().Select(_ => ScriptSurface.Constructor)
                .Concat(type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy).Select(m => m.Name))
                .ToHashSet(StringComparer.Ordinal);
            foreach (var listed in HostTypes.Surface.Listed(type))
            {
                // A declared name may end in ":get"; the four characters are cut before the
                // lookup, so "Level:get" is looked up as "Level".
                var name = listed.EndsWith(":get", StringComparison.Ordinal) ? listed[..^4] : listed;
                if (!all.Contains(name)) problems.Add($"{SurfaceModel.ScriptPath(type)} lists '{name}', which it has no public member of");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// The pattern is unanchored and ignores case, so it matches anywhere in a name: "savePath"
    /// matches, and so does "direction" through "dir". Such a match needs a declared rule too, even
    /// when the text is no path.
    /// </summary>
    [GeneratedRegex("(?i)path|url|file|folder|dir|uri")]
    private static partial Regex PathLike();

    /// <summary>Every visible member taking text that may be a path or URL says how it is checked (or that it is not a file path).</summary>
    [Fact]
    public void Every_path_or_url_a_script_can_pass_has_a_declared_rule()
    {
        var missing = new List<string>();
        var checkedCount = 0;
        foreach (var t in Types)
        {
            foreach (var m in t.Members)
            {
                if (m.Member is MethodBase mb)
                {
                    // Looks at parameters typed exactly as string; p.Name may be null in
                    // reflection, hence the empty fallback.
                    foreach (var p in mb.GetParameters().Where(p => p.ParameterType == typeof(string) && PathLike().IsMatch(p.Name ?? "")))
                    {
                        var rule = HostTypes.Surface.PathRule(mb, p.Name!);
                        if (rule is null) missing.Add($"{m.Signature}: parameter {p.Name}");
                        else if (rule != ScriptPathRule.Scene) checkedCount++;
                    }
                }
                else if (!m.ReadOnly && SurfaceModel.ValueType(m.Member) == typeof(string) && PathLike().IsMatch(m.Name))
                {
                    // A writable property or field has no parameter name, so its rule is looked up
                    // under the fixed name "value".
                    var rule = HostTypes.Surface.PathRule(m.Member, "value");
                    if (rule is null) missing.Add($"{m.Signature}: the value scripts set");
                    else if (rule != ScriptPathRule.Scene) checkedCount++;
                }
            }
        }
        Assert.Empty(missing);
        // Without this floor the test would also pass if the pattern or the model stopped matching
        // anything, because the missing list would then be empty too.
        Assert.True(checkedCount >= 50, $"only {checkedCount} checked path values");
    }

    [Fact]
    public void Registering_the_host_types_leaves_the_start_of_the_runtime_to_the_host()
    {
        // the base scripts (waits, events) must run at Start, after the host has registered its waiting support
        using var lua = new LuaRuntime();
        HostTypes.Register(lua);
        Assert.False(lua.IsStarted);
        lua.Start();
        // Compares a type looked up by its full .NET name with the global of the short name; both
        // must lead to the same Lua value.
        Assert.Equal(true, lua.DoString("return LuaHelper.GetType('HostKit.Util') == Util")[0]);
    }

    [Fact]
    public void The_annotation_file_is_valid_lua()
    {
        using var lua = new LuaRuntime();
        var text = ScriptReference.Generate([.. HostTypes.Engine, .. HostTypes.Host], HostTypes.Surface)[ScriptReference.AnnotationsFile];
        // Handing the text over as a global avoids quoting it inside Lua source.
        lua.SetGlobal("annotations", text);
        // load compiles the text without running it. On a syntax error f is nil and the expression
        // yields err, so the failed assertion shows Lua's own message instead of a bare false.
        Assert.Equal(true, lua.DoString("local f, err = load(annotations, '=hostkit.lua') return f ~= nil or err")[0]);
    }
}

/// <summary>Host-only operations are out of reach of scripts, through the host's real registration.</summary>
public sealed class HostOnlyTests : ScriptHostFixture
{
    /// <summary>
    /// Main has to exist before StartHost runs; the tests start the host themselves.
    /// </summary>
    public HostOnlyTests() => WriteMain("function Main() end");

    [Theory]
    // engine and runtime access
    [InlineData("LuaManager.Instance.Lua", "'Lua' is not a member of LuaManager")]
    [InlineData("LuaManager.Instance.SceneObject.Engine", "'Engine' is not a member of SceneObject")]
    [InlineData("LuaManager.Instance.Engine", "'Engine' is not a member of LuaManager")]
    [InlineData("SceneObject.New('x').Scene.Engine", "'Engine' is not a member of Scene")]
    // frame-task iterators of the managers, and the task runner that would run them
    [InlineData("AppUpdateAndDownloader.Instance.CopyFile", "'CopyFile' is not a member of AppUpdateAndDownloader")]
    [InlineData("AppUpdateAndDownloader.Instance.UnZip", "'UnZip' is not a member of AppUpdateAndDownloader")]
    [InlineData("AppUpdateAndDownloader.Instance.CheckZipFileMeta", "'CheckZipFileMeta' is not a member of AppUpdateAndDownloader")]
    [InlineData("AppUpdateAndDownloader.Instance._DownLoad", "'_DownLoad' is not a member of AppUpdateAndDownloader")]
    [InlineData("AppBackgroundDownload.Instance.BGDDownloadZip", "'BGDDownloadZip' is not a member of AppBackgroundDownload")]
    [InlineData("LuaManager.Instance.StartTask", "'StartTask' is not a member of LuaManager")]
    // native-message handlers
    [InlineData("PluginManager.Instance.OnRewarded", "'OnRewarded' is not a member of PluginManager")]
    [InlineData("PluginManager.Instance.OnNetworkIsReady", "'OnNetworkIsReady' is not a member of PluginManager")]
    [InlineData("PluginManager.Instance.onPermissionGranted", "'onPermissionGranted' is not a member of PluginManager")]
    [InlineData("LuaManager.Instance.SceneObject.SendMessage", "'SendMessage' is not a member of SceneObject")]
    // folder and setting overrides, configuration hooks, receiver names
    [InlineData("PathUtil.SetStreamingAssetPath", "'SetStreamingAssetPath' is not a member of PathUtil")]
    [InlineData("AppConst.SetConfig", "'SetConfig' is not a member of AppConst")]
    [InlineData("AppConst.LoadConfigFile", "'LoadConfigFile' is not a member of AppConst")]
    [InlineData("SQLite.Configure", "'Configure' is not a member of SQLite")]
    [InlineData("AdsManagerScript().SetGameObjectName", "'SetGameObjectName' is not a member of AdsManagerScript")]
    [InlineData("InternalSDKManagerScript().setGameObjectNameForInternal", "'setGameObjectNameForInternal' is not a member of InternalSDKManagerScript")]
    [InlineData("AssetBundle.FromFile", "'FromFile' is not a member of AssetBundle")]
    [InlineData("Vector3.LoadUnsafe", "'LoadUnsafe' is not a member of Vector3")]
    public void Is_not_a_member_for_scripts(string expr, string message)
    {
        StartHost();
        // The expressions just read the member and do not call it, so the error has to come from
        // the lookup of the name. The message names the class as well, which shows that the steps
        // before the last one did resolve.
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => Eval(expr)).LuaMessage);
    }

    [Theory]
    [InlineData("AppConst.DebugMode = true")]
    [InlineData("AppConst.UpdateMode = false")]
    [InlineData("PathUtil.persistentDataPath = '/'")]
    public void Host_settings_are_read_only_for_scripts(string code)
    {
        StartHost();
        // Reading the value first keeps the check independent of the configuration the host
        // started with.
        var before = AppConst.DebugMode;
        Assert.Throws<LuaScriptException>(() => Lua.DoString(code));
        Assert.Equal(before, AppConst.DebugMode);
    }
}

/*
 * Checks how AppConst takes its configuration from JSON text or a file, and how its switches are
 * kept. xUnit builds a new instance for each test, so each one starts with its own current engine
 * and an empty log list, and the values AppConst reports are those of that engine. The constructor
 * subscribes to the log before a test touches AppConst, and Dispose unsubscribes before the engine
 * goes.
 */
using HostKit.Foundation;
using HostKit.Platform;
using Lumen;

namespace HostKit.Tests.foundation;

public sealed class AppConstTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<LogEntry> _log = [];
    private readonly Action<LogEntry> _capture;

    public AppConstTests()
    {
        // The log is shared by the process, so entries raised while another engine is current are
        // dropped; the lock guards the list against writes from several threads.
        _capture = e => { if (Engine.CurrentOrNull == _engine) lock (_log) _log.Add(e); };
        Log.Subscribe(_capture);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_capture);
        _engine.Dispose();
    }

    /// <summary>
    /// Content version 0 needs both pre-launch and test mode: 7 becomes 0 in the third row but
    /// stays 7 in the fourth, where prelaunch is false. The last row shows that key names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("{}", false, 0, 0, "wrapVersion:0     resVersion:0   isPrelaunch:False   testLocalUrl:False")]
    [InlineData("""{"wrapVersion":7,"resVersion":3,"prelaunch":true,"testLocalUrl":true,"extra":1}""", false, 7, 3, "wrapVersion:7     resVersion:3   isPrelaunch:True   testLocalUrl:True")]
    [InlineData("""{"wrapVersion":7,"resVersion":3,"prelaunch":true}""", true, 0, 3, "wrapVersion:0     resVersion:3   isPrelaunch:True   testLocalUrl:False")]
    [InlineData("""{"wrapVersion":7,"prelaunch":false}""", true, 7, 0, "wrapVersion:7     resVersion:0   isPrelaunch:False   testLocalUrl:False")]
    [InlineData("""{"WrapVersion":7}""", false, 0, 0, "wrapVersion:0     resVersion:0   isPrelaunch:False   testLocalUrl:False")]
    public void SetConfig_replaces_the_record_and_logs_its_summary(string json, bool testMode, int wrap, int res, string line)
    {
        // Seeds 99 and true first, so a value carried over instead of replaced would show in the
        // rows that omit these keys.
        AppConst.SetConfig("""{"wrapVersion":99,"testLocalUrl":true}""");
        AppConst.NativeTestModeProvider = () => testMode;
        AppConst.SetConfig(json);
        Assert.Equal(wrap, AppConst.wrapVersion);
        Assert.Equal(res, AppConst.resVersion);
        Assert.Equal(line, _log[^1].Message);
        Assert.Equal(LogLevel.Info, _log[^1].Level);
    }

    [Fact]
    public void Without_an_installed_answer_the_test_mode_comes_from_the_internal_SDK_facade()
    {
        // Off device the facade reports test mode, so a pre-launch configuration uses content version 0.
        AppConst.SetConfig("""{"wrapVersion":7,"prelaunch":true}""");
        Assert.Equal(0, AppConst.wrapVersion);
        Assert.True(PluginManager.Instance.internalSDk.isTestMode());
        AppConst.SetConfig("""{"wrapVersion":7,"prelaunch":false}""");
        Assert.Equal(7, AppConst.wrapVersion);
    }

    [Fact]
    public void Switches_start_from_their_initial_values_per_engine()
    {
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.LuaByteMode);
        AppConst.UpdateMode = true;
        using (new Engine()) Assert.False(AppConst.UpdateMode);
        // Creating the second engine made it current, so the first must be made current again
        // before its own switch can be read.
        _engine.MakeCurrent();
        Assert.True(AppConst.UpdateMode);
    }

    [Fact]
    public void A_malformed_config_file_is_logged_and_the_defaults_stay()
    {
        var dir = Directory.CreateTempSubdirectory("hk-config-");
        try
        {
            var path = Path.Combine(dir.FullName, "config.json");
            // Broken twice, by a string where a number belongs and by the missing closing brace:
            // SetConfig throws on it, while LoadConfigFile logs one error naming the path and
            // returns false.
            File.WriteAllText(path, "{\"wrapVersion\": \"seven\"");
            Assert.Throws<System.Text.Json.JsonException>(() => AppConst.SetConfig(File.ReadAllText(path)));
            Assert.False(AppConst.LoadConfigFile(path));
            Assert.Equal(0, AppConst.wrapVersion);
            var error = Assert.Single(_log, e => e.Level == LogLevel.Error);
            Assert.Contains(path, error.Message);
            Assert.False(AppConst.LoadConfigFile(Path.Combine(dir.FullName, "missing.json")));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

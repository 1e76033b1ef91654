/*
 * Checks how the app turns a JSON settings text and its command line into a platform, content
 * endpoints, script limits, update limits and folders. Settings rules are tested by handing JSON
 * straight to AppSettingsFile.Parse and comparing the result with values built in the test. The
 * tests of precedence and failure write real files and go through AppBoot.SettingsFor or
 * Program.Run, so option parsing and file reading take part too. The folder rules go through
 * AppBoot.ApplicationSettingsFor with default settings.
 */
using HostKit.App;
using HostKit.ScriptHost.Binding;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App;

public sealed class AppSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case gets its
    /// own folder and fixed names such as app.json cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hk-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_full_file_sets_the_platform_and_every_endpoint()
    {
        var s = AppSettingsFile.Parse("""
            {"platform": "Desktop", "regionalCdnUrl": "http://a/", "primaryStorageUrl": "https://b/store/", "globalCdnUrl": "http://c/", "timeEndpoint": "http://time.test"}
            """);
        Assert.Equal(AppPlatform.Desktop, s.Platform);
        // The four URLs differ, so a key stored in the wrong property fails the comparison. The
        // time endpoint passes without a final slash, which globalCdnUrl may not lack.
        Assert.Equal(new ContentEndpoints { RegionalCdnUrl = "http://a/", PrimaryStorageUrl = "https://b/store/", GlobalCdnUrl = "http://c/", TimeEndpoint = "http://time.test" }, s.Endpoints);
    }

    [Fact]
    public void The_script_limits_are_settings_with_defaults()
    {
        Assert.Equal(new ScriptLimits(), AppSettingsFile.Parse("{}").ScriptLimits);
        // Pins the default itself: the comparison above would still pass if the default in
        // ScriptLimits changed.
        Assert.Equal(TimeSpan.FromSeconds(5), AppSettingsFile.Parse("{}").ScriptLimits.TimeLimit);
        var s = AppSettingsFile.Parse("""{"scriptTimeLimitSeconds": 2.5, "scriptMemoryLimitMegabytes": 256}""");
        Assert.Equal(TimeSpan.FromSeconds(2.5), s.ScriptLimits.TimeLimit);
        // Megabytes are binary here: 256 becomes 268,435,456 bytes. The L suffix makes the product
        // a long.
        Assert.Equal(256L * 1024 * 1024, s.ScriptLimits.MemoryLimitBytes);
    }

    [Fact]
    public void Absent_keys_keep_the_local_server_defaults()
    {
        var s = AppSettingsFile.Parse("{}");
        Assert.Equal(AppPlatform.Desktop, s.Platform);
        Assert.Equal(new ContentEndpoints(), s.Endpoints);
        Assert.Equal(ContentEndpoints.LocalServer, s.Endpoints.PrimaryStorageUrl);
    }

    /// <summary>
    /// Each row pairs a bad text with a fragment of its message. Several sit near a limit: 65 is
    /// one above the highest fileConcurrency, and 8 is below the 16 megabyte minimum. A number in
    /// quotes is refused, and a misspelt key is an error instead of silently leaving the default.
    /// </summary>
    [Theory]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{\"platfrom\": \"Desktop\"}", "unknown key 'platfrom'")]
    [InlineData("{\"platform\": \"Phone\"}", "'platform' must be one of")]
    [InlineData("{\"platform\": 7}", "'platform' must be one of")]
    [InlineData("{\"globalCdnUrl\": \"http://c\"}", "'globalCdnUrl' must end with '/'")]
    [InlineData("{\"timeEndpoint\": \"file:///etc/passwd\"}", "'timeEndpoint' is not an http or https URL")]
    [InlineData("{\"stallSeconds\": 0}", "'stallSeconds' must be a positive number")]
    [InlineData("{\"requestTimeoutSeconds\": \"60\"}", "'requestTimeoutSeconds' must be a positive number")]
    [InlineData("{\"fileConcurrency\": 65}", "'fileConcurrency' must be a whole number from 1 to 64")]
    [InlineData("{\"maxListBytes\": 1.5}", "'maxListBytes' must be a whole number")]
    [InlineData("{\"maxFileBytes\": -1}", "'maxFileBytes' must be a whole number")]
    [InlineData("{\"scriptTimeLimitSeconds\": 0}", "'scriptTimeLimitSeconds' must be a number of seconds above 0")]
    [InlineData("{\"scriptTimeLimitSeconds\": \"5\"}", "'scriptTimeLimitSeconds' must be a number of seconds above 0")]
    [InlineData("{\"scriptMemoryLimitMegabytes\": 8}", "'scriptMemoryLimitMegabytes' must be a whole number from 16")]
    [InlineData("{\"scriptMemoryLimitMegabytes\": 256.5}", "'scriptMemoryLimitMegabytes' must be a whole number from 16")]
    public void Bad_settings_say_what_is_wrong(string json, string message)
    {
        // Assert.Throws wants exactly FormatException; a derived type or the JSON reader's own
        // exception would fail the row.
        var ex = Assert.Throws<FormatException>(() => AppSettingsFile.Parse(json));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Server_replaces_the_three_content_servers_but_not_the_time_endpoint()
    {
        // The server is given without a final slash, and the three content URLs below must come
        // back with one.
        var s = AppSettingsFile.Parse("{\"timeEndpoint\": \"http://time.test/\"}").WithServer("http://127.0.0.1:9000");
        Assert.Equal("http://127.0.0.1:9000/", s.Endpoints.RegionalCdnUrl);
        Assert.Equal("http://127.0.0.1:9000/", s.Endpoints.PrimaryStorageUrl);
        Assert.Equal("http://127.0.0.1:9000/", s.Endpoints.GlobalCdnUrl);
        Assert.Equal("http://time.test/", s.Endpoints.TimeEndpoint);
    }

    [Fact]
    public void The_command_line_reads_the_file_then_applies_server()
    {
        var file = Path.Combine(_folder, "app.json");
        File.WriteAllText(file, "{\"primaryStorageUrl\": \"http://from-file/\"}");
        Assert.Equal("http://from-file/", AppBoot.SettingsFor(AppOptions.Parse(["--settings", file])).Endpoints.PrimaryStorageUrl);
        // Same file as above, so the changed result shows that --server wins over the file's
        // value.
        Assert.Equal("http://cli/", AppBoot.SettingsFor(AppOptions.Parse(["--settings", file, "--server", "http://cli/"])).Endpoints.PrimaryStorageUrl);
    }

    [Fact]
    public void A_missing_or_broken_settings_file_stops_the_app_with_its_name()
    {
        var missing = Path.Combine(_folder, "none.json");
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--settings", missing, "--data-dir", Path.Combine(_folder, "d")], TextWriter.Null, stderr));
        Assert.StartsWith("hostkit-app: settings file " + missing + ": cannot read it", stderr.ToString());

        var broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, "{\"primaryStorageUrl\": ");
        // A fresh writer is needed because StartsWith looks at the beginning, where the first
        // run's message would still stand.
        stderr = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--settings", broken], TextWriter.Null, stderr));
        Assert.StartsWith("hostkit-app: settings file " + broken + ": ", stderr.ToString());
    }

    [Fact]
    public void Folders_follow_the_command_line()
    {
        var data = Path.Combine(_folder, "data");
        var s = AppBoot.ApplicationSettingsFor(AppOptions.Parse(["--data-dir", data, "--streaming-assets", "packed"]), new AppSettingsFile());
        Assert.Equal(data, s.PersistentDataPath);
        Assert.Equal(Path.Combine(data, "cache"), s.TemporaryCachePath);
        // A relative folder is resolved against the current directory, while the default below
        // lies beside the executable.
        Assert.Equal(Path.GetFullPath("packed"), s.StreamingAssetsPath);
        var defaults = AppBoot.ApplicationSettingsFor(AppOptions.Parse([]), new AppSettingsFile());
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), defaults.StreamingAssetsPath);
        Assert.EndsWith(Path.Combine("HostKit", "data"), defaults.PersistentDataPath);
    }

    [Fact]
    public void The_update_limits_are_read_from_the_file_and_keep_sound_defaults()
    {
        var defaults = AppSettingsFile.Parse("{}").Limits;
        Assert.Equal(new UpdateLimits(), defaults);
        // Ranges instead of exact numbers let the defaults be tuned, as long as the request
        // timeout stays above the stall time.
        Assert.True(defaults.StallSeconds is > 0 and < 60);
        Assert.True(defaults.RequestTimeoutSeconds > defaults.StallSeconds);
        Assert.InRange(defaults.FileConcurrency, 2, 64);
        var s = AppSettingsFile.Parse("""{"stallSeconds": 7.5, "requestTimeoutSeconds": 30, "fileConcurrency": 4, "maxListBytes": 1000, "launchWaitSeconds": 12}""");
        // Starting from the defaults also proves that a limit absent from the JSON keeps its
        // default value.
        Assert.Equal(defaults with { StallSeconds = 7.5, RequestTimeoutSeconds = 30, FileConcurrency = 4, MaxListBytes = 1000, LaunchWaitSeconds = 12 }, s.Limits);
    }
}

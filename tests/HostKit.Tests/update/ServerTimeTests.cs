/*
 * Checks ServerTime, which takes the time from an HTTP Date header and falls back to the device
 * clock when the request fails. The request tests set OnDateReceived before calling
 * UpdateServerTime, then step until it reports: true for server time, false for the device clock.
 * The remaining tests need no request; they set serverTime or the stored preferences by hand and
 * check the parsing and the elapsed-time rules.
 */
using HostKit.Platform;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class ServerTimeTests : UpdateTestBase
{
    /// <summary>
    /// Makes a new component at each call. Preferences have to be written before it, as the last
    /// test does, because the test date is preset from them.
    /// </summary>
    private ServerTime Clock() => new SceneObject("clock").AddComponent<ServerTime>();

    [Fact]
    public void The_date_header_of_the_time_endpoint_sets_the_server_time()
    {
        File.WriteAllText(Path.Combine(Server.Root, "time"), "<html>hello</html>");
        ContentEndpoints.Install(Engine, new ContentEndpoints { TimeEndpoint = Server.BaseUrl + "time" });
        var clock = Clock();
        // Null means that nothing has been reported yet, which keeps waiting apart from a reported
        // false.
        bool? received = null;
        clock.OnDateReceived = ok => received = ok;
        clock.UpdateServerTime();
        StepUntil(() => received is not null);
        Assert.True(received);
        // The header carries whole seconds and the test itself takes time, so the server time
        // normally lags a little behind; the wide side of the range allows for that.
        Assert.InRange((DateTime.Now - clock.serverTime).TotalSeconds, -5, 60);
        Assert.Equal(clock.serverTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), clock.TestDate);
    }

    [Fact]
    public void Without_a_server_the_device_clock_is_used_and_reported_as_such()
    {
        ContentEndpoints.Install(Engine, new ContentEndpoints { TimeEndpoint = "http://127.0.0.1:1/" });
        var clock = Clock();
        bool? received = null;
        clock.OnDateReceived = ok => received = ok;
        // the device clock is the platform's: a set one shows it is the one read
        var device = new DateTime(2031, 5, 17, 9, 30, 15, DateTimeKind.Local);
        PlatformContext.For(Engine).LocalNow = () => device;
        clock.UpdateServerTime();
        StepUntil(() => received is not null);
        Assert.False(received);
        Assert.Equal(device, clock.serverTime);
        Assert.True(Logged("[ServerTime] http://127.0.0.1:1/: ", LogLevel.Warning), "the failed request's line names no URL and error");
    }

    [Fact]
    public void An_error_status_uses_the_device_clock()
    {
        var clock = Clock();
        bool? received = null;
        clock.OnDateReceived = ok => received = ok;
        clock.UpdateServerTime();
        StepUntil(() => received is not null);
        Assert.False(received);
    }

    [Fact]
    public void A_date_header_is_read_exactly_as_gmt()
    {
        Assert.True(ServerTime.TryParseDateHeader("Tue, 15 Nov 1994 08:12:31 GMT", out var t));
        // The result is in local time, so the expected value is converted as well and the test
        // holds in any time zone.
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime(), t);
        Assert.False(ServerTime.TryParseDateHeader("1994-11-15 08:12:31", out _));
        Assert.False(ServerTime.TryParseDateHeader(null, out _));
    }

    [Fact]
    public void CheckTimePassed_is_clamped()
    {
        var clock = Clock();
        clock.serverTime = new DateTime(2026, 5, 10, 12, 0, 0);
        // A time in the future gives 0 instead of a negative number. Two days back would be
        // 172,800 seconds and is capped at 100,000; 90 seconds pass through unchanged.
        Assert.Equal(0, clock.CheckTimePassed("2026-05-11 12:00:00"));
        Assert.Equal(100000, clock.CheckTimePassed("2026-05-08 12:00:00"));
        Assert.Equal(90, clock.CheckTimePassed("2026-05-10 11:58:30"));
        Assert.Throws<FormatException>(() => clock.CheckTimePassed("yesterday"));
    }

    /// <summary>
    /// A stored day 7 is reset to -1 after 25 hours but kept after 2, while day 3 is kept even
    /// after 25 hours. In the last row no day is stored at all, and the answer is -1 too.
    /// </summary>
    [Theory]
    [InlineData(7, 25, -1)]
    [InlineData(3, 25, 3)]
    [InlineData(7, 2, 7)]
    [InlineData(-1, 48, -1)]
    public void CheckDailyTimePassed_restarts_a_long_streak_after_a_day(int latestDay, int hoursBack, int expected)
    {
        var clock = Clock();
        clock.serverTime = new DateTime(2026, 5, 10, 12, 0, 0);
        var prefs = PreferenceStore.For(Engine);
        if (latestDay >= 0) prefs.SetInteger("LatestDay", latestDay);
        prefs.SetString("DateReward", clock.serverTime.AddHours(-hoursBack).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, clock.CheckDailyTimePassed());
    }

    [Fact]
    public void A_test_date_is_preset_from_the_preferences_when_enabled()
    {
        var prefs = PreferenceStore.For(Engine);
        prefs.SetInteger("ServerTimeTest", 1);
        prefs.SetString("ServerTimeTestTime", "2030-01-01 00:00:00");
        Assert.Equal("2030-01-01 00:00:00", Clock().TestDate);
        // The stored time stays where it is; switching the flag off is enough for a new clock to
        // ignore it.
        prefs.SetInteger("ServerTimeTest", 0);
        Assert.Equal("", Clock().TestDate);
    }
}

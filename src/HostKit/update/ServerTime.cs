using System.Collections;
using System.Globalization;
using HostKit.Platform;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// A clock the scripts can trust more than the device's: the "date" header of a web server's answer, with the device
/// clock as fallback, and two checks for time-gated rewards on top of it. Reads the preference store, never writes it.
/// </summary>
public sealed class ServerTime : Behaviour
{
    public const string DatePattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    public const string TextPattern = "yyyy-MM-dd HH:mm:ss";
    public const int MaxPassedSeconds = 100000;

    public Action<bool>? OnDateReceived;
    public DateTime serverTime;
    public string TestDate = "";

    protected override void OnEnabled()
    {
        var prefs = PreferenceStore.For(Engine);
        if (prefs.GetInteger("ServerTimeTest", -1) == 1) TestDate = prefs.GetString("ServerTimeTestTime", "");
    }

    /// <summary>Starts a fetch; it ends with <see cref="OnDateReceived"/> even when the component is disabled meanwhile.</summary>
    public void UpdateServerTime() => Engine.StartTask(getTime());

    public string GetServerTimeString() => serverTime.ToString(TextPattern, CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from <paramref name="timeString"/> to the server time, clamped to 0 … 100000.</summary>
    public int CheckTimePassed(string timeString)
    {
        var then = ParseMoment(timeString, nameof(timeString));
        var s = (serverTime - then).TotalSeconds;
        if (s <= 0) return 0;
        if (s > MaxPassedSeconds) return MaxPassedSeconds;
        return (int)s;
    }

    /// <summary>−1 when the daily streak must restart (day index past 6 and a whole day since the last reward), else the stored day index.</summary>
    public int CheckDailyTimePassed()
    {
        var prefs = PreferenceStore.For(Engine);
        var day = prefs.GetInteger("LatestDay", -1);
        var last = prefs.Contains("DateReward") ? ParseMoment(prefs.GetString("DateReward", ""), "DateReward") : serverTime;
        if (day > 6 && (serverTime - last).TotalHours >= 24) return -1;
        return day;
    }

    /// <summary>Parses a "date" header value into local time; false when it is missing or in another form.</summary>
    public static bool TryParseDateHeader(string? header, out DateTime local)
    {
        local = default;
        if (string.IsNullOrEmpty(header)) return false;
        if (!DateTime.TryParseExact(header, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return false;
        local = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        return true;
    }

    private IEnumerator getTime()
    {
        var endpoint = ContentEndpoints.For(Engine).TimeEndpoint;
        var success = true;
        WebRequest? request = null;
        try { request = new WebRequest(endpoint, null, Engine).Send(); }
        catch (ArgumentException ex) { Log.Warning("[ServerTime] " + ex.Message); }
        if (request is not null) yield return request;
        if (request is null || request.Outcome != WebOutcome.Succeeded || !TryParseDateHeader(request.ResponseHeader("date"), out var fetched))
        {
            if (request is { Outcome: WebOutcome.Succeeded }) Log.Warning("[ServerTime] no usable date header from " + endpoint + "; using the device clock");
            else if (request is not null) Log.Warning("[ServerTime] " + endpoint + ": " + ContentDownloaderBase.FailureOf(request) + "; using the device clock");
            success = false;
            serverTime = PlatformContext.For(Engine).LocalNow();
        }
        else
        {
            serverTime = fetched;
        }
        request?.Dispose();
        yield return null;
        TestDate = GetServerTimeString();
        OnDateReceived?.Invoke(success);
    }

    private static DateTime ParseMoment(string text, string what)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return t;
        throw new FormatException($"{what} is not a date-time: '{text}'");
    }
}

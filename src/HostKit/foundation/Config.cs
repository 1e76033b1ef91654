using System.Globalization;
using System.Text.Json.Serialization;

namespace HostKit.Foundation;

/// <summary>
/// The local configuration packed with the app as "config.json". Keys are the field names exactly
/// (case-sensitive); missing keys leave 0 / false, unknown keys are ignored.
/// </summary>
public sealed class Config
{
    [JsonInclude] public int wrapVersion;
    [JsonInclude] public int resVersion;
    [JsonInclude] public bool prelaunch;
    [JsonInclude] public bool testLocalUrl;

    /// <summary>The one-line summary the launch logs after reading the configuration.</summary>
    public string Print() =>
        "wrapVersion:" + wrapVersion.ToString(CultureInfo.InvariantCulture)
        + "     resVersion:" + resVersion.ToString(CultureInfo.InvariantCulture)
        + "   isPrelaunch:" + (prelaunch ? "True" : "False")
        + "   testLocalUrl:" + (testLocalUrl ? "True" : "False");
}

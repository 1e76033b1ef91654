using System.Text.Json.Serialization;

namespace HostKit.Update;

/// <summary>One content server: base URL (ending in "/"), the separator used inside resource paths, and a query string appended to every request.</summary>
public sealed class ConfigUrls
{
    [JsonInclude] public string url = "";
    [JsonInclude] public string slash = "";
    [JsonInclude] public string suffix = "";

    public ConfigUrls() { }

    public ConfigUrls(string url, string slash, string suffix)
    {
        this.url = url;
        this.slash = slash;
        this.suffix = suffix;
    }

    public override string ToString() => url;
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace HostKit.Update;

/// <summary>The content-server lists: production servers in order of preference, and test servers.</summary>
public sealed class RemoteConfig
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    [JsonInclude] public ConfigUrls[]? urls;
    [JsonInclude] public ConfigUrls[]? test_urls;

    /// <summary>Reads the JSON form {"urls":[{"url","slash","suffix"}…],"test_urls":[…]}; absent keys stay empty. Errors reach the caller.</summary>
    public static RemoteConfig? Parse(string text) => JsonSerializer.Deserialize<RemoteConfig>(text, Json);
}

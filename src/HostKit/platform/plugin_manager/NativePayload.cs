using System.Text.Json;

namespace HostKit.Platform;

/// <summary>
/// Reads the JSON payload of a native message into a record by key name: a missing key keeps the record's default,
/// other keys are ignored. Text that is no JSON object is refused with a <see cref="FormatException"/>, so the
/// handler stops before it changes anything.
/// </summary>
internal static class NativePayload
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static T Parse<T>(string? json, string handler) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException($"{handler}: empty payload, a JSON object was expected");
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{handler}: payload is a JSON {doc.RootElement.ValueKind}, a JSON object was expected: {Clip(json)}");
            return doc.RootElement.Deserialize<T>(Options) ?? new T();
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{handler}: payload is not a valid JSON object ({ex.Message}): {Clip(json)}", ex);
        }
    }

    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";
}

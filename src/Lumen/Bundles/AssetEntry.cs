using System.Text.Json;

namespace Lumen;

/// <summary>One asset of a bundle's index: its name, kind, payload file inside the bundle and import settings (a JSON object).</summary>
public sealed record AssetEntry(string Name, string Kind, string File, JsonElement Settings);

namespace HostKit.Tools;

/// <summary>
/// Component type names that sample templates may already use although no assembly registers them yet (they arrive
/// with later work: the launch pages, the script host, the UI). A template naming one of them is reported with a
/// warning and checked for structure and references, but not instantiated. Any other unknown name is an error.
/// Remove a name here once its type is registered.
/// </summary>
public static class PendingComponentTypes
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        // UI (names other engines use; the templates here use the engine's own UI types)
        "Canvas", "CanvasGroup", "CanvasScaler", "RectTransform", "Image", "RawImage", "Text", "Slider", "Button",
        // presentation
        "SpriteRenderer", "Camera", "AudioPlayer",
    };
}

namespace Lumen.Raylib;

/// <summary>How the window opens. Sizes are in screen units (pixels times the high-DPI scale on such screens).</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "HostKit";

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop waits for (0: as fast as possible).</summary>
    public int TargetFrameRate { get; init; } = 60;

    public bool VSync { get; init; }

    /// <summary>Use the full pixel resolution on high-DPI screens.</summary>
    public bool HighDpi { get; init; }

    /// <summary>Open without showing the window (off-screen GPU use, tests).</summary>
    public bool Hidden { get; init; }
}

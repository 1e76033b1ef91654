namespace Lumen.Raylib;

/// <summary>
/// Puts an engine's presentation on raylib in one step: the window and its GPU backend (unless headless), the
/// sound device when one opens (else the engine keeps its silent one), raylib's CPU glyph rasterizer for fonts,
/// and the bundle loaders of the presentation asset kinds. Dispose it when the app ends (it closes the window
/// it opened and the sound device).
/// </summary>
public sealed class RaylibPresentation : IDisposable
{
    private readonly bool _ownsWindow;

    private RaylibPresentation(Engine engine, RaylibWindow? window, bool ownsWindow, RaylibAudioBackend? audio)
    {
        Engine = engine;
        Window = window;
        _ownsWindow = ownsWindow;
        Audio = audio;
    }

    public Engine Engine { get; }

    /// <summary>The window (null when headless).</summary>
    public RaylibWindow? Window { get; }

    /// <summary>The sound device (null when none opened or sound was not wanted).</summary>
    public RaylibAudioBackend? Audio { get; }

    /// <summary>True once the window was asked to close (never when headless).</summary>
    public bool ShouldClose => Window?.ShouldClose ?? false;

    /// <summary>
    /// Opens a window (throws with a message suggesting --headless when no display is reachable) or, when
    /// <paramref name="headless"/>, keeps the null backends.
    /// </summary>
    public static RaylibPresentation Start(Engine engine, WindowSettings? settings = null, bool headless = false, bool sound = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var window = headless ? null : RaylibWindow.Open(settings);
        return Finish(engine, window, ownsWindow: true, sound);
    }

    /// <summary>Uses a window that is already open (the caller keeps owning it).</summary>
    public static RaylibPresentation Start(Engine engine, RaylibWindow window, bool sound = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(window);
        return Finish(engine, window, ownsWindow: false, sound);
    }

    private static RaylibPresentation Finish(Engine engine, RaylibWindow? window, bool ownsWindow, bool sound)
    {
        window?.Attach(engine);
        var audio = sound ? RaylibAudioBackend.TryOpen() : null;
        if (audio is not null) AudioSystem.Install(engine, audio);
        // Fonts of this engine loaded without a rasterizer of their own use raylib's (CPU only, safe headless).
        Font.UseRasterizer(engine, RaylibGlyphRasterizer.Instance);
        PresentationLoaders.Register(AssetLoaderRegistry.For(engine));
        return new RaylibPresentation(engine, window, ownsWindow, audio);
    }

    public void Dispose()
    {
        if (Audio is not null)
        {
            if (!Engine.IsDisposed) AudioSystem.Install(Engine, new NullAudioBackend());
            Audio.Dispose();
        }
        if (Window is null) return;
        Window.Detach();
        if (_ownsWindow) Window.Dispose();
    }
}

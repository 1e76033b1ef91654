namespace HostKit.App;

/// <summary>
/// What the app loop needs from a window. The loop calls, per frame: <see cref="BeginFrame"/>, then the engine
/// step (which draws at its render point), then on the last frame <see cref="SaveScreenshot"/> while the frame's
/// pixels are still in the back buffer, then <see cref="EndFrame"/>, which presents and polls window events.
/// The loop paces frames itself, so an implementation must not wait for a target frame rate of its own.
/// Main thread only.
/// </summary>
public interface IAppWindow : IDisposable
{
    /// <summary>True once the user asked to close the window; the loop finishes the frame it is in and stops.</summary>
    bool ShouldClose { get; }

    void BeginFrame();

    void EndFrame();

    /// <summary>Writes the current frame as a PNG file at <paramref name="path"/>.</summary>
    void SaveScreenshot(string path);

    /// <summary>
    /// Waits <paramref name="seconds"/> between two frames (the loop's pacing). A window keeps reading its input
    /// meanwhile, so that a click shorter than a frame is not lost.
    /// </summary>
    void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}

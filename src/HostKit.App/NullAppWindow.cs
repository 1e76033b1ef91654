namespace HostKit.App;

/// <summary>The window of a headless run: nothing is shown, nothing closes it, there are no pixels to save.</summary>
public sealed class NullAppWindow : IAppWindow
{
    public bool ShouldClose => false;

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public void SaveScreenshot(string path) => throw new NotSupportedException("a headless run has no window to take a screenshot of: " + path);

    public void Dispose()
    {
    }
}

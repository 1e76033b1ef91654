/*
 * Checks both outcomes of the display probe: a name that can't be reached makes EnsureDisplay
 * throw a message holding that name and the --headless hint, and a reachable display lets it
 * return quietly.
 */
using Lumen.Raylib;

namespace Lumen.Tests.Window;

public sealed class DisplayCheckTests
{
    [Fact]
    public void UnreachableDisplayFailsWithAMessageSuggestingHeadless()
    {
        Assert.False(DisplayCheck.IsDisplayAvailable(":9731"));
        var ex = Assert.Throws<InvalidOperationException>(() => RaylibWindow.EnsureDisplay(":9731"));
        Assert.Contains("DISPLAY=:9731", ex.Message);
        Assert.Contains("--headless", ex.Message);
    }

    [SkippableFact]
    public void ReachableDisplayPasses()
    {
        Skip.IfNot(DisplayCheck.IsDisplayAvailable(), "no display here (run under Xvfb)");
        RaylibWindow.EnsureDisplay(null);
    }
}

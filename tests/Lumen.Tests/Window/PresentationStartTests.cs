/*
 * Checks what RaylibPresentation.Start sets up on an engine and what disposing the presentation
 * puts back. The first test starts with no window and looks at the backend, loaders and glyph
 * rasterizer of that engine. The second draws a frame in the fixture's shared window and is
 * skipped when there is none.
 */
using Lumen.Raylib;

namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PresentationStartTests(WindowFixture fixture)
{
    [Fact]
    public void HeadlessStartKeepsNullGraphicsAndRegistersLoaders()
    {
        using var engine = new Engine();
        using (var p = RaylibPresentation.Start(engine, headless: true, sound: false))
        {
            Assert.Null(p.Window);
            Assert.False(p.ShouldClose);
            Assert.True(GraphicsSystem.Of(engine).Backend.IsHeadless);
            Assert.Contains(AssetKind.Texture, AssetLoaderRegistry.For(engine).Kinds);
            Assert.Contains(AssetKind.Font, AssetLoaderRegistry.For(engine).Kinds);
            Assert.Same(RaylibGlyphRasterizer.Instance, Font.DefaultRasterizerOf(engine));
            // another engine of the same process keeps its own choice
            using var other = new Engine();
            Assert.Same(BoxGlyphRasterizer.Instance, Font.DefaultRasterizerOf(other));
        }
    }

    [SkippableFact]
    public void StartOnAnOpenWindowDrawsThereAndLeavesItOpen()
    {
        Skip.If(fixture.Window is null, fixture.SkipReason);
        using var engine = new Engine();
        using (var p = RaylibPresentation.Start(engine, fixture.Window!, sound: false))
        {
            Assert.False(GraphicsSystem.Of(engine).Backend.IsHeadless);
            engine.Step(1f / 60);
        }
        // The window belongs to the fixture, so disposing the presentation must leave it open;
        // only the engine's graphics go back to the headless backend.
        Assert.True(fixture.Window!.IsOpen);
        Assert.True(GraphicsSystem.Of(engine).Backend.IsHeadless);
    }
}

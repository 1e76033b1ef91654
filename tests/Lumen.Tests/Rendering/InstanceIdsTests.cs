/*
 * Checks that an engine numbers objects from 1, gives the same number when asked again, and shares
 * no counter with another engine. Components are numbered through Of alone, while a texture needs
 * the engine named through For.
 */
namespace Lumen.Tests.Rendering;

public sealed class InstanceIdsTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ObjectsGetDistinctNumbersThatStay()
    {
        var a = new SceneObject("a", engine: _engine).AddComponent<Camera>();
        var b = new SceneObject("b", engine: _engine).AddComponent<Camera>();
        var texture = new Texture2D(1, 1);

        var ia = InstanceIds.Of(a);
        var ib = InstanceIds.Of(b);
        var it = InstanceIds.For(_engine).IdOf(texture);

        // The scene objects carrying the cameras use up no numbers, or the first camera would not
        // get 1.
        Assert.Equal([1, 2, 3], new[] { ia, ib, it });
        Assert.Equal(ia, InstanceIds.Of(a));
        Assert.Equal(it, InstanceIds.For(_engine).IdOf(texture));
    }

    [Fact]
    public void EachEngineCountsOnItsOwn()
    {
        using var other = new Engine();
        var a = new SceneObject("a", engine: _engine).AddComponent<Camera>();
        var b = new SceneObject("b", engine: other).AddComponent<Camera>();
        Assert.Equal(1, InstanceIds.Of(a));
        // A counter shared between engines would give 2 here.
        Assert.Equal(1, InstanceIds.Of(b));
    }
}

/*
 * Exercises PoolManager, which keeps inactive copies of a template in lists keyed by name and
 * hands them out again. The constructor builds a "Bullet" template carrying a PoolMarker, and
 * tests then read the _pool dictionary directly to count what is waiting. Get takes an entry out,
 * BackToPool puts one in, Init fills ahead of use and ClearList destroys a list.
 */
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

/// <summary>
/// Its value travels through the template into each copy, so a test can tell that component data
/// was carried over.
/// </summary>
public sealed class PoolMarker : Behaviour
{
    public int value;
}

public sealed class PoolManagerTests : IDisposable
{
    private readonly ResourcesFixture _f = new();
    private readonly LogCapture _log = new();
    private readonly PoolManager _pool;
    private readonly ObjectTemplate _bullet;

    public PoolManagerTests()
    {
        _f.Engine.MakeCurrent();
        // The component type is registered with the engine before a template containing it is
        // described and instantiated.
        _f.Engine.ComponentTypes.Register<PoolMarker>();
        _pool = new SceneObject("Pool", engine: _f.Engine).AddComponent<PoolManager>();
        var proto = new SceneObject("Bullet", engine: _f.Engine);
        proto.AddComponent<PoolMarker>().value = 7;
        _bullet = ObjectTemplate.Describe(proto);
        // The template stands on its own once described; the prototype is removed so that only
        // pooled copies bear the name.
        proto.Destroy();
        _f.Frames(1);
    }

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Instance_follows_the_component()
    {
        Assert.Same(_pool, PoolManager.Instance);
        _pool.SceneObject.Destroy();
        _f.Frames(1);
        Assert.Null(PoolManager.Instance);
    }

    [Fact]
    public void Get_on_an_empty_pool_makes_five_copies_and_the_others_settle_inactive_after_a_fifth_of_a_second()
    {
        var got = _pool.Get(_bullet);
        Assert.True(got.ActiveSelf);
        Assert.Equal("Bullet", got.Name);
        Assert.Same(_pool.Transform, got.Transform.Parent);
        Assert.Equal(7, got.GetComponent<PoolMarker>()!.value);
        // Five are made and one is handed out, leaving four.
        var rest = _pool._pool["Bullet"];
        Assert.Equal(4, rest.Count);
        Assert.All(rest, o => Assert.True(o.ActiveSelf));

        // New copies stay active at first: still so at 0.1 s, and switched off by 0.25 s, past the
        // 0.2 s mark. The one handed out must not be caught by this.
        _f.Engine.StepSeconds(0.1);
        Assert.All(rest, o => Assert.True(o.ActiveSelf));
        _f.Engine.StepSeconds(0.15);
        Assert.All(rest, o => Assert.False(o.ActiveSelf));
        Assert.True(got.ActiveSelf);
    }

    [Fact]
    public void BackToPool_twice_keeps_one_entry_and_Get_reuses_it()
    {
        var got = _pool.Get(_bullet);
        _pool.BackToPool(got);
        _pool.BackToPool(got);
        // Four waiting plus the returned one make five; the second return must not add it again,
        // or two callers could be given the same object.
        Assert.Equal(5, _pool._pool["Bullet"].Count);
        Assert.False(got.ActiveSelf);
        var outside = new SceneObject("Loose", engine: _f.Engine);
        // An object the pool did not make is adopted: it moves under the pool and opens a list
        // under its own name.
        _pool.BackToPool(outside);
        Assert.Same(_pool.Transform, outside.Transform.Parent);
        Assert.Single(_pool._pool["Loose"]);
    }

    [Fact]
    public void Init_tops_up_only_when_the_pool_is_short()
    {
        _pool.Init(_bullet, 3);
        Assert.Equal(3, _pool._pool["Bullet"].Count);
        _pool.Init(_bullet, 2);
        Assert.Equal(3, _pool._pool["Bullet"].Count);
        // Init adds the full number asked for when the list is shorter, not just the difference: 3
        // is below 4, so 3 + 4 = 7. Asking for 2 above added nothing.
        _pool.Init(_bullet, 4);
        Assert.Equal(7, _pool._pool["Bullet"].Count);
    }

    [Fact]
    public void ClearList_destroys_the_objects_and_warns_about_unknown_keys()
    {
        _pool.Init(_bullet, 2);
        // Copied first, because ClearList drops the whole list along with its key.
        var objs = _pool._pool["Bullet"].ToArray();
        _pool.ClearList("Bullet");
        _f.Frames(1);
        Assert.All(objs, o => Assert.True(o.IsDestroyed));
        Assert.False(_pool._pool.ContainsKey("Bullet"));
        _pool.ClearList("Bullet");
        Assert.True(_log.Has(LogLevel.Warning, "PoolManager不存在这个KEY Bullet"));
    }

    [Fact]
    public void A_template_from_a_bundle_is_pooled_by_its_name()
    {
        // The template is stored under a new name, which replaces "Bullet" both as pool key and as
        // the name of the copies.
        var bytes = new AssetBundleWriter().AddTemplate("Coin", _bullet.ToJson()).ToBytes();
        var template = AssetBundle.FromBytes(bytes, "b.lumen3d").LoadTemplate("Coin")!;
        var got = _pool.Get(template);
        Assert.Equal("Coin", got.Name);
        Assert.Equal(7, got.GetComponent<PoolMarker>()!.value);
        Assert.Equal(4, _pool._pool["Coin"].Count);
    }

    [Fact]
    public void Typed_forms_key_the_pool_by_the_component_type()
    {
        var proto = new SceneObject("Proto", engine: _f.Engine).AddComponent<PoolMarker>();
        proto.value = 3;
        var got = _pool.Get(proto);
        Assert.Equal(3, got.value);
        // With a component as prototype, the full type name replaces the object's name "Proto" as
        // key and as the name of the copies.
        Assert.Equal(typeof(PoolMarker).FullName, got.SceneObject.Name);
        Assert.Equal(4, _pool._pool[typeof(PoolMarker).FullName!].Count);
    }
}

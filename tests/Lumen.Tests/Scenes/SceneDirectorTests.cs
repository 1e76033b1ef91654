/*
 * Checks how an engine's scene director loads, replaces, adds and unloads scenes built from JSON
 * templates. The constructor registers three scenes with build indexes 0 to 2 and subscribes to
 * the load and unload events, which go into _log. Tracker components in those scenes write their
 * lifecycle calls to the same list once a test has set Tracker.Sink, so one list shows how events
 * and callbacks interleave. A test therefore sets the sink, and often clears the log, just before
 * the step it checks.
 */
using System.Collections;
using Lumen.Tests.Support;

namespace Lumen.Tests.Scenes;

public sealed class SceneDirectorTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<string> _log = [];

    public SceneDirectorTests()
    {
        // Templates name the component by the string "Tracker", so the type has to be registered
        // before a scene that uses it is loaded.
        _engine.ComponentTypes.Register(typeof(Tracker));
        _engine.Scenes.SceneLoaded += (s, mode) => _log.Add($"loaded {s.Name} {mode}");
        _engine.Scenes.SceneUnloaded += s => _log.Add($"unloaded {s.Name}");
        Add("Launch", "Canvas", "Bar");
        Add("Game", "Board");
        Add("Overlay", "Popup");
    }

    public void Dispose() => _engine.Dispose();

    public sealed class Tracker : Behaviour
    {
        /// <summary>
        /// One static slot reaches trackers that the engine builds from a template; AsyncLocal
        /// keeps the value to the test's own flow, so parallel tests do not mix. While it is null,
        /// lifecycle calls are not recorded.
        /// </summary>
        public static readonly AsyncLocal<List<string>?> Sink = new();
        public string Label = "";
        protected internal override void OnCreated() => Sink.Value?.Add($"{Label} created");
        protected internal override void OnFirstFrame() => Sink.Value?.Add($"{Label} first");
        protected internal override void OnDestroyed() => Sink.Value?.Add($"{Label} destroyed");

        public IEnumerator Tick(List<string> sink)
        {
            while (true)
            {
                yield return null;
                sink.Add($"{Label} tick");
            }
        }
    }

    private void Add(string scene, params string[] roots)
    {
        // Names go into the JSON unescaped, so they must not contain quotes or backslashes.
        // Add("Overlay", "Popup") yields one object named Popup whose Tracker has the Label Popup.
        var objects = string.Join(",", roots.Select(r => "{\"name\":\"" + r + "\",\"components\":[{\"type\":\"Tracker\",\"fields\":{\"Label\":\"" + r + "\"}}]}"));
        _engine.Scenes.Add(scene, ObjectTemplate.Parse("{\"objects\":[" + objects + "]}", scene));
    }

    private string[] Names() => [.. _engine.AllObjects().Select(o => o.Name)];

    [Fact]
    public void The_first_scene_replaces_the_empty_start_scene_and_has_build_index_0()
    {
        Tracker.Sink.Value = _log;
        Assert.Equal(3, _engine.Scenes.Count);
        Assert.Equal(1, _engine.Scenes.IndexOf("Game"));
        Assert.Equal("Overlay", _engine.Scenes.NameOf(2));
        _engine.Scenes.LoadFirst();
        var active = _engine.Scenes.Active;
        Assert.Equal(("Launch", 0), (active.Name, active.BuildIndex));
        Assert.Equal(["Launch"], _engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(["Canvas", "Bar"], Names());
        // The old scene is reported unloaded before the new objects are created, and the loaded
        // event comes after both OnCreated calls.
        Assert.Equal(["unloaded Untitled", "Canvas created", "Bar created", "loaded Launch Single"], _log);
        Assert.Same(active, _engine.FindObject("Bar")!.Scene);
    }

    [Fact]
    public void A_single_load_destroys_everything_but_the_survivors_which_keep_running()
    {
        _engine.Scenes.LoadFirst();
        var keeper = new SceneObject("[Manager]");
        var t = keeper.AddComponent<Tracker>();
        t.Label = "manager";
        keeper.SurviveSceneLoads();
        var task = t.StartTask(t.Tick(_log));
        var stray = new SceneObject("Stray");
        _log.Clear();
        Tracker.Sink.Value = _log;
        _engine.Scenes.Load("Game");
        // Only the order of unload, creation and load is pinned here; ticks and the two destroyed
        // lines are filtered out. Stray has no Tracker and the manager is not destroyed, so
        // neither leaves a line.
        Assert.Equal(["unloaded Launch", "Board created", "loaded Game Single"], _log.Where(l => !l.EndsWith("tick")).Except(["Canvas destroyed", "Bar destroyed"]));
        Assert.Contains("Canvas destroyed", _log);
        Assert.True(stray.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(["Board", "[Manager]"], Names());
        _engine.Step(0.1f);
        Assert.False(task.IsDone);
        Assert.Contains("manager tick", _log);
        Assert.Same(_engine.SurvivingScene, keeper.Scene);
    }

    [Fact]
    public void Marking_a_child_to_survive_keeps_its_whole_hierarchy()
    {
        _engine.Scenes.LoadFirst();
        var root = new SceneObject("[AudioManager]");
        var child = new SceneObject("Music_1", root.Transform);
        // Surviving applies from the root down, so marking the child must move the root to the
        // surviving scene too; otherwise the load would destroy the parent and the child with it.
        child.SurviveSceneLoads();
        Assert.Same(_engine.SurvivingScene, root.Scene);
        Assert.Same(_engine.SurvivingScene, child.Scene);
        _engine.Scenes.Load("Game");
        Assert.False(child.IsDestroyed);
        Assert.Same(root.Transform, child.Transform.Parent);
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene_and_can_be_unloaded()
    {
        _engine.Scenes.Load("Game");
        _engine.Scenes.Load(2, SceneLoadMode.Additive);
        Assert.Equal("Game", _engine.Scenes.Active.Name);
        Assert.Equal(["Game", "Overlay"], _engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(["Board", "Popup"], Names());
        Assert.Equal("loaded Overlay Additive", _log[^1]);

        var overlay = _engine.Scenes.Loaded[1];
        // New objects go to the active scene, and when that scene is unloaded the remaining one,
        // Game, becomes active again.
        _engine.Scenes.SetActive(overlay);
        Assert.Same(overlay, new SceneObject("New").Scene);
        _engine.Scenes.Unload(overlay);
        Assert.Equal("Game", _engine.Scenes.Active.Name);
        Assert.Equal(["Board"], Names());
        Assert.False(overlay.IsLoaded);
        // Game is now the only loaded scene, and the last one cannot be unloaded.
        Assert.Throws<InvalidOperationException>(() => _engine.Scenes.Unload(_engine.Scenes.Active));
        Assert.Throws<ArgumentException>(() => _engine.Scenes.SetActive(overlay));
    }

    private sealed class LoadsOnUpdate : Behaviour
    {
        public List<string> Sink = null!;
        protected internal override void OnUpdate()
        {
            // Only the second frame asks; the test uses the first to start the loader and then
            // clears the log.
            if (Engine.Time.FrameCount != 2) return;
            Sink.Add("asking");
            Engine.Scenes.Load("Game");
            Sink.Add("asked");
        }
        protected internal override void OnDestroyed() => Sink.Add("loader destroyed");
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end_and_the_new_objects_start_next_frame()
    {
        _engine.Scenes.LoadFirst();
        var loader = new SceneObject("Loader").AddComponent<LoadsOnUpdate>();
        loader.Sink = _log;
        _engine.FrameEnded += () => _log.Add("frame ended");
        _engine.Step(0.1f);
        _log.Clear();
        Tracker.Sink.Value = _log;
        _engine.Step(0.1f);
        // "asked" follows "asking" directly because the load waits for the end of the frame, yet
        // it completes before FrameEnded fires. Board's OnFirstFrame is left for the next step.
        Assert.Equal(["asking", "asked", "Canvas destroyed", "Bar destroyed", "loader destroyed", "unloaded Launch", "Board created", "loaded Game Single", "frame ended"], _log);
        _log.Clear();
        _engine.Step(0.1f);
        Assert.Equal(["Board first", "frame ended"], _log);
    }

    [Fact]
    public void Unknown_scenes_are_refused_and_a_broken_scene_loads_empty_with_a_logged_error()
    {
        Assert.Throws<ArgumentException>(() => _engine.Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Scenes.Load(7));
        Assert.Throws<ArgumentException>(() => _engine.Scenes.Add("Game", new ObjectTemplate("dup")));
        // Parsing accepts an unregistered component type; the failure comes at load, where the
        // scene still becomes active but X is not kept.
        _engine.Scenes.Add("Broken", ObjectTemplate.Parse("""{"objects":[{"name":"X","components":[{"type":"Missing"}]}]}"""));
        using var logs = new LogCapture();
        _engine.Scenes.Load("Broken");
        Assert.Equal("Broken", _engine.Scenes.Active.Name);
        Assert.Empty(Names());
        Assert.Equal("loaded Broken Single", _log[^1]);
        Assert.Single(logs.Exceptions, e => e.Message.Contains("[SceneDirector]") && e.Message.Contains("Missing"));
    }
}

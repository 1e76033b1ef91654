/*
 * Attaches Lua-backed components and behaviours to scene objects and checks which script functions
 * run, in what order and with what arguments. The constructor writes modules whose functions
 * append entries to the Lua global calls, then starts the host; tests trigger events through the
 * engine or by direct calls and read the entries back with Calls. A component works on an instance
 * made by New, which shows up as self, while a behaviour calls functions of a global table without
 * one. Tests that look at later events clear the list after setup, and several also check the log
 * for warnings or for silence.
 */
using System.Numerics;
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>Script behaviours and components: creation, every forwarded event, inert components, lookups, warnings, closed hosts.</summary>
public sealed class ScriptComponentTests : ScriptHostFixture
{
    /// <summary>
    /// Function names for which the scripts get recorders; a name left out here would have no
    /// function in Probe, and its event would leave no entry. It must stay above Describe, because
    /// static initialisers run in textual order and Describe copies these names into its Lua text.
    /// </summary>
    private static readonly string[] Events =
    [
        "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnApplicationFocus", "OnApplicationPause", "Custom", "OnCSCall",
        "OnAnimatorIK", "OnAnimatorMove",
        "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D", "OnJointBreak2D",
        "OnCollisionEnter", "OnCollisionExit", "OnCollisionStay", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnJointBreak",
        "OnBecameVisible", "OnBecameInvisible", "OnPostRender", "OnPreRender", "OnPreCull", "OnWillRenderObject", "OnRenderObject", "OnRenderImage",
        "OnPointerUp", "OnPointerDown", "OnPointerEnter", "OnPointerClick", "OnPointerExit", "OnBeginDrag", "OnDrag", "OnEndDrag",
    ];

    // Records "Function:arg:arg…": the instance reads "self", host objects their type name.
    private static readonly string Describe = """
        calls = calls or {}
        function describe(v, cls)
          local t = type(v)
          if t == "userdata" then return tostring(getmetatable(v)) end
          if t == "table" then return (cls and getmetatable(v) == cls) and "self" or "table" end
          return tostring(v)
        end
        function recorder(name, cls)
          return function(...)
            local parts = { name }
            for i = 1, select("#", ...) do parts[#parts + 1] = describe((select(i, ...)), cls) end
            calls[#calls + 1] = table.concat(parts, ":")
          end
        end
        names = { "EVENTS" }
        """.Replace("\"EVENTS\"", string.Join(", ", Events.Select(e => "\"" + e + "\"")));

    /// <summary>
    /// Used for both Probe and Other: each module runs the text separately and so gets its own
    /// class table, which lets the lookup test tell two classes apart. New records its argument
    /// count, giving New#0 for a call without arguments. The class is passed to recorder so that
    /// its instances are written as self.
    /// </summary>
    private const string Probe = """
        local Probe = {}
        Probe.__index = Probe
        function Probe.New(...)
          calls[#calls + 1] = "New#" .. select("#", ...)
          return setmetatable({}, Probe)
        end
        for _, n in ipairs(names) do Probe[n] = recorder(n, Probe) end
        return Probe
        """;

    public ScriptComponentTests()
    {
        // The modules differ in what a component can find. Probe and Other return a class with New
        // and every handler. Bare has New but no handlers. FileProbe returns nothing and leaves
        // its class in a global. NoNew has the handlers but no New. Static is a plain global table
        // whose functions behaviours call directly. They are written before the host starts, along
        // with the Main it runs.
        WriteMain(Describe + "\nfunction Main() end",
            ("Probe", Probe),
            ("Other", Probe),
            ("Bare", "local Bare = { __index = {} } function Bare.New() return setmetatable({}, Bare) end return Bare"),
            ("FileProbe", "FileProbe = {} FileProbe.__index = FileProbe function FileProbe.New() return setmetatable({}, FileProbe) end for _, n in ipairs(names) do FileProbe[n] = recorder(n, FileProbe) end"),
            ("NoNew", "local NoNew = {} for _, n in ipairs(names) do NoNew[n] = recorder('NoNew.' .. n) end return NoNew"),
            ("Static", "Static = {} for _, n in ipairs(names) do Static[n] = recorder(n) end"));
        StartHost();
    }

    private string[] Calls()
    {
        var joined = (string)Eval("table.concat(calls, '|')")!;
        // Without this case an empty list would come back as one empty string, and the checks for
        // no calls would fail.
        return joined.Length == 0 ? [] : joined.Split('|');
    }

    /// <summary>
    /// Puts a new table in the global. The recorders look calls up each time they run, so functions
    /// made earlier write to the new table too.
    /// </summary>
    private void ClearCalls() => Lua.DoString("calls = {}");

    /// <summary>The calls with runs of the same entry collapsed (stay events repeat every step).</summary>
    private string[] Distinct() => Distinct(Calls());

    /// <summary>
    /// Drops an entry equal to the one just before it: enter, stay, stay, exit becomes enter, stay,
    /// exit. Equal entries that are not neighbours both remain, so a second enter would still show.
    /// </summary>
    private static string[] Distinct(string[] calls) => calls.Where((c, i) => i == 0 || calls[i - 1] != c).ToArray();

    [Fact]
    public void Component_makes_its_instance_with_New_and_hands_it_to_Awake()
    {
        var go = new SceneObject("thing");
        var c = AddScripted<LuaComponent>(go, "Comm/Probe");
        // All of this has happened before any engine step: adding the component makes the
        // instance, wakes it and enables it. Start waits for the step below.
        Assert.Equal(["New#0", "Awake:self:SceneObject:AssetsRef", "OnEnable:self"], Calls());
        Assert.NotNull(c.luaTable);
        Engine.Step(1f / 60f);
        Assert.Equal("Start:self", Calls()[^1]);
    }

    [Fact]
    public void Component_without_require_runs_the_file_and_takes_the_global_table_of_its_name()
    {
        var c = AddScripted<LuaComponent>(new SceneObject("thing"), "Comm/FileProbe", useRequire: false);
        // FileProbe.New records nothing, so the list begins at Awake. The word self proves that
        // the instance was made from the global class table, since the file returns no value.
        Assert.Equal(["Awake:self:SceneObject:AssetsRef", "OnEnable:self"], Calls());
        Assert.NotNull(c.luaTable);
    }

    /// <summary>
    /// Rows carry the key alone and the test looks up the delegates by it, so each case appears in
    /// the results under a readable name.
    /// </summary>
    public static TheoryData<string> ComponentRows() => [.. ComponentCases.Keys];

    /// <summary>
    /// Each row holds the component type, the action and the complete list of entries it must
    /// cause, so an extra event fails as surely as a missing one. Lifecycle rows go through the
    /// engine; the others call the handler directly, which checks the forwarding without setting up
    /// physics, rendering or UI. For example, OnAnimatorIK(2) must give OnAnimatorIK:self:2. The
    /// exit rows show that a direct OnPointerExit is forwarded, although the event system test
    /// below sees no exit.
    /// </summary>
    private static readonly Dictionary<string, (Type Type, Action<Component, Engine> Act, string[] Expected)> ComponentCases = new()
    {
        ["disable"] = (typeof(LuaComponent), (c, _) => ((Behaviour)c).Enabled = false, ["OnDisable:self"]),
        ["enable"] = (typeof(LuaComponent), (c, _) => { ((Behaviour)c).Enabled = false; ((Behaviour)c).Enabled = true; }, ["OnDisable:self", "OnEnable:self"]),
        ["focus"] = (typeof(LuaComponent), (_, e) => e.NotifyApplicationFocus(false), ["OnApplicationFocus:self:false"]),
        ["pause"] = (typeof(LuaComponent), (_, e) => e.NotifyApplicationPause(true), ["OnApplicationPause:self:true"]),
        ["destroy"] = (typeof(LuaComponent), (c, e) => { c.Destroy(); e.Step(1f / 60f); }, ["OnDisable:self", "OnDestroy:self"]),
        ["CallLuaFun"] = (typeof(LuaComponent), (c, _) => ((LuaComponent)c).CallLuaFun("Custom"), ["Custom:self"]),
        ["CSCallLuaFun"] = (typeof(LuaComponent), (c, _) => ((LuaComponent)c).CSCallLuaFun("p1"), ["OnCSCall:self:p1"]),
        ["animator IK"] = (typeof(LuaAnimatorComponent), (c, _) => ((LuaAnimatorComponent)c).OnAnimatorIK(2), ["OnAnimatorIK:self:2"]),
        ["animator move"] = (typeof(LuaAnimatorComponent), (c, _) => ((LuaAnimatorComponent)c).OnAnimatorMove(), ["OnAnimatorMove:self"]),
        ["3D joint break"] = (typeof(LuaCollision3DComponent), (c, _) => ((LuaCollision3DComponent)c).OnJointBreak(2.5f), ["OnJointBreak:self:2.5"]),
        ["visible"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnBecameVisible(), ["OnBecameVisible:self"]),
        ["invisible"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnBecameInvisible(), ["OnBecameInvisible:self"]),
        ["post render"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnPostRender(), ["OnPostRender:self"]),
        ["pre render"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnPreRender(), ["OnPreRender:self"]),
        ["pre cull"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnPreCull(), ["OnPreCull:self"]),
        ["will render"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnWillRenderObject(), ["OnWillRenderObject:self"]),
        ["render object"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnRenderObject(), ["OnRenderObject:self"]),
        ["render image"] = (typeof(LuaRenderComponent), (c, _) => ((LuaRenderComponent)c).OnRenderImage(new RenderTexture(2, 2), null), ["OnRenderImage:self:RenderTexture:nil"]),
        ["UI up"] = (typeof(LuaUGUIComponent), (c, _) => ((LuaUGUIComponent)c).OnPointerUp(new PointerEvent()), ["OnPointerUp:self:PointerEvent"]),
        ["UI down"] = (typeof(LuaUGUIComponent), (c, _) => ((LuaUGUIComponent)c).OnPointerDown(new PointerEvent()), ["OnPointerDown:self:PointerEvent"]),
        ["UI enter"] = (typeof(LuaUGUIComponent), (c, _) => ((LuaUGUIComponent)c).OnPointerEnter(new PointerEvent()), ["OnPointerEnter:self:PointerEvent"]),
        ["UI click"] = (typeof(LuaUGUIComponent), (c, _) => ((LuaUGUIComponent)c).OnPointerClick(new PointerEvent()), ["OnPointerClick:self:PointerEvent"]),
        ["UI exit called"] = (typeof(LuaUGUIComponent), (c, _) => ((LuaUGUIComponent)c).OnPointerExit(new PointerEvent()), ["OnPointerExit:self:PointerEvent"]),
        ["drag begin"] = (typeof(LuaUGUIDragerComponent), (c, _) => ((LuaUGUIDragerComponent)c).OnBeginDrag(new PointerEvent()), ["OnBeginDrag:self:PointerEvent"]),
        ["drag"] = (typeof(LuaUGUIDragerComponent), (c, _) => ((LuaUGUIDragerComponent)c).OnDrag(new PointerEvent()), ["OnDrag:self:PointerEvent"]),
        ["drag end"] = (typeof(LuaUGUIDragerComponent), (c, _) => ((LuaUGUIDragerComponent)c).OnEndDrag(new PointerEvent()), ["OnEndDrag:self:PointerEvent"]),
        ["both: up"] = (typeof(LuaUGUIPointerAndDragerComponent), (c, _) => ((LuaUGUIPointerAndDragerComponent)c).OnPointerUp(new PointerEvent()), ["OnPointerUp:self:PointerEvent"]),
        ["both: click"] = (typeof(LuaUGUIPointerAndDragerComponent), (c, _) => ((LuaUGUIPointerAndDragerComponent)c).OnPointerClick(new PointerEvent()), ["OnPointerClick:self:PointerEvent"]),
        ["both: exit called"] = (typeof(LuaUGUIPointerAndDragerComponent), (c, _) => ((LuaUGUIPointerAndDragerComponent)c).OnPointerExit(new PointerEvent()), ["OnPointerExit:self:PointerEvent"]),
        ["both: drag"] = (typeof(LuaUGUIPointerAndDragerComponent), (c, _) => ((LuaUGUIPointerAndDragerComponent)c).OnDrag(new PointerEvent()), ["OnDrag:self:PointerEvent"]),
    };

    [Theory]
    [MemberData(nameof(ComponentRows))]
    public void Component_forwards_the_event_to_its_instance(string row)
    {
        var (type, act, expected) = ComponentCases[row];
        var go = new SceneObject("thing");
        var c = (Component)Activator.CreateInstance(type)!;
        ((LuaComponent)c).luaPath = "Comm/Probe";
        // The path has to be set before this call, because attaching wakes the component and that
        // is when it loads its script.
        go.AttachComponent(c);
        // Lets Start happen before the list is cleared, so it cannot turn up among the entries of
        // the tested event.
        Engine.Step(1f / 60f);
        Assert.Equal("Start:self", Calls()[^1]);
        ClearCalls();

        act(c, Engine);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void The_destroy_forwarding_releases_the_instance()
    {
        var go = new SceneObject("thing");
        var c = AddScripted<LuaComponent>(go, "Comm/Probe");
        // The handle is kept aside because the component drops its own. Checking it afterwards
        // shows that the script reference was released, not merely that the field was set to null.
        var instance = c.luaTable!;
        go.Destroy();
        Engine.Step(1f / 60f);
        Assert.Null(c.luaTable);
        Assert.False(ScriptHandle.IsPresent(instance));
    }

    [Fact]
    public void Solid_2D_contacts_reach_the_instance_with_the_collision_record()
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var ball = new SceneObject("ball");
        // The ground's top is at 0.5 and the ball's underside at 0.75, so it falls a quarter of a
        // unit and comes to rest within the 60 frames.
        ball.Transform.Position = new Vector3(0, 1.0f, 0);
        ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        AddScripted<LuaCollision2DComponent>(ball, "Comm/Probe");
        Engine.StepFrames(60);
        // Lifting the ball out of contact ends the collision, and the two frames after it leave
        // time for the exit to be reported.
        ball.Transform.Position = new Vector3(0, 5, 0);
        Engine.StepFrames(2);
        Assert.Equal(["OnCollisionEnter2D:self:Collision2D", "OnCollisionStay2D:self:Collision2D", "OnCollisionExit2D:self:Collision2D"],
            Distinct().Where(c => c.StartsWith("OnCollision", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_2D_trigger_crossing_reaches_the_instance_with_the_other_collider()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 2);
        box.IsTrigger = true;
        AddScripted<LuaCollision2DComponent>(zone, "Comm/Probe");
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        var body = mover.AddComponent<Body2D>();
        body.UseGravity = false;
        // The zone reaches from -1 to 1 and the mover's radius is 0.25, so they overlap while its
        // centre is between -1.25 and 1.25. Starting at -3 with speed 6, it enters after about
        // 0.29 seconds and leaves after about 0.71. Gravity is off to keep it on that line.
        body.Velocity = new Vector2(6, 0);
        mover.AddComponent<CircleCollider2D>().Radius = 0.25f;
        Engine.StepFrames(90);
        Assert.Equal(["OnTriggerEnter2D:self:CircleCollider2D", "OnTriggerStay2D:self:CircleCollider2D", "OnTriggerExit2D:self:CircleCollider2D"],
            Distinct().Where(c => c.StartsWith("OnTrigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_broken_2D_joint_reaches_the_instance()
    {
        var anchor = new SceneObject("anchor");
        var anchorBody = anchor.AddComponent<Body2D>();
        anchorBody.Kind = BodyKind2D.Static;
        var weight = new SceneObject("weight");
        weight.Transform.Position = new Vector3(0, -1, 0);
        weight.AddComponent<Body2D>();
        weight.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var joint = weight.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = anchorBody;
        // High enough for the joint to hold while the weight settles and the load on it can be
        // measured.
        joint.BreakForce = 1e6f;
        AddScripted<LuaCollision2DComponent>(weight, "Comm/Probe");
        Engine.StepFrames(30);
        // Half of the force just measured is less than the joint is carrying, so it breaks without
        // the test having to know the load.
        joint.BreakForce = joint.LastForce * 0.5f;
        Engine.StepFrames(30);
        Assert.Equal(["OnJointBreak2D:self:DistanceJoint2D"], Calls().Where(c => c.StartsWith("OnJoint", StringComparison.Ordinal)));
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Sets the position directly, so a solid wall cannot stop the ball and both the solid and
        /// the trigger case see it enter, stay and leave. From -3 it takes 16 steps to reach -1,
        /// where its radius of 0.5 meets the wall's face at -0.5, and 32 steps to reach 1 on the
        /// far side.
        /// </summary>
        protected override void OnFixedStep() => Transform.Position += new Vector3(0.125f, 0, 0);
    }

    /// <summary>
    /// The same scene runs twice with the wall solid or a trigger. The solid wall's script gets a
    /// collision record, the trigger's gets the other collider.
    /// </summary>
    [Theory]
    [InlineData(false, "OnCollisionEnter:self:Collision3D", "OnCollisionStay:self:Collision3D", "OnCollisionExit:self:Collision3D")]
    [InlineData(true, "OnTriggerEnter:self:SphereCollider3D", "OnTriggerStay:self:SphereCollider3D", "OnTriggerExit:self:SphereCollider3D")]
    public void A_3D_body_passing_a_box_reaches_the_instance(bool trigger, string enter, string stay, string exit)
    {
        var wall = new SceneObject("wall");
        var wallCollider = wall.AddComponent<BoxCollider3D>();
        wallCollider.Size = new Vector3(1, 4, 4);
        wallCollider.IsTrigger = trigger;
        AddScripted<LuaCollision3DComponent>(wall, "Comm/Probe");
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<Body3D>();
        ball.AddComponent<SphereCollider3D>().Radius = 0.5f;
        ball.AddComponent<Mover>();
        Engine.StepFrames(60);
        // Both families pass the filter, so a solid wall that also reported trigger events would
        // fail here.
        Assert.Equal([enter, stay, exit], Distinct().Where(c => c.StartsWith("OnCollision", StringComparison.Ordinal) || c.StartsWith("OnTrigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One mouse gesture is played on all three types and each must report its own share of it.
    /// OnPointerExit is in no list although the pointer leaves at the end. In the combined type the
    /// up and the click come before the end of the drag.
    /// </summary>
    [Theory]
    [InlineData(typeof(LuaUGUIComponent), "OnPointerEnter,OnPointerDown,OnPointerUp,OnPointerClick")]
    [InlineData(typeof(LuaUGUIDragerComponent), "OnBeginDrag,OnDrag,OnEndDrag")]
    [InlineData(typeof(LuaUGUIPointerAndDragerComponent), "OnPointerEnter,OnPointerDown,OnBeginDrag,OnDrag,OnPointerUp,OnPointerClick,OnEndDrag")]
    public void UI_pointer_and_drag_events_of_the_event_system_reach_the_instance_but_pointer_exit_does_not(Type type, string expected)
    {
        var input = InputSystem.For(Engine).UseScriptedInput();
        input.ScreenSize = new Vector2(800, 600);
        ScreenMetrics.For(Engine).Size = input.ScreenSize;
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        canvasObject.AddComponent<UIRaycaster>();
        var button = new SceneObject("button", canvasObject.Transform);
        var rect = button.AddComponent<UIRect>();
        // Anchors the button to the canvas's lower left corner, so its position is in plain screen
        // pixels: 200 by 200 around (200, 300).
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        rect.AnchoredPosition = new Vector2(200, 300);
        button.AddComponent<UIImage>();
        var c = (LuaComponent)Activator.CreateInstance(type)!;
        c.luaPath = "Comm/Probe";
        button.AttachComponent(c);
        Engine.Step(1f / 60f);
        ClearCalls();

        // Each input change gets a frame of its own, so the event system sees hover, press, move
        // and release one after another.
        void Frame() => Engine.Step(1f / 60f);
        input.MoveMouse(new Vector2(200, 300)); Frame();
        input.PressMouse(); Frame();
        // Forty pixels are enough to start a drag, yet the pointer is still on the button, so the
        // release also counts as a click.
        input.MoveMouse(new Vector2(240, 300)); Frame();
        input.ReleaseMouse(); Frame();
        input.MoveMouse(new Vector2(700, 550)); Frame(); // leaves the element

        // Keeps the function name and drops the arguments, then folds repeated drags into one. The
        // arguments are checked on the full entries below.
        var seen = Distinct(Calls().Select(s => s.Split(':')[0]).ToArray());
        Assert.Equal(expected.Split(','), seen);
        Assert.All(Calls(), s => Assert.EndsWith(":self:PointerEvent", s));
    }

    [Fact]
    public void A_component_whose_script_has_no_New_stays_inert()
    {
        var go = new SceneObject("thing");
        // NoNew has every handler, so an empty list comes from the missing instance and not from
        // missing functions.
        var c = AddScripted<LuaComponent>(go, "Comm/NoNew");
        Engine.Step(1f / 60f);
        c.Enabled = false;
        c.CallLuaFun("Custom");
        c.CSCallLuaFun("x");
        Engine.NotifyApplicationPause(true);
        go.Destroy();
        Engine.Step(1f / 60f);
        Assert.Null(c.luaTable);
        Assert.Empty(Calls());
        // Asking by name for a function an instance lacks logs a warning with this text. Here
        // there is no instance to search, so even the two explicit calls stay quiet.
        Assert.Empty(Logs.Matching("NoNew.lua中不能找到"));
    }

    [Fact]
    public void A_component_without_a_path_stays_inert_but_makes_sure_a_host_runs()
    {
        var host = LuaManager.Instance;
        host.Close();
        // Closing the host is followed by destroying its object and stepping a frame, which leaves
        // no host at all; the check below makes sure of that starting point.
        host.SceneObject.Destroy();
        Engine.Step(1f / 60f);
        Assert.False(LuaManager.IsInited);

        // The path is left unset, so there is no script to load, yet waking the component is
        // enough to bring a host up.
        var c = new SceneObject("thing").AddComponent<LuaComponent>();
        Assert.True(LuaManager.IsInited);
        Assert.Null(c.luaTable);
        c.CallLuaFun("Custom");
        Assert.Empty(Logs.Matching("中不能找到"));
    }

    [Fact]
    public void Get_returns_the_first_instance_made_from_the_class()
    {
        var go = new SceneObject("thing");
        // Placed first on purpose: it has no instance, so the lookup must pass over it to reach
        // the first Probe.
        AddScripted<LuaComponent>(go, "Comm/NoNew");
        var first = AddScripted<LuaComponent>(go, "Comm/Probe");
        var second = AddScripted<LuaComponent>(go, "Comm/Probe");
        var other = AddScripted<LuaUGUIComponent>(go, "Comm/Other");
        AddScripted<LuaComponent>(go, "Comm/Bare");

        var probe = Lua.Require("Comm/Probe")!;
        var otherClass = Lua.Require("Comm/Other")!;
        // Identities are compared because two handles may be different C# objects for the same Lua
        // table.
        Assert.Equal(first.luaTable!.Identity, LuaComponent.Get(go, probe)!.Identity);
        Assert.NotEqual(second.luaTable!.Identity, LuaComponent.Get(go, probe)!.Identity);
        // The instance sits on a derived component type, so the lookup covers those too.
        Assert.Equal(other.luaTable!.Identity, LuaComponent.Get(go, otherClass)!.Identity);
        // An ordinary table that no instance was made from finds nothing, and the result is null
        // rather than an error.
        Assert.Null(LuaComponent.Get(go, Lua.GetTable("names")!));
        // From scripts too.
        Lua.SetGlobal("go", go);
        Assert.Equal(true, Eval("LuaComponent.Get(go, require('Comm/Probe')) ~= nil"));
        Assert.Equal(true, Eval("LuaComponent.Get(go, {}) == nil"));
    }

    [Fact]
    public void Calls_of_missing_instance_functions_log_the_warnings()
    {
        // Bare has New, so there is an instance to search, but it has no handlers and each lookup
        // on it fails.
        var c = AddScripted<LuaComponent>(new SceneObject("thing"), "Comm/Bare");
        ClearCalls();
        c.CallLuaFun("Nope");
        c.CSCallLuaFun("x");
        Assert.Single(Logs.Matching("Comm/Bare.lua中不能找到Nope方法"));
        Assert.Single(Logs.Matching("Comm/Bare.lua中不能找到OnCSCall方法"));
        Assert.Equal(LogLevel.Warning, Logs.Matching("Comm/Bare.lua中不能找到Nope方法")[0].Level);
        // Other events of a function-less instance pass silently.
        c.Enabled = false;
        // Disabling looks for OnDisable, which is missing as well. Engine events may be left out
        // of a script, so this is not reported; the two explicit calls above are.
        Assert.Empty(Logs.Matching("script function"));
    }

    [Fact]
    public void After_the_host_is_closed_every_component_event_is_skipped()
    {
        var go = new SceneObject("thing");
        var c = AddScripted<LuaComponent>(go, "Comm/Probe");
        Engine.Step(1f / 60f);
        var host = LuaManager.Instance;
        // Closes the runtime but leaves the component alive, so each event below arrives with no
        // script side to receive it.
        host.Close();
        c.Enabled = false;
        c.Enabled = true;
        c.CallLuaFun("Custom");
        c.CSCallLuaFun("p");
        Engine.NotifyApplicationFocus(true);
        go.Destroy();
        Engine.Step(1f / 60f);
        Assert.Null(c.luaTable);
        Assert.Empty(Logs.Matching("中不能找到"));
        Assert.Empty(Logs.Matching("[LuaComponent]"));
        // A handler that still used the closed runtime would be expected to leave such an
        // exception in the log.
        Assert.Empty(Logs.Matching("ObjectDisposed"));
    }

    // ------------------------------------------------------------------ LuaBehaviour

    public static TheoryData<string> BehaviourRows() => [.. BehaviourCases.Keys];

    /// <summary>
    /// Same idea as ComponentCases, but the entries have no self: the functions of the global table
    /// are called without an instance, so CSCallLuaFun("p1") gives OnCSCall:p1.
    /// </summary>
    private static readonly Dictionary<string, (Action<LuaBehaviour, Engine> Act, string[] Expected)> BehaviourCases = new()
    {
        ["disable"] = ((b, _) => b.Enabled = false, ["OnDisable"]),
        ["enable"] = ((b, _) => { b.Enabled = false; b.Enabled = true; }, ["OnDisable", "OnEnable"]),
        ["destroy"] = ((b, e) => { b.Destroy(); e.Step(1f / 60f); }, ["OnDisable", "OnDestroy"]),
        ["CallLuaFun"] = ((b, _) => b.CallLuaFun("Custom"), ["Custom"]),
        ["CSCallLuaFun"] = ((b, _) => b.CSCallLuaFun("p1"), ["OnCSCall:p1"]),
    };

    /// <summary>
    /// Static leaves its functions in a global table and returns nothing, so both ways of loading
    /// it must end in the same calls.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Behaviour_calls_Awake_with_the_object_and_references_then_enable_and_start(bool useRequire)
    {
        AddScripted<LuaBehaviour>(new SceneObject("thing"), "Comm/Static", useRequire);
        Assert.Equal(["Awake:SceneObject:AssetsRef", "OnEnable"], Calls());
        Engine.Step(1f / 60f);
        Assert.Equal("Start", Calls()[^1]);
    }

    [Theory]
    [MemberData(nameof(BehaviourRows))]
    public void Behaviour_forwards_the_event_to_the_global_table(string row)
    {
        var (act, expected) = BehaviourCases[row];
        var b = AddScripted<LuaBehaviour>(new SceneObject("thing"), "Comm/Static");
        Engine.Step(1f / 60f);
        ClearCalls();
        act(b, Engine);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void A_failing_script_call_ends_that_engine_callback_only()
    {
        // The module is loaded before its Awake is replaced. The later require then finds it
        // already loaded and does not run the file again, which would put the recording Awake
        // back.
        Lua.DoString("require('Comm/Static') Static.Awake = function() error('awake failed') end");
        var b = AddScripted<LuaBehaviour>(new SceneObject("thing"), "Comm/Static");
        Assert.Single(Logs.Matching("awake failed"));
        Assert.Equal(["OnEnable"], Calls());
        // Probe is local to its module, so the class is fetched through require before its Awake
        // is changed.
        Lua.DoString("Probe = require('Comm/Probe') Probe.Awake = function() error('instance awake failed') end");
        var c = AddScripted<LuaComponent>(new SceneObject("other"), "Comm/Probe");
        Assert.Single(Logs.Matching("instance awake failed"));
        // New had finished before Awake failed, so the component keeps its instance and later
        // calls still reach it.
        Assert.NotNull(c.luaTable);
        b.CallLuaFun("Custom");
        c.CallLuaFun("Custom");
        // Neither Awake left an entry, but enabling and the explicit calls went through for both,
        // so an error costs no more than the call it happened in.
        Assert.Equal(["OnEnable", "New#0", "OnEnable:self", "Custom", "Custom:self"], Calls());
        Assert.Equal(3L, Eval("1 + 2"));
    }

    [Fact]
    public void Behaviour_lookups_of_missing_functions_give_only_the_runtime_warning()
    {
        // Bare is a local in its module, so there is no global table of that name and each lookup
        // fails in the runtime. Its warning names table and function, unlike the one a component
        // writes.
        var b = AddScripted<LuaBehaviour>(new SceneObject("thing"), "Comm/Bare");
        b.CallLuaFun("Nope");
        Assert.Single(Logs.Matching("script function 'Bare.Nope' not found"));
        Assert.Single(Logs.Matching("script function 'Bare.Awake' not found"));
        Assert.Empty(Logs.Matching("中不能找到"));
    }

    [Fact]
    public void Behaviour_without_a_host_skips_disable_and_destroy_but_enable_starts_a_new_host()
    {
        var go = new SceneObject("thing");
        var b = AddScripted<LuaBehaviour>(go, "Comm/Static");
        Engine.Step(1f / 60f);
        var host = LuaManager.Instance;
        host.Close();
        host.SceneObject.Destroy();
        Engine.Step(1f / 60f);
        // Confirms that no host is left, since the next lines depend on whether one gets started.
        Assert.False(LuaManager.IsInited);

        b.Enabled = false;     // skipped: no host
        Assert.False(LuaManager.IsInited);
        b.Enabled = true;      // starts a fresh host, whose runtime has no table Static yet
        Assert.True(LuaManager.IsInited);
        Assert.NotSame(host, LuaManager.Instance);
        // The warning shows that the call reached the new runtime. The missing one for OnDisable
        // shows that disabling was skipped before any lookup.
        Assert.Single(Logs.Matching("script function 'Static.OnEnable' not found"));
        Assert.Empty(Logs.Matching("script function 'Static.OnDisable' not found"));
    }

    [Fact]
    public void Templates_place_script_components_with_their_path_set_before_creation()
    {
        // Makes the component names used in the template known to the engine before it is
        // instantiated.
        HostTypes.RegisterComponents(Engine.ComponentTypes);
        var template = ObjectTemplate.Parse("""
            {"objects":[{"name":"Scripted","components":[
              {"type":"HostKit.LuaComponent","fields":{"luaPath":"Comm/Probe"}},
              {"type":"HostKit.LuaBehaviour","fields":{"luaPath":"Comm/Static","useRequireLua":false}}
            ]}]}
            """, "scripted");
        var go = template.Instantiate(engine: Engine);
        Assert.NotNull(go.GetComponent<LuaComponent>()!.luaTable);
        // Entries at this point mean the paths were in place when the components woke; a component
        // without a path stays inert. They follow the template's order, with the first component
        // awake and enabled before the second wakes.
        Assert.Equal(["New#0", "Awake:self:SceneObject:AssetsRef", "OnEnable:self", "Awake:SceneObject:AssetsRef", "OnEnable"], Calls());
    }
}

/*
 * Runs single Lua scripts from a temporary folder through LuaFileHost.Run and checks their effects
 * by evaluating expressions in the same Lua state. Each test writes its scripts, starts the host
 * on the engine the class owns, and moves time on only by explicit Step calls, so frame counts are
 * exact. Dispose ends the engine first and then deletes the folder.
 */
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>One Lua file run on its own, from a real folder, with the engine stepped in simulated time.</summary>
public sealed class LuaFileHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hostkit-luafile-").FullName;
    private readonly Engine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_file_runs_with_the_host_classes_its_requires_and_the_per_frame_beat()
    {
        // Speed.lua lies beside Mover.lua, so the require works only if the folder of the file
        // being run is searched.
        Write("Speed.lua", "return { step = 0.5 }");
        var main = Write("Mover.lua", """
            local speed = require("Speed")
            mover = SceneObject("mover")
            frames = 0
            coroutine.start(function() coroutine.waitframes(2) waited = true end)
            UpdateBeat:Add(function()
              frames = frames + 1
              local p = mover.Transform.LocalPosition
              mover.Transform.LocalPosition = Vector3(p.x + speed.step, 0, 0)
            end)
            """);
        var host = LuaFileHost.Run(_engine, main);
        for (var i = 0; i < 4; i++) _engine.Step(0.016f);
        var lua = host.Lua!;
        Assert.Equal(4L, lua.DoString("return frames")[0]);
        // Four beats of 0.5 each give x = 2.0.
        Assert.Equal(2.0, Convert.ToDouble(lua.DoString("return mover.Transform.LocalPosition.x")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, lua.DoString("return waited")[0]);
        // the host's declared surface holds: no member it leaves out is reachable
        Assert.Contains("is not a member", Assert.Throws<LuaScriptException>(() => lua.DoString("return mover.Transform.Dirty")).LuaMessage);

        host.SceneObject.Destroy();
        _engine.Step(0.016f);
        Assert.Null(host.Lua);
    }

    [Fact]
    public void A_failing_file_reaches_the_caller_and_leaves_no_host_behind()
    {
        var bad = Write("Bad.lua", "local x = nil\nreturn x.y");
        var ex = Assert.Throws<LuaScriptException>(() => LuaFileHost.Run(_engine, bad));
        // The nil is indexed on the second line of the script, and the position carries the bare
        // file name without its folder.
        Assert.StartsWith("Bad.lua:2:", ex.LuaMessage);
        // The step lets a pending destruction complete before the object is looked up by name.
        _engine.Step(0.016f);
        Assert.Null(_engine.FindObject(LuaFileHost.ObjectName));
        Assert.Throws<FileNotFoundException>(() => LuaFileHost.Run(_engine, Path.Combine(_dir, "Missing.lua")));
    }
}

using System.Runtime.InteropServices;
using KeraLua;

namespace Binding.Bench;

/// <summary>
/// The same operations done by hand on KeraLua: C functions registered with KeraLua's own delegates, an instance as
/// a full userdata holding a slot number, a property read by an __index C function, host→Lua through a registry
/// reference and PCall. This is the floor the binding is measured against.
/// The property read recognises its name the way a hand-written binding does: the name "Pos" is an upvalue of the
/// __index closure and is compared with the key by <c>lua_rawequal</c> (Lua interns short strings, so this is a
/// pointer comparison); no managed string is made per read.
/// </summary>
public sealed class RawKeraLua : IDisposable
{
    private static readonly List<object> Objects = [];
    private static readonly LuaFunction AddFn = RawAdd;
    private static readonly LuaFunction StepFn = RawStep;
    private static readonly LuaFunction IndexFn = RawIndex;

    public RawKeraLua()
    {
        State = new Lua(openLibs: true);
        State.Register("rawadd", AddFn);
        Objects.Add(new BenchMover());
        var l = State;
        var ud = l.NewUserData(sizeof(int));
        Marshal.WriteInt32(ud, Objects.Count - 1);
        l.NewTable();
        l.NewTable();
        l.PushCFunction(StepFn);
        l.SetField(-2, "Step");
        l.SetField(-2, "__index");
        l.SetMetaTable(-2);
        l.SetGlobal("rawmover");
        ud = l.NewUserData(sizeof(int));
        Marshal.WriteInt32(ud, Objects.Count - 1);
        l.NewTable();
        l.PushString("Pos");
        l.PushCClosure(IndexFn, 1);
        l.SetField(-2, "__index");
        l.SetMetaTable(-2);
        l.SetGlobal("rawprops");
    }

    public Lua State { get; }

    public void Dispose() => State.Dispose();

    private static int RawAdd(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
        return 1;
    }

    private static int RawStep(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        var m = (BenchMover)Objects[Marshal.ReadInt32(l.ToUserData(1))];
        l.PushInteger(m.Step((int)l.ToInteger(2)));
        return 1;
    }

    private static int RawIndex(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        var m = (BenchMover)Objects[Marshal.ReadInt32(l.ToUserData(1))];
        if (l.RawEqual(2, Lua.UpValueIndex(1))) l.PushNumber(m.Pos);
        else l.PushNil();
        return 1;
    }
}

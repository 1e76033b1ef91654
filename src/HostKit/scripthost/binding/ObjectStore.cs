using System.Runtime.InteropServices;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The host objects that scripts hold. Each live userdata owns one slot; the userdata's block carries a per-process
/// magic number and the slot, so a foreign userdata (an io file) is never mistaken for a host object. The same
/// object pushed twice gives the same userdata while the first one is alive (a weak registry table maps slots to
/// userdata), so identity comparisons in scripts work. The userdata's finaliser frees the slot, which drops the
/// host reference.
/// </summary>
internal sealed unsafe class ObjectStore
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Block
    {
        public long Magic;
        public int Slot;
        public int Spare;
    }

    public static readonly long Magic = 0x484B_0000_0000_0000L | (Random.Shared.NextInt64() & 0x0000_FFFF_FFFF_FFFFL);

    private object?[] _slots = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count => _slotOf.Count;

    public object? Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    public int Add(object o)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            slot = _next++;
            if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = o;
        _slotOf[o] = slot;
        return slot;
    }

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_slots.Length) return;
        var o = _slots[slot];
        if (o is null) return;
        _slots[slot] = null;
        // A newer userdata may already stand for the object (made while the old one waited for its finaliser).
        if (_slotOf.TryGetValue(o, out var current) && current == slot) _slotOf.Remove(o);
        _free.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _free.Clear();
        _next = 1;
    }

    /// <summary>The object behind the userdata at <paramref name="idx"/>, or null when the value is not a host object.</summary>
    public object? FromStack(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUserData) return null;
        var b = (Block*)LuaNative.lua_touserdata(l, idx);
        if (b == null || b->Magic != Magic) return null;
        return Get(b->Slot);
    }

    /// <summary>True when the value is a userdata of this binding whose object was already released.</summary>
    public static bool IsReleasedHostObject(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUserData) return false;
        var b = (Block*)LuaNative.lua_touserdata(l, idx);
        return b != null && b->Magic == Magic && b->Slot < 0;
    }
}

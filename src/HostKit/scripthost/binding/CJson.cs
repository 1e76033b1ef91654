namespace HostKit;

internal static class CJson
{
    public static void Push(LuaRuntime rt, IntPtr l, bool safe) => throw new NotImplementedException();
}

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// A compiled accessor of one host member: reads its arguments from the Lua stack starting at <c>b</c> (<c>n</c> of
/// them), makes the one call and pushes the results; returns how many it pushed. Instance members read self at 1.
/// </summary>
internal delegate int LuaInvoker(LuaRuntime rt, IntPtr l, int b, int n);

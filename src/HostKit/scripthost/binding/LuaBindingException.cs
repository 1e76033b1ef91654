namespace HostKit.ScriptHost.Binding;

/// <summary>A binding error whose text is already final (wrong argument count, no matching overload, unknown member).</summary>
internal sealed class LuaBindingException(string message) : Exception(message);

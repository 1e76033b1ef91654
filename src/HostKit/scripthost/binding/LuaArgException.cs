namespace HostKit.ScriptHost.Binding;

/// <summary>
/// A conversion failure inside a bound call, before the host member ran. <see cref="ArgNo"/> is the argument number
/// the script sees (1 = first argument after self), 0 for self, -1 for a value assigned to a property or field.
/// The bound callable turns it into the familiar Lua text ("bad argument #1 to 'OnlyInt' (number expected, got string)").
/// </summary>
internal sealed class LuaArgException(int argNo, string detail) : Exception(detail)
{
    public int ArgNo { get; } = argNo;

    public string Detail { get; } = detail;

    public string Format(string member) => ArgNo switch
    {
        0 => $"calling '{member}' on bad self ({Detail})",
        -1 => $"bad value for '{member}' ({Detail})",
        _ => $"bad argument #{ArgNo} to '{member}' ({Detail})",
    };
}

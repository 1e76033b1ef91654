namespace HostKit.ScriptHost.Binding;

/// <summary>How a failed host call is reported to the calling script.</summary>
internal enum FailureMode
{
    /// <summary>Raised as a Lua error by the function's Lua wrapper, once the host frame has returned.</summary>
    Raise,

    /// <summary>Returned as nil plus the message (cjson.safe).</summary>
    NilAndMessage,

    /// <summary>Returned as the runtime's sentinel plus the message, for a Lua-side wrapper that raises (member lookup).</summary>
    Sentinel,
}

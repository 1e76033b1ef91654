namespace HostKit.ScriptHost;

/// <summary>A listener of a <see cref="MessengerBehaviour"/> event was added, removed or dispatched with the wrong signature.</summary>
public sealed class MessengerException(string message) : Exception(message);

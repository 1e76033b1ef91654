namespace HostKit.ScriptHost.Binding;

/// <summary>What a script gets when it reads an event member: <c>obj.Clicked:Add(f)</c>, <c>obj.Clicked:Remove(f)</c>.</summary>
internal sealed class HostEvent(object? target, EventBinding binding)
{
    public object? Target { get; } = target;

    public EventBinding Binding { get; } = binding;

    public override string ToString() => "event " + Binding.Event.Name;
}

namespace HostKit.ScriptHost.Binding;

/// <summary>Keeps a public member of a registered host type out of the script surface.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum)]
public sealed class ScriptHiddenAttribute : Attribute;

namespace HostKit.Tests.Binding;

/// <summary>
/// Test classes whose scripts write the samples' static state (<c>Host.Label</c>) and read it back: in parallel, one
/// class would read what the other just wrote.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SampleStaticsCollection
{
    public const string Name = "binding sample statics";
}

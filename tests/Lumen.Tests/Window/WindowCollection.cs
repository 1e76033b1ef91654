namespace Lumen.Tests.Window;

/// <summary>All window tests run in this one collection, one at a time, on the shared window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

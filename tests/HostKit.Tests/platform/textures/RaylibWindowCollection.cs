namespace HostKit.Tests.Platform.Textures;

/// <summary>Every test that draws on the GPU runs in this collection, one at a time, on the shared window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "RaylibWindow";
}

namespace HostKit.Tests.Resources.Support;

/// <summary>
/// Tests that force full, blocking collections of the whole test process (through <c>Util.ClearMemory</c>, as every
/// loading page does) run alone: such a pause would otherwise land inside another test's real-time wait, for example a
/// server that trickles a byte every few milliseconds, and make it look silent.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FullCollectionsCollection
{
    public const string Name = "FullCollections";
}

namespace Planetsmith.Net.Tests;

/// <summary>
/// The encoders share one static stream and the decoders another, so the tests that use them
/// run one at a time, as the owner's thread would.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PacketStreamsCollection
{
    public const string Name = "Shared packet streams";
}

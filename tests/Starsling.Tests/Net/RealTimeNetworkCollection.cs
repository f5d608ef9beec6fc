namespace Starsling.Tests.Net;

/// <summary>
/// Tests that count a request client's attempts against its real-time limits (the 3 s answer time-out, the 1 s
/// retry wait) run alone: beside a full parallel run the loopback answers can take longer than those limits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeNetworkCollection
{
    public const string Name = "Real-time network limits";
}

namespace Starsling.Tests.Net;

/// <summary>
/// Tests of the online services, the sound and the videos: they replace the process-wide preferences store, the
/// server address and the request client, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServicesCollection
{
    public const string Name = "Game services";
}

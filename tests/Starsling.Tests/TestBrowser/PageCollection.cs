namespace Starsling.Tests.TestBrowser;

/// <summary>
/// The test browser's pages share the process-wide pointer, view size and widget routing state, so their tests
/// run one at a time and never beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PageCollection
{
    public const string Name = "Test browser pages";
}

namespace Starsling.Tests.Core;

/// <summary>Core tests that build scenes and use the process-wide runner run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class CoreSceneCollection
{
    public const string Name = "Core scenes";
}

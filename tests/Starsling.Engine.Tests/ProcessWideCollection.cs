// Each test makes its own scene, which is the active scene of its thread, so test classes run in parallel. The few
// tests that change process-wide services (the application platform, the audio backend, the default label font,
// the asset folder)
// share the collection below, which runs on its own.
namespace Starsling.Engine.Tests;

/// <summary>Tests that change process-wide services; they run after the parallel ones, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide services";
}

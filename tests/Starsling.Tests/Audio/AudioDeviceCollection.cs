namespace Starsling.Tests.Audio;

/// <summary>Tests that play on the sound device run alone: the device, its volume and its pause are the process's, not a scene's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}

namespace Starsling.Services.Analytics;

/// <summary>Sends a batch of event lines (each one JSON object) to a collecting service.</summary>
public interface IAnalyticsUploader
{
    /// <summary>True when the service took the batch.</summary>
    Task<bool> UploadAsync(IReadOnlyList<string> lines, CancellationToken cancel);
}

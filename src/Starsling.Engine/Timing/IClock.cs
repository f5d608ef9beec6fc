namespace Starsling.Engine.Timing;

/// <summary>A source of real (wall) time. The only place real time enters the engine.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double Seconds { get; }
}

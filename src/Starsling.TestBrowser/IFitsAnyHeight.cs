namespace Starsling.TestBrowser;

/// <summary>
/// Marks a test page that lays itself out for any canvas height (it follows <c>GameView.CanvasHeight</c>), so the
/// browser leaves it at its full size instead of scaling it to fit a short window.
/// </summary>
public interface IFitsAnyHeight
{
}

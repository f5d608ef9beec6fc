using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Net;

namespace Starsling.UI;

/// <summary>
/// The small offline sign of the title and the pause popup: the no-connection icon and one line saying that
/// progress stays on this computer and is sent when the server is back. Shown while the game holds no server
/// token, or while the server's last answer was missing (no answer, a time-out, a body that is not the server's,
/// a 5xx); it never blocks a touch. Checked every frame, so it follows the connection on any screen it is on.
/// </summary>
public sealed class ConnectionIndicator : Component, IUpdatable
{
    /// <summary>The no-connection icon, or none.</summary>
    public GameObject? Icon;

    /// <summary>The group of the explanation (its background and label), or none.</summary>
    public GameObject? Note;

    /// <summary>The explanation's label, set in the current language.</summary>
    public UILabel? NoteLabel;

    private bool shown;
    private string? text;

    /// <summary>True when the game plays without its server now.</summary>
    public static bool IsOffline => !GameServices.TokenIssued || !NetworkAPI.Client.ServerAnswering;

    /// <summary>Whether the sign is on display.</summary>
    public bool IsShown => shown;

    public void Update()
    {
        var offline = IsOffline;
        shown = offline;
        // Compared with the objects themselves: the title's own token check also shows and hides the icon.
        if (Icon is not null && Icon.ActiveSelf != offline)
        {
            CommonProcedure.SetActive(Icon, offline);
        }

        if (Note is not null && Note.ActiveSelf != offline)
        {
            CommonProcedure.SetActive(Note, offline);
        }

        if (offline && NoteLabel is not null)
        {
            var current = GameServices.Text(ConstStringEnum.UI_Offline_Indicator);
            if (!ReferenceEquals(current, text))
            {
                text = current;
                NoteLabel.SetText(current);
            }
        }
    }
}

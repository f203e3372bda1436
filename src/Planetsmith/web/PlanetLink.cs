using System.Globalization;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// The gallery view's Copy link button: the address of the shown planet's page on the gallery's web side goes
/// on the clipboard, for sending to someone who has no program, and the message box says what was copied.
/// </summary>
public sealed class PlanetLink : Component
{
    public GallaryCtrl? gallary;
    public MessageBoxDialog? msgBoxDialog;

    private Global global = null!;

    /// <summary>Wires the session record (the gallery's root); the builder calls it.</summary>
    public void Init(Global global) => this.global = global;

    /// <summary>The page of planet <paramref name="idx"/> under the gallery's root.</summary>
    public static string For(string rootUrl, int idx) => rootUrl + "/planets/" + idx.ToString(CultureInfo.InvariantCulture);

    public void PressCopyLink()
    {
        if (gallary is not { eventView: true, shownIdx: >= 0 } shown)
            return;
        var link = For(global.rootURL, shown.shownIdx);
        Clipboard.Text = link;
        if (msgBoxDialog == null)
            return;
        msgBoxDialog.SetText("Link copied:\n" + link);
        msgBoxDialog.WindowOpen();
    }
}

using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// Web views as the user's browser. Only absolute http and https addresses open; anything else
/// is refused and logged, and the kit hears "error". An opened page counts as a web view on top
/// of the game until the user comes back: the application resumes, or a tap, click or the back
/// key reaches the game window. A page that cannot be opened (no browser can be started, or it
/// fails) is closed as "error" too, and a card gives the grown-up its address.
/// </summary>
public sealed class WebViewer
{
    readonly HostStandIn host;
    string? disappear;

    internal WebViewer(HostStandIn host) { this.host = host; }

    public bool IsOpen { get; private set; }
    public string? Url { get; private set; }

    public void Open(string url, string appearCallback, string disappearCallback)
    {
        if (IsOpen) Close("");
        if (!WebAddress.TryParse(url, out var address))
        {
            Log.Warning($"Web view refused: only http and https addresses open, not '{WebAddress.SchemeOf(url)}'.");
            host.Callback(HostStandIn.KitObject, disappearCallback, "error");
            return;
        }
        bool opened;
        var page = address.AbsoluteUri;
        try { opened = host.HostSettings.Browser.Open(address, why => host.Runtime.RunOnMainThread(() => FailedLater(page, why))); }
        catch (Exception ex)
        {
            Log.Warning("The browser could not be started: " + ex.Message);
            opened = false;
        }
        if (!opened)
        {
            host.PageFailed.Show(page);
            host.Callback(HostStandIn.KitObject, disappearCallback, "error");
            return;
        }
        IsOpen = true;
        Url = address.AbsoluteUri;
        disappear = disappearCallback;
        host.Callback(HostStandIn.KitObject, appearCallback, "");
    }

    /// <summary>The opener started, then could not hand the page on: the view closes as failed and the card gives the address.</summary>
    void FailedLater(string page, string why)
    {
        Log.Warning($"The page {page} could not be opened: {why}.");
        host.PageFailed.Show(page);
        if (IsOpen && Url == page) Close("error");
    }

    /// <summary>The user is back in the game.</summary>
    public void Close(string data)
    {
        if (!IsOpen) return;
        IsOpen = false;
        Url = null;
        var name = disappear!;
        disappear = null;
        host.Callback(HostStandIn.KitObject, name, data);
    }

    internal void HandleInput(List<Pointer> pointers, Pointers input)
    {
        var back = host.Runtime.Input.GetKeyUp(KeyCode.Escape);
        if (back || pointers.Any(p => p.began)) Close("");
        input.HideAll();
        host.Runtime.Input.HideKey(KeyCode.Escape);
    }
}

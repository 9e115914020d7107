using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// The home-screen tiles: settings and grown-ups at the top-left corner, the promo at the
/// top-right, the in-flight close button at the top centre. A press that begins on a tile
/// belongs to the host until it lifts (the game never sees it); lifting on the same tile calls
/// the kit back.
/// </summary>
public sealed class TileBar
{
    public enum Tile { Settings, Grownups, Promo, Close }

    readonly HostStandIn host;
    readonly Dictionary<int, Tile> claimed = new();
    WebRequest? download;
    string? loadedFor;

    internal TileBar(HostStandIn host) { this.host = host; }

    /// <summary>False while the kit has switched the tile interface off (behind the parental lock): nothing shows or takes taps.</summary>
    public bool Enabled { get; set; } = true;
    public bool Settings { get; set; }
    public bool Grownups { get; set; }
    public bool Promo { get; private set; }
    public bool CloseButton { get; set; }
    public string? PromoImageUrl { get; private set; }
    /// <summary>The promo's picture once it has arrived (a PNG file), else null and a placeholder shows.</summary>
    public Texture? PromoImage { get; private set; }

    public void SetPromo(bool on, string? imageUrl)
    {
        Promo = on;
        if (!on) return;
        if (imageUrl == PromoImageUrl && (PromoImage is not null || download is not null)) return;
        PromoImageUrl = imageUrl;
        PromoImage = null;
        download?.Dispose();
        download = null;
        LoadPicture(imageUrl);
    }

    void LoadPicture(string? address)
    {
        loadedFor = address;
        if (string.IsNullOrWhiteSpace(address)) return;
        if (WebAddress.TryParse(address, out var web))
        {
            download = WebRequest.Get(web.AbsoluteUri);
            download.maxResponseBytes = 4 * 1024 * 1024;
            download.Send();
            return;
        }
        var path = Uri.TryCreate(address, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : address;
        if (File.Exists(path)) PromoImage = FromPng(path);
        else Log.Warning("The promo picture is neither a web address nor a file that exists.");
    }

    static Texture? FromPng(string path)
    {
        try { return Texture2D.FromFile("promo", path); }
        catch (ContentException ex)
        {
            Log.Warning("The promo picture is not a usable PNG: " + ex.Message);
            return null;
        }
    }

    /// <summary>Finishes a download that has arrived: the picture goes to the cache folder and is read from there.</summary>
    internal void Poll()
    {
        if (download is not { isDone: true } d) return;
        download = null;
        using (d)
        {
            if (d.error is not null || d.bytes is null)
            {
                Log.Warning("The promo picture could not be downloaded: " + (d.error ?? "no data"));
                return;
            }
            if (loadedFor != PromoImageUrl) return;
            var name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(loadedFor ?? ""))).ToLowerInvariant()[..24] + ".png";
            var file = Path.Combine(host.HostSettings.ImageCacheDirectory, name);
            try
            {
                Directory.CreateDirectory(host.HostSettings.ImageCacheDirectory);
                File.WriteAllBytes(file, d.bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The promo picture could not be kept: " + ex.Message);
                return;
            }
            PromoImage = FromPng(file);
        }
    }

    public bool Shows(Tile t) => Enabled && !host.CoversTiles && t switch
    {
        Tile.Settings => Settings,
        Tile.Grownups => Grownups,
        Tile.Promo => Promo,
        _ => CloseButton,
    };

    float Size => Math.Clamp(Math.Min(host.Runtime.Screen.width, host.Runtime.Screen.height) * 0.13f, 48f, 168f);
    float Margin => Size * 0.22f;

    public Rect RectOf(Tile t)
    {
        var s = Size;
        var m = Margin;
        var w = host.Runtime.Screen.width;
        return t switch
        {
            Tile.Settings => new Rect(m, m, s, s),
            Tile.Grownups => new Rect(2 * m + s, m, s, s),
            Tile.Promo => new Rect(w - m - s * 1.4f, m, s * 1.4f, s),
            _ => new Rect(w / 2f - s * 0.3f, m, s * 0.6f, s * 0.6f),
        };
    }

    Tile? Hit(Vector2 gui)
    {
        foreach (var t in Enum.GetValues<Tile>())
            if (Shows(t) && RectOf(t).Contains(gui)) return t;
        return null;
    }

    internal void HandleInput(List<Pointer> pointers, Pointers input)
    {
        foreach (var p in pointers)
        {
            if (p.began && Hit(p.gui) is { } t) claimed[p.id] = t;
            if (!claimed.TryGetValue(p.id, out var mine)) continue;
            input.Hide(p.id);
            if (!p.ended) continue;
            claimed.Remove(p.id);
            if (Hit(p.gui) == mine) Tapped(mine);
        }
        // A finger that vanished without an end (the touch was cancelled elsewhere) lets go.
        foreach (var id in claimed.Keys.Where(id => pointers.All(p => p.id != id)).ToArray()) claimed.Remove(id);
    }

    void Tapped(Tile t)
    {
        var (obj, method) = t switch
        {
            Tile.Settings => (HostStandIn.KitObject, "OnSettingsTap"),
            Tile.Grownups => (HostStandIn.KitObject, "OnParentsTap"),
            Tile.Promo => (HostStandIn.KitObject, "OnPromoTap"),
            _ => (HostStandIn.KitObject, "InvokeOnCloseButtonClicked"),
        };
        host.Callback(obj, method, t == Tile.Promo ? PromoImageUrl ?? "" : "");
    }

    internal void Draw(IHostCanvas canvas)
    {
        if (Shows(Tile.Settings)) canvas.Picture(RectOf(Tile.Settings), Art.SettingsTile);
        if (Shows(Tile.Grownups)) canvas.Picture(RectOf(Tile.Grownups), Art.GrownupsTile);
        if (Shows(Tile.Promo))
        {
            var r = RectOf(Tile.Promo);
            canvas.Picture(r, Art.PromoFrame);
            if (PromoImage is not null)
            {
                var inset = r.height * 0.09f;
                canvas.Picture(new Rect(r.x + inset, r.y + inset, r.width - 2 * inset, r.height - 2 * inset), PromoImage);
            }
        }
        if (Shows(Tile.Close)) canvas.Picture(RectOf(Tile.Close), Art.CloseButton);
    }
}

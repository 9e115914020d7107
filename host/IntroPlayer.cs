using System.Text.Json;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// Videos as a short animated sequence: the studio's logo built from shapes (content
/// "HostIntro"), about three seconds, with an optional sound, skippable by a tap. The kit hears
/// "InvokeOnVideoWillAppear" when it starts and "InvokeOnVideoDidDisappear" when it ends.
/// </summary>
public sealed class IntroPlayer
{
    public const string ContentName = "HostIntro";

    public sealed class Shape
    {
        public string kind { get; set; } = "disc";
        public string color { get; set; } = "#F0614F";
        /// <summary>Centre in a square of the screen's height, centred on the screen (fractions, y down).</summary>
        public float x { get; set; } = 0.5f;
        public float y { get; set; } = 0.5f;
        /// <summary>Diameter (or side) as a fraction of the screen's height.</summary>
        public float size { get; set; } = 0.2f;
        public float width { get; set; }
        public float start { get; set; }
        public float pop { get; set; } = 0.35f;
    }

    public sealed class Sequence
    {
        public float duration { get; set; } = 3f;
        public string background { get; set; } = "#FFFDF7";
        public string? sound { get; set; }
        public float outro { get; set; } = 0.35f;
        public List<Shape> shapes { get; set; } = new();
    }

    readonly HostStandIn host;
    Sequence? sequence;
    Color background;
    float elapsed;
    GameObject? soundObject;
    bool pressSeen;
    readonly Dictionary<(string color, int pixels), Texture2D> discs = new();

    internal IntroPlayer(HostStandIn host) { this.host = host; }

    public bool IsPlaying { get; private set; }
    public string? Name { get; private set; }
    public float Elapsed => elapsed;
    public float Duration => sequence?.duration ?? 0;

    /// <summary>A sequence with nothing in it: a missing or broken content file must not stop the game.</summary>
    static readonly Sequence Fallback = new();

    Sequence Load()
    {
        var text = host.Runtime.Resources.LoadText(ContentName)?.text;
        if (text is null) return Fallback;
        try
        {
            return JsonSerializer.Deserialize<Sequence>(text, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? Fallback;
        }
        catch (JsonException ex)
        {
            Log.Warning($"The host's intro sequence could not be read: {ex.Message}");
            return Fallback;
        }
    }

    public void Play(string name, Color? backgroundColor)
    {
        if (IsPlaying) Finish();
        sequence = Load();
        background = backgroundColor is { a: > 0 } bg ? bg : Art.Hex(sequence.background);
        elapsed = 0;
        Name = name;
        IsPlaying = true;
        pressSeen = false;
        host.Callback(HostStandIn.KitObject, "InvokeOnVideoWillAppear", "");
        StartSound(sequence.sound);
    }

    void StartSound(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        AudioClip? clip;
        try { clip = AudioClip.Load(host.Runtime.Content, clipName); }
        catch (ContentException ex) { Log.Warning("The intro sound could not be read: " + ex.Message); return; }
        if (clip is null) return; // no sound built: the intro plays silently
        soundObject = new GameObject("HostIntroSound");
        EngineObject.DontDestroyOnLoad(soundObject);
        var source = soundObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.Play();
    }

    void Finish()
    {
        IsPlaying = false;
        if (soundObject != null) EngineObject.Destroy(soundObject);
        soundObject = null;
        // The discs are drawn up to the screen's size: tens of MB the game has no use for after.
        foreach (var t in discs.Values) EngineObject.Destroy(t);
        discs.Clear();
        host.Callback(HostStandIn.KitObject, "InvokeOnVideoDidDisappear", "");
    }

    /// <summary>Moves the sequence on by the frame's real time; a press that begins during it skips it (on release).</summary>
    internal void Advance(float seconds, List<Pointer> pointers, Pointers input)
    {
        if (!IsPlaying) return;
        input.HideAll();
        if (pointers.Any(p => p.began)) pressSeen = true;
        elapsed += seconds;
        if (elapsed >= Duration || (pressSeen && pointers.Any(p => p.ended))) Finish();
    }

    internal void Draw(IHostCanvas canvas)
    {
        if (!IsPlaying || sequence is null) return;
        var w = host.Runtime.Screen.width;
        var h = host.Runtime.Screen.height;
        canvas.Fill(new Rect(0, 0, w, h), background);
        var outroStart = Duration - sequence.outro;
        var shrink = sequence.outro > 0 && elapsed > outroStart ? Math.Clamp(1 - (elapsed - outroStart) / sequence.outro, 0, 1) : 1;
        foreach (var s in sequence.shapes)
        {
            if (elapsed < s.start) continue;
            var grow = s.pop > 0 ? Math.Clamp((elapsed - s.start) / s.pop, 0, 1) : 1;
            var scale = Overshoot(grow) * shrink;
            if (scale <= 0.001f) continue;
            var side = s.size * h * scale;
            var wide = (s.width > 0 ? s.width : s.size) * h * scale;
            var r = new Rect(w / 2f + (s.x - 0.5f) * h - wide / 2, s.y * h - side / 2, wide, side);
            if (s.kind == "rect") canvas.Fill(r, Art.Hex(s.color));
            else canvas.Picture(r, Disc(s.color, Math.Max(r.width, r.height)));
        }
    }

    // Grows past full size a little and settles: a pop.
    static float Overshoot(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }

    /// <summary>
    /// A disc at least as many pixels across as it is drawn (the next power of two, so a pop that
    /// grows it makes a handful of them, not one a frame), with a soft one-pixel rim: sharp at
    /// every size, never a small picture stretched.
    /// </summary>
    Texture2D Disc(string hex, float drawnPixels)
    {
        var pixels = DiscPixels(drawnPixels);
        if (discs.TryGetValue((hex, pixels), out var t)) return t;
        t = DiscTexture(Art.Hex(hex), pixels);
        discs[(hex, pixels)] = t;
        return t;
    }

    internal static int DiscPixels(float drawnPixels)
    {
        var n = 16;
        while (n < drawnPixels && n < 2048) n *= 2;
        return n;
    }

    internal static Texture2D DiscTexture(Color c, int pixels)
    {
        var radius = 0.49f * pixels;
        return Art.Draw(pixels, pixels, (x, y) =>
        {
            var d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * pixels;
            var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            return cover <= 0 ? null : c with { a = c.a * cover };
        }, "host-disc");
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit;

public enum ParentalLockSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
}

/// <summary>Screen density classes, as Android names them.</summary>
public enum ResolutionType
{
    ldpi = 0,
    mdpi = 1,
    hdpi = 2,
    xhdpi = 3,
}

/// <summary>
/// The gate in front of the grown-ups area and the settings screen: a panel that asks, in the
/// device's language, for a two-finger swipe in one random direction, over a half-dark veil.
/// It closes when the last finger lifts (or on the back key) and reports whether the last
/// two-finger swipe went the asked way. Everything is drawn in the immediate-mode GUI; the
/// object itself is shrunk to nothing.
/// </summary>
public class ParentalLock : Behaviour
{
    public const string TemplateName = "ParentalLock";
    /// <summary>The gesture platform's set-up template: instantiating it starts finger tracking.</summary>
    public const string GestureSetupTemplate = "FingerGesturesInitializer";
    public const string LocalizationResource = "localization";
    public const string BackgroundTexture = "parental_lock";
    public const string DefaultLanguage = "default";
    public const string BlackCode = "#000000ff";
    public const string GreenCode = "#05c805ff";

    /// <summary>A lock is showing, from <see cref="Show"/> until its hiding has ended. The game reads it and never writes it.</summary>
    public static bool visible;

    // Set-up copies made by Show calls while a lock is up; they go when that lock goes.
    static readonly List<GameObject> setupCopies = new();

    internal bool guiActive;
    internal ParentalLockDelegate? OnComplete;
    /// <summary>The direction asked for (public so that a driver can read it, as a grown-up reads the panel).</summary>
    public SwipeDirection direction;
    internal bool result;
    internal float startTime;
    internal int fingersDown;
    internal ResolutionType resolution;
    internal Dictionary<string, string> language = new();
    internal string languageName = DefaultLanguage;
    internal Font? titleFont, messageFont;
    internal int fontPadding;
    internal Texture2D? background;
    internal FullscreenOverlay? overlay;
    bool hiding;
    string? message;

    /// <summary>Opens a lock whose callback hears the outcome once, when it closes. While one is up, another call opens nothing and its callback is never called.</summary>
    public static void Show(ParentalLockDelegate onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var setup = InstantiateTemplate(GestureSetupTemplate);
        if (setup != null) setupCopies.Add(setup!);
        if (visible) return;
        visible = true;
        var made = InstantiateTemplate(TemplateName);
        var parentalLock = made != null ? made!.GetComponent<ParentalLock>() : null;
        if (parentalLock == null)
        {
            // Without a lock nothing could ever close it: the caller hears a failed lock at once.
            Log.Error($"The \"{TemplateName}\" template is missing or carries no ParentalLock; the lock counts as not unlocked.");
            if (made != null) DestroyImmediate(made);
            visible = false;
            DropSetupCopies();
            onComplete(false);
            return;
        }
        parentalLock!.OnComplete = onComplete;
        parentalLock.guiActive = true;
    }

    static GameObject? InstantiateTemplate(string name)
    {
        var template = Resources.Load<GameObject>(name);
        if (template == null)
        {
            Log.Error($"No object template \"{name}\".");
            return null;
        }
        return Instantiate(template!);
    }

    static void DropSetupCopies()
    {
        foreach (var go in setupCopies)
            if (go != null) Destroy(go);
        setupCopies.Clear();
    }

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        resolution = ResolutionOf(Screen.dpi);
        transform.localScale = Vector3.Zero;
        transform.position = new Vector3(0.5f, 0.5f, 0);
        overlay = gameObject.AddComponent<FullscreenOverlay>();
        overlay.Color = new Color(0, 0, 0, 0.5f);
        overlay.GUIDepth = 1;
        direction = (SwipeDirection)(1 << Rand.Range(0, 4));
        background = Resources.Load<Texture2D>(BackgroundTexture + SuffixOf(Size));
        if (background == null) Log.Error($"No texture \"{BackgroundTexture + SuffixOf(Size)}\" for the parental lock.");
        ReadLanguage();
        var fontName = language.GetValueOrDefault("parental-lock-font");
        titleFont = messageFont = string.IsNullOrEmpty(fontName) ? null : Resources.Load<Font>(fontName!);
        if (!string.IsNullOrEmpty(fontName) && titleFont == null) Log.Warning($"No font \"{fontName}\" for the parental lock; the bundled font is used.");
        fontPadding = int.TryParse(language.GetValueOrDefault("parental-lock-font-padding"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
    }

    internal static ResolutionType ResolutionOf(float dpi)
    {
        var scale = (dpi == 0 ? ScreenState.UsualDpi : dpi) / ScreenState.UsualDpi;
        return scale > 1.5f ? ResolutionType.xhdpi : scale > 1.0f ? ResolutionType.hdpi : scale > 0.75f ? ResolutionType.mdpi : ResolutionType.ldpi;
    }

    void ReadLanguage()
    {
        var table = ReadLocalization();
        string device;
        try
        {
            device = Facade.DeviceInfo().GetValueOrDefault("Language") as string ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning("The device language is unknown (" + ex.Message + "); the lock speaks its default language.");
            device = "";
        }
        if (table.TryGetValue(device, out var entries))
        {
            languageName = device;
            language = entries;
            return;
        }
        Log.Info("No language found for " + device);
        languageName = DefaultLanguage;
        if (table.TryGetValue(DefaultLanguage, out var fallback)) language = fallback;
        else Log.Error($"The \"{LocalizationResource}\" resource has no \"{DefaultLanguage}\" language.");
    }

    /// <summary>Language code to its texts. A broken resource gives an empty table and an error in the log.</summary>
    internal static Dictionary<string, Dictionary<string, string>> ReadLocalization()
    {
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var text = Resources.Load<TextAsset>(LocalizationResource);
        if (text == null)
        {
            Log.Error($"No \"{LocalizationResource}\" resource for the parental lock.");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(text!.text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object of languages");
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                if (lang.Value.ValueKind != JsonValueKind.Object) continue;
                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var e in lang.Value.EnumerateObject())
                    entries[e.Name] = e.Value.ValueKind == JsonValueKind.String ? e.Value.GetString()! : e.Value.GetRawText();
                result[lang.Name] = entries;
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"The \"{LocalizationResource}\" resource is not usable: {ex.Message}");
            result.Clear();
        }
        return result;
    }

    // ---------------------------------------------------------------- size and texts

    /// <summary>Worked out on every use, from the density class and the screen as it is now.</summary>
    public ParentalLockSize Size => SizeOf(resolution, Screen.width, Screen.height);

    internal static ParentalLockSize SizeOf(ResolutionType resolution, int width, int height)
    {
        if (resolution == ResolutionType.xhdpi && width > 800 && height > 800) return ParentalLockSize.Large;
        if (resolution is ResolutionType.hdpi or ResolutionType.xhdpi || width > 600) return ParentalLockSize.Medium;
        return ParentalLockSize.Small;
    }

    internal static string SuffixOf(ParentalLockSize size) => size switch
    {
        ParentalLockSize.Large => "-hd2",
        ParentalLockSize.Medium => "-hd",
        _ => "",
    };

    internal static int ContentScale(ParentalLockSize size) => size switch
    {
        ParentalLockSize.Large => 4,
        ParentalLockSize.Medium => 2,
        _ => 1,
    };

    internal static int TitleFontSize(ParentalLockSize size) => 20 * ContentScale(size);
    internal static int InstructionFontSize(ParentalLockSize size) => 13 * ContentScale(size);

    internal static string DirectionKey(SwipeDirection d) => d switch
    {
        SwipeDirection.Right => "parental-lock-direction-right",
        SwipeDirection.Left => "parental-lock-direction-left",
        SwipeDirection.Up => "parental-lock-direction-up",
        _ => "parental-lock-direction-down",
    };

    public string LocalizedTitle => language.GetValueOrDefault("parental-lock-title") ?? "";

    /// <summary>The instruction for the asked direction, with black and green filled in for the markup.</summary>
    public string LocalizedMessage => message ??= Format(language.GetValueOrDefault(DirectionKey(direction)) ?? "");

    static string Format(string entry)
    {
        try { return string.Format(CultureInfo.InvariantCulture, entry, BlackCode, GreenCode); }
        catch (FormatException)
        {
            Log.Error("A parental lock instruction is not a usable format text: " + entry);
            return entry;
        }
    }

    // ---------------------------------------------------------------- drawing

    protected override void OnGUI()
    {
        if (!guiActive) return;
        var size = Size;
        float s = ContentScale(size);
        float w = Screen.width, h = Screen.height;
        float tw = background != null ? background!.width : 0, th = background != null ? background!.height : 0;
        Gui.depth = 0;
        if (background != null)
        {
            Gui.DrawTexture(new Rect(w / 2 - tw / 2, h / 2 - th / 2, tw, th), background);
            // Beside the two raised fingers of the picture, both arrows point the way the lock asks.
            arrow ??= ArrowTexture(direction, ArrowPixels * (int)s);
            var left = w / 2 - tw / 2;
            var top = h / 2 - th / 2;
            Gui.depth = -1; // over the panel
            foreach (var x in ArrowLeftEdges)
                Gui.DrawTexture(new Rect(left + x * s, top + ArrowTopEdge * s, ArrowPixels * s, ArrowPixels * s), arrow);
            Gui.depth = 0;
        }
        var padding = (int)(s * fontPadding);
        Gui.Label(new Rect(w / 2 - tw / 2, h / 2 - 0.32f * th, tw, 20 * s), LocalizedTitle, Style(titleFont, TitleFontSize(size), padding));
        Gui.Label(new Rect(w / 2 - tw / 2, h / 2 + 6 * s, tw, 40 * s), LocalizedMessage, Style(messageFont, InstructionFontSize(size), padding));
    }

    // Where the arrows sit on the panel at its smallest size: either side of the fingers (x 114..142, y 59..87).
    const int ArrowPixels = 18;
    static readonly int[] ArrowLeftEdges = { 91, 147 };
    const int ArrowTopEdge = 64;
    Texture2D? arrow;

    /// <summary>
    /// A green arrow, <paramref name="size"/> pixels square, pointing the way of <paramref name="d"/>:
    /// a shaft and a chevron head with soft edges, drawn in code so it always matches the asked direction.
    /// </summary>
    internal static Texture2D ArrowTexture(SwipeDirection d, int size)
    {
        var t = new Texture2D(size, size) { name = "parental_lock_arrow_" + d };
        var green = new Color(0x49 / 255f, 0xC2 / 255f, 0xB1 / 255f, 1);
        var half = 0.09f * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Into the frame of an arrow pointing right (u along it, v across), top-left origin.
                float px = (x + 0.5f) / size, py = (y + 0.5f) / size;
                var (u, v) = d switch
                {
                    SwipeDirection.Left => (1 - px, py),
                    SwipeDirection.Up => (1 - py, px),
                    SwipeDirection.Down => (py, px),
                    _ => (px, py),
                };
                var dist = MathF.Min(Segment(u, v, 0.12f, 0.5f, 0.82f, 0.5f),
                    MathF.Min(Segment(u, v, 0.86f, 0.5f, 0.56f, 0.2f), Segment(u, v, 0.86f, 0.5f, 0.56f, 0.8f))) * size;
                var a = Math.Clamp(half + 0.5f - dist, 0f, 1f);
                t.SetPixel(x, y, green with { a = a });
            }
        }
        t.Apply();
        return t;
    }

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        var k = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + k * dx), ey = py - (ay + k * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    static GuiStyle Style(Font? font, int fontSize, int bottomPadding) => new()
    {
        font = font,
        fontSize = fontSize,
        alignment = TextAnchor.MiddleCenter,
        padding = new RectOffset(0, 0, 0, bottomPadding),
        normal = new GuiStyleState { textColor = Color.black },
        richText = true,
        wordWrap = true,
    };

    // ---------------------------------------------------------------- fingers and the back key

    protected override void OnEnable()
    {
        startTime = Time.time;
        FingerGestures.OnFingerDown += FingerDown;
        FingerGestures.OnFingerUp += FingerUp;
        FingerGestures.OnTwoFingerSwipe += TwoFingerSwipe;
    }

    protected override void OnDisable()
    {
        FingerGestures.OnFingerDown -= FingerDown;
        FingerGestures.OnFingerUp -= FingerUp;
        FingerGestures.OnTwoFingerSwipe -= TwoFingerSwipe;
    }

    internal void FingerDown(int finger, Vector2 position)
    {
        fingersDown++;
        Log.Info("OnFingerDown -> Fingers down: " + fingersDown);
    }

    internal void TwoFingerSwipe(Vector2 start, SwipeDirection swiped, float velocity)
    {
        // The last swipe decides: a wrong one after a right one fails the lock.
        result = swiped == direction;
    }

    internal void FingerUp(int finger, Vector2 position, float heldSeconds)
    {
        if (fingersDown == 0)
        {
            Log.Info("Finger up without being down");
            return;
        }
        Log.Info("OnFingerUp -> Fingers down: " + fingersDown);
        fingersDown--;
        // A finger that was already down when the lock appeared has been held longer than the lock has been up.
        if (visible && Time.time - startTime >= heldSeconds && FingerGestures.fingerCount == 0) StartHiding();
    }

    protected override void Update()
    {
        if (guiActive && visible && Input.GetKeyDown(KeyCode.Escape)) StartHiding();
    }

    void StartHiding()
    {
        if (hiding) return;
        hiding = true;
        StartRoutine(Hide());
    }

    IEnumerator Hide()
    {
        yield return Wait.Seconds(0.1f);
        guiActive = false;
        yield return Wait.Seconds(0.3f);
        visible = false;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // Destroyed some other way (a scene load, quitting): no lock is up any more either.
        visible = false;
        DropSetupCopies();
        var done = OnComplete;
        OnComplete = null;
        done?.Invoke(result);
    }
}

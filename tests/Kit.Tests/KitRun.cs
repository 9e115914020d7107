using Clinic.Engine;
using Pelo.Platform.Runtime;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pelo.Hubkit.Tests;

/// <summary>Promo data and app list set by the test.</summary>
public sealed class TestService : Service
{
    public void Set(ServiceState state, ServiceConfigData? config = null, ServicePromoData? promo = null)
    {
        State = state;
        ConfigData = config;
        PromoData = promo;
    }
}

/// <summary>An engine with the given platform data, a recording host and (unless asked not to) a kit controller with its children.</summary>
public sealed class KitRun : IDisposable
{
    public const string DefaultData = """
        {"Vendor":"GooglePlay","SettingsEnabled":true,"ParentsEnabled":true,"PromoEnabled":true,"IsTrackingEnabled":true,
         "AnalyticsMode":"Release","CrossPromoApiMode":"Release","ParentsURL":"https://www.example.org/for-parents/clinic",
         "AnalyticsName":"Clinic","ConfigurationId":"cfg"}
        """;

    public Runtime Rt { get; }
    public string Dir { get; }
    public RecordingHost? Host { get; }
    public Controller? Kit { get; }
    public Native Native => Kit!.Native!;
    public TestService? Service { get; }

    public KitRun(string platformData = DefaultData, bool withHost = true, bool withKit = true, Action<string>? content = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pelo-kit-tests", Guid.NewGuid().ToString("N"));
        var root = Path.Combine(Dir, "content");
        Write(root, "Platform/Resources/PlatformData.json", platformData);
        content?.Invoke(root);
        Rt = new Runtime(new RuntimeOptions
        {
            FixedStep = true,
            LogToStandardError = false,
            PrefsPath = Path.Combine(Dir, "prefs.json"),
            Content = new ContentPaths(root, Path.Combine(Dir, "build")),
            ComponentAssemblies = { typeof(PlatformAPI).Assembly, typeof(Native).Assembly },
        });
        if (withHost) Host = new RecordingHost(Rt.Host);
        if (!withKit) return;
        var go = new GameObject("PeloHubkit");
        Kit = go.AddComponent<Controller>();
        Child(go, "Native").AddComponent<Native>();
        Child(go, "Analytics").AddComponent<Analytics>();
        Service = Child(go, "Service").AddComponent<TestService>();
        Child(go, "Promo").AddComponent<Promo>();
    }

    static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static string WithData(string changes)
    {
        // Overrides keys of the default data: changes is a JSON object's inner text.
        var baseObj = System.Text.Json.Nodes.JsonNode.Parse(DefaultData)!.AsObject();
        foreach (var (k, v) in System.Text.Json.Nodes.JsonNode.Parse("{" + changes + "}")!.AsObject()) baseObj[k] = v?.DeepClone();
        return baseObj.ToJsonString();
    }

    public void Dispose()
    {
        Rt.Dispose();
        ParentalLock.visible = false;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

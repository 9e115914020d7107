using System.Text.Json;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>
/// Gives a run its 2D and 3D physics worlds, the collision matrix from the "Layers" resource,
/// re-filtering on layer changes, and the loader of 2D physics materials: a text resource such as
/// "Physics/Bouncy" holding {"friction": 0.4, "bounciness": 0.8}.
/// </summary>
public sealed class PhysicsModule : IEngineModule
{
    public int Order => -100;

    public void Install(Runtime rt) => InstallInto(rt);

    /// <summary>Installs once per run; later calls do nothing.</summary>
    public static void InstallInto(Runtime rt)
    {
        foreach (var w in rt.PhysicsWorlds)
            if (w is PhysicsWorld2D) return;
        var w2 = new PhysicsWorld2D();
        var w3 = new PhysicsWorld3D();
        var layers = rt.Resources.LoadText("Layers");
        if (layers is not null)
        {
            w2.Layers.Load(layers.text, layers.path, rt.Layers);
            w3.Layers.Load(layers.text, layers.path, rt.Layers);
        }
        rt.PhysicsWorlds.Add(w2);
        rt.PhysicsWorlds.Add(w3);
        rt.LayerChanged += go =>
        {
            w2.OnLayerChanged(go);
            w3.OnLayerChanged(go);
        };
        rt.Resources.RegisterLoader<PhysicsMaterial2D>(name => LoadMaterial(rt, name));
        rt.Rendering.FrameBuilding += () => w2.LendDrawPoses(rt.Rendering, rt.Time.fixedStepFraction);
        rt.Rendering.FrameBuilding += () => w3.LendDrawPoses(rt.Rendering, rt.Time.fixedStepFraction);
    }

    /// <summary>The run's world of type <typeparamref name="T"/>, installing the worlds when the run has none yet.</summary>
    internal static T WorldOf<T>(Runtime rt, string name) where T : class, IPhysicsWorld
    {
        foreach (var w in rt.PhysicsWorlds)
            if (w is T p) return p;
        InstallInto(rt);
        foreach (var w in rt.PhysicsWorlds)
            if (w is T p) return p;
        throw new InvalidOperationException($"The {name} physics world could not be installed.");
    }

    static PhysicsMaterial2D? LoadMaterial(Runtime rt, string name)
    {
        var text = rt.Resources.LoadText(name);
        if (text is null) return null;
        var file = text.path;
        using var doc = ContentJson.Parse(text.text, file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "", "a physics material is an object with \"friction\" and \"bounciness\"");
        var m = new PhysicsMaterial2D(name) { sourcePath = file };
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name is not ("friction" or "bounciness"))
                throw new ContentException(file, "", p.Name, "unknown physics material key (friction, bounciness)");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v) || !(v >= 0) || float.IsInfinity(v))
                throw new ContentException(file, "", p.Name, "expected a number of 0 or more");
            if (p.Name == "friction") m.friction = v;
            else m.bounciness = v;
        }
        return m;
    }
}

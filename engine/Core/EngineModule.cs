namespace Clinic.Engine;

/// <summary>
/// A part of the program that plugs into a new engine: registers asset loaders, physics worlds,
/// automation commands, hooks. The app installs every module found in the assemblies it runs
/// with, lowest <see cref="Order"/> first.
/// </summary>
public interface IEngineModule
{
    int Order => 0;
    void Install(Runtime rt);
}

public sealed partial class Runtime
{
    public Automation.CommandTable Commands { get; } = new();

    /// <summary>Installs every <see cref="IEngineModule"/> of the registered assemblies.</summary>
    public void InstallModules()
    {
        var modules = new List<IEngineModule>();
        foreach (var asm in Types.Assemblies)
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsAbstract || t.IsInterface || !typeof(IEngineModule).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                modules.Add((IEngineModule)Activator.CreateInstance(t)!);
            }
        }
        foreach (var m in modules.OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal))
            m.Install(this);
    }
}

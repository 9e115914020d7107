using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.Flow;

/// <summary>Starts every frame animation at and below its object on the first frame (the loader scene's spinner).</summary>
public class LoaderAnim : Behaviour
{
    List<SpriteAnimsHelper> LoaderAnims = new();

    public IReadOnlyList<SpriteAnimsHelper> Animations => LoaderAnims;

    protected override void Start()
    {
        LoaderAnims = GetComponentsInChildren<SpriteAnimsHelper>();
        foreach (var a in LoaderAnims) a.Play("", -1, false);
    }
}

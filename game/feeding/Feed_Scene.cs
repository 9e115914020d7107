using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Feeding;

/// <summary>
/// The feeding scene: marks the chosen animal healed, brings in its feeding form from
/// "FeedAnimals/NAME" and fits the two side walls to the screen so no food is lost off it.
/// </summary>
public class Feed_Scene : Behaviour
{
    public const string TemplatePrefix = "FeedAnimals/";

    public BoxCollider2D? LeftWall;
    public BoxCollider2D? RightWall;

    GameObject? animal;

    /// <summary>The animal brought in, when its template exists.</summary>
    public GameObject? Animal => animal;

    protected override void Start()
    {
        var name = Game_Controller.SelectedCharacter;
        // Only an animal the waiting room knows counts as healed; one started here directly does not.
        if (Game_Controller.HealedAnimal.ContainsKey(name)) Game_Controller.HealedAnimal[name] = true;

        GameObject? template = null;
        try
        {
            template = Resources.Load<GameObject>(TemplatePrefix + name);
        }
        catch (ContentException ex)
        {
            Log.Error($"Feeding: the template '{TemplatePrefix}{name}' is broken: {ex.Message}");
        }
        if (template != null) animal = Instantiate(template!, template.transform.position, template.transform.rotation);
        else Log.Warning($"Feeding: no template '{TemplatePrefix}{name}'; the scene stays without an animal.");

        FitWalls();
    }

    /// <summary>Puts the walls just outside the screen's left and right edges; y and z stay.</summary>
    public void FitWalls() => SideWalls.Fit(Camera.main, LeftWall, RightWall);
}

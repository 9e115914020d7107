using Clinic.Engine;
using Clinic.Game.Treatments;

namespace Clinic.Game.Bugs;

/// <summary>The dog's scratching foot: its clip's events shake fleas out, make them laugh and play the scratch.</summary>
public class FootAnimEvents : Behaviour
{
    public Heal_Dog? MyOwnerScript;
    /// <summary>Where shaken-off fleas appear.</summary>
    public Transform? SpawnBugsPos;

    public void SpawnBugs()
    {
        if (SpawnBugsPos == null || MyOwnerScript == null) return;
        MyOwnerScript!.SpawnSomeBugs(SpawnBugsPos!.position);
    }

    public void BugsLaugh()
    {
        if (MyOwnerScript != null) MyOwnerScript!.BugsLaugh();
    }

    public void Scratch()
    {
        var audio = GetComponent<AudioSource>();
        if (audio != null) audio!.Play();
    }
}

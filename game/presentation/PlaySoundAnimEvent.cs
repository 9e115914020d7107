using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Plays a sound from a clip-animation event.</summary>
public class PlaySoundAnimEvent : Behaviour
{
    public AudioClip? ClipToPlay;

    public void PlayAudioClip()
    {
        var src = GetComponent<AudioSource>();
        if (src == null) return;
        src!.clip = ClipToPlay;
        src.Play();
    }
}

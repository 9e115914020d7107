using Clinic.Engine.Automation;

namespace Clinic.Engine;

/// <summary>Loads clips and sounds by name and answers the "audio" automation command.</summary>
public sealed class AnimationAudioModule : IEngineModule
{
    public void Install(Runtime rt)
    {
        rt.Resources.RegisterLoader<AnimationClip>(name => ClipFile.Load(rt.Content, name));
        rt.Resources.RegisterLoader<AudioClip>(name => AudioClip.Load(rt.Content, name));
        rt.Commands.Register("audio", static (r, _) => r.Audio.Describe());
        _ = rt.Audio;
    }
}

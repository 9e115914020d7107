using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Presentation;

/// <summary>
/// Named frame animations over the sprite's atlas frames: a table of frame ranges with their own
/// rate, looping and direction, a timed player, manual stepping, random idle animations and
/// sounds tied to frames. Every animated animal, tool and effect reaches its frames through it.
/// </summary>
public class SpriteAnimsHelper : Behaviour, IContentLoaded
{
    [Serializable]
    public class AnimationFrameRange
    {
        public string AnimationName = "";
        public int AnimStartFrame;
        public int AnimEndFrame;
        public bool AnimLoop;
        public int AnimFPS = 16;
        public List<AudioEvent>? AudioEvents;
    }

    [Serializable]
    public class AudioEvent
    {
        public List<AudioClip>? SoundClips;
        public int TriggerFrame;
        /// <summary>With ranges from the anim set: the frame counted from the animation's first (0 is the first); sets <see cref="TriggerFrame"/>.</summary>
        public int AnimFrame = -1;
        public float CustomVolume = 1;
        public float CustomPitch = 1;
        public AudioSource? CustomAudioSource;
    }

    public float baseOrthoSize = 5;
    public float baseTargetScreenHeight = 1136;
    public float customScale = 1;
    public List<AnimationFrameRange> AtlasAnimations = new();
    public bool makePixelPerfect = true;
    public bool playRandomAnimations;
    public Vector2 randomAnimTimings;
    public string PlayAutomaticAnim = "";
    public bool PlayAutomaticAnimBool;
    public bool LoadMaterial;
    public string LoadMaterialName = "";
    /// <summary>
    /// Frame ranges, rates and looping come from the sprite's built anim set, so a rig change
    /// needs no edit here: listed entries keep only their names and sounds, and an empty list
    /// takes every animation of the set in rig order. The sprite starts on the first listed
    /// animation's first frame.
    /// </summary>
    public bool RangesFromAnims;
    bool rangesTaken;

    SpriteAnimation? MyAnim;
    string currentAnimName = "";
    int currentAnimIndex;
    int startFrame;
    int endFrame;
    bool loop;
    float fps = 16;
    float inverseFPS = 0.0625f;
    bool reversed;
    bool isPlaying;
    int currentFrame;
    float nextTimeToAdvance;

    public bool IsPlaying => isPlaying;
    public string CurrentAnimName => currentAnimName;
    public int StartFrame => startFrame;
    public int EndFrame => endFrame;
    public bool Reversed => reversed;

    protected override void Awake()
    {
        if (LoadMaterial)
        {
            var sprite = GetComponentInChildren<SpriteRenderer>(true);
            if (sprite != null)
            {
                // The renderer draws the frames' large variant where the screen shows its detail.
                sprite!.sharedMaterial = Resources.Load<Material>(PictureVariants.BaseName(LoadMaterialName));
            }
        }
        MyAnim = GetComponent<SpriteAnimation>();
        if (MyAnim == null) Log.Error("No sprite animation component!");
        else if (RangesFromAnims && !rangesTaken)
        {
            try
            {
                TakeRangesFromAnims(MyAnim!);
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"'{name}': {ex.Message}");
            }
        }
        if (AtlasAnimations.Count > 0)
        {
            currentAnimName = AtlasAnimations[0].AnimationName;
            var own = GetComponent<AudioSource>();
            foreach (var range in AtlasAnimations)
            {
                if (range?.AudioEvents is null) continue;
                foreach (var ev in range.AudioEvents)
                    if (ev is not null && ev.CustomAudioSource == null) ev.CustomAudioSource = own;
            }
        }
        if (makePixelPerfect)
            transform.localScale = Vector3.One * MakePixelPerfectStandalone.PixelScale(customScale, baseOrthoSize, baseTargetScreenHeight);

        if (playRandomAnimations) StartRoutine(nameof(RandomAnims));
        else if (PlayAutomaticAnimBool && PlayAutomaticAnim.Length > 0) Play(PlayAutomaticAnim, -1, false);
        else SetAnimation(currentAnimName, false, true);
    }

    protected override void Update()
    {
        if (!isPlaying || Time.time < nextTimeToAdvance) return;
        do
        {
            nextTimeToAdvance += inverseFPS;
            // A slow frame skips frames; their sounds still play.
            _SetFrameWithAnimEvent(false);
            if (_AdvanceAnimation())
            {
                isPlaying = false;
                break;
            }
        } while (nextTimeToAdvance <= Time.time);
        ShowCurrent();
    }

    /// <summary>
    /// Plays the named animation (empty: the current one) from its first frame in playing
    /// direction, or from <paramref name="startFromFrame"/> when that is 0 or more. False when the
    /// object is not active afterwards, as when no animation has that name.
    /// </summary>
    public bool Play(string animName, int startFromFrame, bool reverse)
    {
        gameObject.SetActive(true);
        isPlaying = false;
        var fromFrame = startFromFrame >= 0;
        if (fromFrame)
        {
            startFrame = startFromFrame;
            currentFrame = startFromFrame;
            if (MyAnim != null) MyAnim!.currentFrame = startFromFrame;
        }
        SetAnimation(animName, reverse, fromFrame);
        if (!gameObject.activeInHierarchy) return false;
        isPlaying = true;
        nextTimeToAdvance = Time.time + inverseFPS;
        return true;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Selects an animation without playing it and shows its first frame (or the frame the sprite holds).</summary>
    public void SetAnimation(string animName, bool reverse, bool overrideStartFrame)
    {
        isPlaying = false;
        if (string.IsNullOrEmpty(animName)) animName = currentAnimName;
        currentAnimName = animName;
        reversed = reverse;
        if (AtlasAnimations.Count > 0)
        {
            var held = MyAnim != null ? MyAnim!.currentFrame : currentFrame;
            var index = -1;
            if (currentAnimIndex >= 0 && currentAnimIndex < AtlasAnimations.Count && AtlasAnimations[currentAnimIndex].AnimationName == animName)
                index = currentAnimIndex;
            else
                index = AtlasAnimations.FindIndex(r => r.AnimationName == animName);
            if (index < 0)
            {
                gameObject.SetActive(false);
                return;
            }
            _SetTheStuff(index);
            if (overrideStartFrame) currentFrame = held;
        }
        _SetFrameWithAnimEvent(true);
    }

    /// <summary>Shows a frame at once, without its sounds.</summary>
    public void SetFrame(int setFrame)
    {
        currentFrame = setFrame;
        ShowCurrent();
    }

    /// <summary>Shows the frame at that share of the range (with its sounds); true when it is the range's last frame.</summary>
    public bool ShowFramePercent(float percent, bool floorIt)
    {
        var p = Mathx.Clamp01(percent);
        var at = startFrame + (endFrame - startFrame) * p;
        currentFrame = floorIt ? (int)MathF.Floor(at) : (int)at;
        _SetFrameWithAnimEvent(true);
        return currentFrame == endFrame;
    }

    /// <summary>Steps frames forward in playing direction, showing each and playing its sounds.</summary>
    public void AdvanceAnimation(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _AdvanceAnimation();
            _SetFrameWithAnimEvent(true);
        }
    }

    public bool FindAnimation(string animName) => AtlasAnimations.Exists(r => r.AnimationName == animName);

    /// <summary>Length in seconds of the named animation (the last of that name; the current one for ""), 0 when there is none.</summary>
    public float GetLengthSeconds(string animName)
    {
        if (string.IsNullOrEmpty(animName)) return fps > 0 ? Math.Abs(endFrame - startFrame) / fps : 0f;
        var r = AtlasAnimations.FindLast(x => x.AnimationName == animName);
        if (r is null || r.AnimFPS <= 0) return 0f;
        return Math.Abs(r.AnimEndFrame - r.AnimStartFrame) / (float)r.AnimFPS;
    }

    /// <summary>Frames spanned by the named animation (the last of that name); the current one for "" or an unknown name.</summary>
    public int GetLengthFrames(string animName)
    {
        var r = string.IsNullOrEmpty(animName) ? null : AtlasAnimations.FindLast(x => x.AnimationName == animName);
        return r is null ? Math.Abs(endFrame - startFrame) : Math.Abs(r.AnimEndFrame - r.AnimStartFrame);
    }

    public int GetCurrentFrame() => currentFrame;

    /// <summary>Read from a scene or template file: the ranges come from the anim set now, so a mistake is a load error.</summary>
    public void OnContentLoaded()
    {
        if (!RangesFromAnims) return;
        var sprite = GetComponent<SpriteAnimation>();
        if (sprite != null) TakeRangesFromAnims(sprite!);
    }

    void TakeRangesFromAnims(SpriteAnimation sprite)
    {
        rangesTaken = true;
        var set = sprite.anims ?? throw new InvalidDataException("ranges from the anim set, but the sprite animation has no anim set");
        if (AtlasAnimations.Count == 0)
            foreach (var a in set.animations) AtlasAnimations.Add(new AnimationFrameRange { AnimationName = a.name });
        foreach (var entry in AtlasAnimations)
        {
            if (entry is null) continue;
            var built = set.animations.FirstOrDefault(a => a.name == entry.AnimationName)
                ?? throw new InvalidDataException($"no animation '{entry.AnimationName}' in the anim set '{set.name}'");
            entry.AnimStartFrame = built.start;
            entry.AnimEndFrame = built.end;
            entry.AnimFPS = (int)MathF.Round(built.fps);
            entry.AnimLoop = built.loop;
            foreach (var ev in entry.AudioEvents ?? new())
            {
                if (ev is null || ev.AnimFrame < 0) continue;
                if (ev.AnimFrame > built.end - built.start)
                    throw new InvalidDataException($"a sound at frame {ev.AnimFrame} of '{entry.AnimationName}', which has {built.end - built.start + 1} frames");
                ev.TriggerFrame = built.start + ev.AnimFrame;
            }
        }
        if (AtlasAnimations.Count > 0 && AtlasAnimations[0] is { } first) sprite.currentFrame = first.AnimStartFrame;
    }

    void _SetTheStuff(int index)
    {
        var r = AtlasAnimations[index];
        startFrame = reversed ? r.AnimEndFrame : r.AnimStartFrame;
        endFrame = reversed ? r.AnimStartFrame : r.AnimEndFrame;
        currentFrame = startFrame;
        loop = r.AnimLoop;
        fps = r.AnimFPS;
        inverseFPS = r.AnimFPS > 0 ? 1f / r.AnimFPS : float.PositiveInfinity;
        currentAnimIndex = index;
    }

    /// <summary>One frame step toward the end frame; true when a range that does not loop has finished.</summary>
    bool _AdvanceAnimation()
    {
        if (currentFrame == endFrame)
        {
            if (!loop) return true;
            currentFrame = startFrame;
            return false;
        }
        currentFrame += Math.Sign(endFrame - currentFrame);
        return false;
    }

    void ShowCurrent()
    {
        if (MyAnim != null) MyAnim!.ShowFrame(currentFrame);
    }

    void _SetFrameWithAnimEvent(bool ShouldShowFrame)
    {
        if (ShouldShowFrame) ShowCurrent();
        if (AtlasAnimations.Count == 0 || currentAnimIndex < 0 || currentAnimIndex >= AtlasAnimations.Count) return;
        var events = AtlasAnimations[currentAnimIndex].AudioEvents;
        if (events is null || events.Count == 0) return;
        // Frames move silently while an animal's switch is under way or a scene loads.
        if (Game_Controller.characterWasSelected || Game_Controller.isLoading) return;
        foreach (var ev in events)
        {
            if (ev is null || ev.TriggerFrame != currentFrame) continue;
            var src = ev.CustomAudioSource;
            if (src == null || ev.SoundClips is null || ev.SoundClips.Count == 0) continue;
            src!.clip = Rand.Pick(ev.SoundClips);
            src.volume = ev.CustomVolume;
            src.pitch = ev.CustomPitch;
            src.Play();
        }
    }

    /// <summary>Plays animations picked at random from the whole list, with random pauses between them, forever.</summary>
    IEnumerator RandomAnims()
    {
        SetAnimation(currentAnimName, false, false);
        if (AtlasAnimations.Count == 0) yield break;
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(randomAnimTimings.X, randomAnimTimings.Y));
            var pick = AtlasAnimations[Rand.Range(0, AtlasAnimations.Count)];
            Play(pick.AnimationName, -1, false);
            yield return Wait.Seconds(GetLengthSeconds(""));
        }
    }
}

using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Flow;

public partial class GUI_Controller
{
    /// <summary>The music's share while the grown-ups' lock or the settings screen is over the game.</summary>
    public float musicCoveredGain = 0.2f;
    /// <summary>Seconds the music takes to go down under them and to come back.</summary>
    public float musicDuckTime = 0.4f;

    /// <summary>
    /// Something for grown-ups is over the game: the parental lock, or the host's settings screen
    /// (which takes the application's focus, as a device's settings do).
    /// </summary>
    public static bool MusicCovered => KitEntry.ParentalLockVisible || !Application.isFocused;

    /// <summary>The music's gain now: 1, or going down to <see cref="musicCoveredGain"/> while covered.</summary>
    public float MusicGain => Music_SoundSource != null ? Music_SoundSource!.gain : 1f;

    /// <summary>
    /// Ducks the music under the lock and the settings, and brings it back when they close. It
    /// works on the sources' gain, so the fades and the star curtain's duck, which set their
    /// volumes, go on beneath it unchanged.
    /// </summary>
    void DuckMusicWhenCovered()
    {
        var target = MusicCovered ? musicCoveredGain : 1f;
        var step = musicDuckTime > 0 ? Time.unscaledDeltaTime * (1f - musicCoveredGain) / musicDuckTime : 1f;
        foreach (var s in new[] { Music_SoundSource, Music_Intro_SoundSource })
            if (s != null) s!.gain = Mathx.MoveTowards(s.gain, target, step);
    }

    /// <summary>
    /// The music rules of a switch: leaving the waiting room or coming back to it changes the
    /// music; the menu and the waiting room share one loop, treatments and feeding the other.
    /// </summary>
    public void SetMusicFade(bool fadeIn, float fadeTime)
    {
        var leaving = Game_Controller.curLevelIndex;
        var toWaitingRoom = newScene == WaitingRoomScene;
        if (!fadeIn)
        {
            if (!music_enabled) return;
            if (!(forceMusicFade || leaving == WaitingRoomIndex || (toWaitingRoom && PastWaitingRoom(leaving)))) return;
            StopRoutine(nameof(FadeInMusic));
            StartRoutine(nameof(FadeOutMusic), fadeTime);
        }
        else
        {
            var snoring = Snore != null && NextMusic == Snore;
            if (!(music_enabled || snoring)) return;
            if (!(forceMusicFade || leaving == WaitingRoomIndex || toWaitingRoom)) return;
            StopRoutine(nameof(FadeOutMusic));
            StartRoutine(nameof(FadeInMusic), fadeTime);
        }
    }

    /// <summary>The player's music switch as the host's settings screen writes it: on unless set to 0.</summary>
    static bool MusicSetting => PlayerPrefs.GetInt("music_enabled", 1) == 1;

    /// <summary>Reads "music_enabled" again (the host's settings screen may have changed it).</summary>
    public void ChangeMusicSetting()
    {
        var on = MusicSetting;
        if (on == music_enabled) return;
        music_enabled = on;
        if (!on)
        {
            if (Music_SoundSource != null) Music_SoundSource!.Stop();
            if (Music_Intro_SoundSource != null) Music_Intro_SoundSource!.Stop();
            StopRoutine(nameof(FadeInMusic));
            StopRoutine(nameof(FadeOutMusic));
        }
        else
        {
            // Same split as the scene switch: the menu and the waiting room have their own loop.
            NextMusic = PastWaitingRoom(SceneManager.GetActiveScene().buildIndex) ? MinigameMusic : WaitingRoomMusic;
            StartRoutine(nameof(FadeInMusic), 1f);
        }
    }

    /// <summary>Starts <c>NextMusic</c> (after the mini-game intro when one is due) and raises it to the normal volume.</summary>
    IEnumerator FadeInMusic(float fadeTime)
    {
        var main = Music_SoundSource;
        if (main == null) yield break;
        main!.clip = NextMusic;
        main.volume = 0;
        AudioSource faded;
        var intro = Music_Intro_SoundSource;
        if (introMusic && intro != null && MinigameMusicIntro != null)
        {
            main.volume = musicMinVolume;
            main.Stop();
            intro!.clip = MinigameMusicIntro;
            intro.volume = 0;
            intro.Play();
            // The loop takes over on the very sample the intro ends.
            main.PlayScheduled(AudioSettings.dspTime + MinigameMusicIntro!.length);
            faded = intro;
        }
        else
        {
            main.Play();
            faded = main;
        }
        var start = faded.volume;
        var f = 0f;
        while (faded.volume < musicMinVolume && f < 1)
        {
            f = Advance(f, fadeTime);
            faded.volume = Blend(start, musicMinVolume, f);
            yield return null;
        }
    }

    /// <summary>Brings both music sources down to silence; they keep playing at volume 0.</summary>
    IEnumerator FadeOutMusic(float fadeTime)
    {
        yield return BlendMusicTo(0f, fadeTime, down: true);
    }

    /// <summary>The star curtain's duck: both sources down to 0.15 over the given time.</summary>
    IEnumerator DuckMusic(float duckTime) => BlendMusicTo(0.15f, duckTime, down: true);

    /// <summary>The star curtain's way back: both sources up to the normal volume over the given time.</summary>
    IEnumerator RaiseMusic(float raiseTime) => BlendMusicTo(musicMinVolume, raiseTime, down: false);

    /// <summary>
    /// Blends both music sources from their volumes now to <paramref name="target"/>, a frame at a
    /// time, while the main source is still above it (<paramref name="down"/>) or below it: music
    /// already past the target is left as it is.
    /// </summary>
    IEnumerator BlendMusicTo(float target, float duration, bool down)
    {
        var main = Music_SoundSource;
        if (main == null) yield break;
        var intro = Music_Intro_SoundSource;
        var fromMain = main!.volume;
        var fromIntro = intro != null ? intro!.volume : 0f;
        var f = 0f;
        while ((down ? main.volume > target : main.volume < target) && f < 1)
        {
            f = MathF.Min(1f, Advance(f, duration));
            main.volume = Blend(fromMain, target, f);
            if (intro != null) intro!.volume = Blend(fromIntro, target, f);
            yield return null;
        }
    }

    /// <summary>One frame further along a blend of that duration; a blend of no time is done at once.</summary>
    static float Advance(float f, float duration) => duration > 0 ? f + Time.deltaTime / duration : 1f;

    /// <summary>A linear blend that lands exactly on its end, so a fade always finishes.</summary>
    static float Blend(float from, float to, float f) => f >= 1 ? to : Mathx.Lerp(from, to, f);

    void SetMusicVolumes(float main, float intro)
    {
        if (Music_SoundSource != null) Music_SoundSource!.volume = main;
        if (Music_Intro_SoundSource != null) Music_Intro_SoundSource!.volume = intro;
    }
}

using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

public partial class GUI_Controller
{
    /// <summary>The home button hidden during the night-time ending, shown again by the reset.</summary>
    public GUI_Button_Home? DisabledHomeButton => disabledHomeButton;

    /// <summary>Back in the waiting room through the clouds: when every animal is healed, night falls.</summary>
    void EndOfGameCheck(float curtainTime)
    {
        Game_Controller.gameIsDone = true;
        if (!forceFinishGame)
        {
            foreach (var healed in Game_Controller.HealedAnimal.Values)
            {
                if (healed) continue;
                Game_Controller.gameIsDone = false;
                break;
            }
        }
        if (!Game_Controller.gameIsDone) return;

        foreach (var home in FindObjectsOfType<GUI_Button_Home>())
        {
            if (FlerpHomeButton != null && ReferenceEquals(home, FlerpHomeButton)) continue;
            home.gameObject.SetActive(false);
            disabledHomeButton = home;
        }
        NextMusic = Snore;
        StartRoutine(ToneDown(curtainTime));
    }

    static IWaitingRoomPan? FindRoomPan()
    {
        var cam = Camera.main;
        return cam != null ? cam!.GetComponentInChildren<IWaitingRoomPan>() : null;
    }

    /// <summary>Night falls: the view runs across the room, the reset panel is called for, the tint goes to night.</summary>
    IEnumerator ToneDown(float waitTime)
    {
        var pan = FindRoomPan();
        if (pan is not null)
        {
            var limits = pan.WaitingRoomLimits;
            pan.Pan(limits.Y, limits.X + 1.6f, FinalCamPanTime, 0.5f * waitTime, true);
        }
        StartRoutine(ResetFlerpShow(FinalCamPanTime + 0.5f));
        yield return Wait.Seconds(WaitBeforeFade);
        var f = 0f;
        while (true)
        {
            if (f >= 1f) yield break;
            f = Mathx.Clamp01(f + Time.deltaTime * fadeSpeed);
            Shader.SetGlobalColor(colorTintIndex, f >= 1f ? EnviroNightColor : Color.Lerp(EnviroDayColor, EnviroNightColor, f));
            Shader.SetGlobalFloat(shadowTintIndex, f >= 1f ? ShadowNightAlpha : Mathx.Lerp(ShadowDayAlpha, ShadowNightAlpha, f));
            Shader.SetGlobalFloat(skyTintIndex, 1f - f);
            yield return null;
        }
    }

    /// <summary>Brings the reset panel in, then moves its buttons' touch areas to where the panel stopped.</summary>
    IEnumerator ResetFlerpShow(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (ResetFlerp == null) yield break;
        ResetFlerp!.gameObject.SetActive(true);
        ResetFlerp.Play("ResetButtonEnter");
        yield return Wait.Seconds(ResetFlerp.clip != null ? ResetFlerp.clip!.length : 0f);
        UpdatePanelButtons();
    }

    internal void UpdatePanelButtons()
    {
        if (FlerpHomeButton != null) FlerpHomeButton!.UpdateScreenPosFromWorld();
        if (FlerpRestartButton != null) FlerpRestartButton!.UpdateScreenPosFromWorld();
    }

    /// <summary>
    /// Day again with every animal sick, without leaving the waiting room. Started by the
    /// panel's restart button, which blocked input; input is free again at the end.
    /// </summary>
    public IEnumerator ResetAllTheThings()
    {
        var W = waitFadeTime;
        Game_Controller.HealedAnimal.Clear();
        Game_Controller.gameIsDone = false;
        forceMusicFade = true;
        NextMusic = WaitingRoomMusic;
        SetMusicFade(false, W);
        StopRoutine(nameof(FadeTheScreen));
        StartRoutine(nameof(FadeTheScreen), false);
        yield return Wait.Seconds(W);

        if (WhitePlane != null) WhitePlane!.SetActive(true);
        SetDayValues();
        Game_Controller.isLoading = true;
        var slots = FindObjectsOfType<IWaitingRoomSlot>();
        foreach (var slot in slots)
        {
            if (slot is not Component c || c == null) continue;
            if (c.transform.childCount > 0) Destroy(c.transform.GetChild(0).gameObject);
        }
        ForgetLoadedAtlases();
        Resources.UnloadUnusedAssets();
        if (Music_JingleSource != null)
        {
            Music_JingleSource!.clip = WakerKlocken;
            Music_JingleSource.Play();
        }
        yield return Wait.Seconds(0.1f);

        ShowLoader(LoaderColor);
        foreach (var slot in slots)
        {
            if (LoaderColor != null) LoaderColor!.AdvanceAnimation(1);
            yield return Wait.Seconds(0.01f);
            if (slot is Component c && c == null) continue;
            slot.SpawnMyAnimal();
        }

        HideLoader(LoaderColor);
        if (disabledHomeButton != null) disabledHomeButton!.gameObject.SetActive(true);
        yield return Wait.Seconds(0.75f);

        Game_Controller.isLoading = false;
        StopRoutine(nameof(FadeTheScreen));
        StartRoutine(nameof(FadeTheScreen), true);
        if (WhitePlane != null) WhitePlane!.SetActive(false);
        SetMusicFade(true, W);
        forceMusicFade = false;
        var pan = FindRoomPan();
        if (pan is not null) pan.Pan(pan.WaitingRoomLimits.Y, 1.58f, 3f, 0f, false);
        yield return Wait.Seconds(0.5f * W);

        VirtualTouch.inputBusy = false;
    }

    /// <summary>Forgets the live controller (a new run in the same process).</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        GUIController = null;
        GUICamera = null;
        colorTintIndex = shadowTintIndex = skyTintIndex = 0;
    }
}

namespace Clinic.Engine;

/// <summary>
/// Input that something drawn above the game (the host's tiles and panels) has taken: hidden
/// from everyone who reads input after it in the same frame.
/// </summary>
public sealed partial class InputState
{
    bool mouseHidden, mouseHeldBeforeHide;

    /// <summary>Removes that finger from this frame's touches (it is still tracked, so its end is seen next time).</summary>
    public void HideTouch(int fingerId)
    {
        if (Array.FindIndex(frameTouches, t => t.fingerId == fingerId) < 0) return;
        frameTouches = Array.FindAll(frameTouches, t => t.fingerId != fingerId);
    }

    /// <summary>Hides every touch of this frame.</summary>
    public void HideAllTouches() => frameTouches = Array.Empty<Touch>();

    /// <summary>
    /// Hides mouse button 0 (down, held and up) for the rest of this frame. Call
    /// <see cref="RestoreHiddenMouse"/> before the next frame begins, so the release is still seen.
    /// </summary>
    public void HideMouseButton()
    {
        if (!mouseHidden) mouseHeldBeforeHide = mouseHeld;
        mouseHidden = true;
        mouseHeld = mouseDown = mouseUp = false;
        mouseChanges.Clear();
    }

    /// <summary>Puts the hidden button's state back for the next frame's input reading.</summary>
    public void RestoreHiddenMouse()
    {
        if (!mouseHidden) return;
        mouseHidden = false;
        mouseHeld = mouseHeldBeforeHide;
    }

    /// <summary>Hides the press and release of a key for the rest of this frame (it still counts as held).</summary>
    public void HideKey(KeyCode key)
    {
        down.Remove(key);
        up.Remove(key);
    }
}

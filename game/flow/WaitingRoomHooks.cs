using System.Numerics;

namespace Clinic.Game.Flow;

/// <summary>
/// A waiting-room animal slot as the transition controller drives it (the slot component of the
/// waiting room implements it): the controller places each animal in turn while a loader counts.
/// </summary>
public interface IWaitingRoomSlot
{
    /// <summary>Puts the animal into the slot, sick or healed as the game state says; it becomes the slot's first child.</summary>
    void SpawnMyAnimal();
}

/// <summary>The waiting room's scrolling view as the ending and the reset drive it (found below the main camera).</summary>
public interface IWaitingRoomPan
{
    /// <summary>The strip's positions at its two ends: x the right end, y the left end.</summary>
    Vector2 WaitingRoomLimits { get; }

    /// <summary>Jumps to <paramref name="startPosX"/>, waits, then scrolls to <paramref name="moveToPos"/> (ease-in-out when asked, else ease-out).</summary>
    void Pan(float startPosX, float moveToPos, float moveTime, float waitTime, bool useEaseIn);
}

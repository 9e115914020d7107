using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>A wall clock that shows the device's local time.</summary>
public class ClockBehaviour : Behaviour
{
    const float DegreesPerHour = 30f;
    const float DegreesPerMinute = 6f;

    public Transform? hours;
    public Transform? minutes;

    /// <summary>Where the clock reads its time; the local time of day unless a test sets it.</summary>
    internal Func<TimeSpan> TimeOfDay = () => DateTime.Now.TimeOfDay;

    protected override void Update() => Show(TimeOfDay());

    internal void Show(TimeSpan timeOfDay)
    {
        var h = (float)timeOfDay.TotalHours;
        var m = (float)timeOfDay.TotalMinutes;
        if (hours != null) hours!.localRotation = Mathx.AngleAxis(-DegreesPerHour * h, Vector3.UnitY);
        if (minutes != null) minutes!.localRotation = Mathx.AngleAxis(-DegreesPerMinute * m, Vector3.UnitY);
    }
}

using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Lifts the object by the safe area's bottom inset, measured by the positioner in its hierarchy.</summary>
public class GUI_Notch_Movable : Behaviour
{
    protected override void Start()
    {
        var positioner = transform.root.GetComponentInChildren<GuiNotchPositioner>(true);
        if (positioner == null)
        {
            Log.Error($"{gameObject.name}: no GuiNotchPositioner in its hierarchy; not moved.");
            return;
        }
        // The debug flag is read before the set-up, which clears it.
        var offset = positioner!.debug ? -positioner.debugOffset : positioner.OffsetBottomLeft.Y;
        Log.Info("spinner offset: " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = transform.localPosition;
        p.Y += offset;
        transform.localPosition = p;
    }
}

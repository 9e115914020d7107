namespace Clinic.Game.Flow;

/// <summary>An anchored GUI picture: no touch tests, so it takes every new touch and does nothing with it.</summary>
public class GUI_BasicObject : GUI_Element
{
    protected override void Start()
    {
        base.Start();
        TouchPosTest = null;
        TouchDepthTest = null;
    }
}

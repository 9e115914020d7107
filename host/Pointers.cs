using System.Numerics;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>One finger or the mouse button in this frame, in GUI coordinates (y down).</summary>
public readonly record struct Pointer(int id, Vector2 gui, bool began, bool ended);

/// <summary>The frame's pointers, and hiding them from the game once the host has taken them.</summary>
internal sealed class Pointers
{
    public const int MouseId = -1;
    readonly Runtime rt;
    public Pointers(Runtime rt) { this.rt = rt; }

    public List<Pointer> Read()
    {
        var input = rt.Input;
        var h = rt.Screen.height;
        var list = new List<Pointer>();
        foreach (var t in input.touches)
            list.Add(new Pointer(t.fingerId, new Vector2(t.position.X, h - t.position.Y), t.phase == TouchPhase.Began,
                t.phase is TouchPhase.Ended or TouchPhase.Canceled));
        if (input.GetMouseButtonDown(0) || input.GetMouseButton(0) || input.GetMouseButtonUp(0))
        {
            var m = input.mousePosition;
            list.Add(new Pointer(MouseId, new Vector2(m.X, h - m.Y), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0) && !input.GetMouseButton(0)));
        }
        return list;
    }

    public void Hide(int id)
    {
        if (id == MouseId) rt.Input.HideMouseButton();
        else rt.Input.HideTouch(id);
    }

    public void HideAll()
    {
        rt.Input.HideAllTouches();
        rt.Input.HideMouseButton();
    }
}

using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Flow;

/// <summary>
/// The 3D collider a GUI element is measured from: a sphere (radius times the largest scale) or a
/// box (size times scale), with its centre offset from the object.
/// </summary>
internal readonly record struct GuiColliderShape(Collider collider, bool isSphere, Vector3 halfSize, Vector3 centerOffset)
{
    public static GuiColliderShape? Of(GameObject go)
    {
        foreach (var c in go.GetComponents<Collider>())
        {
            var kind = c.GetType().Name;
            if (kind is not ("SphereCollider" or "BoxCollider")) continue;
            // Unrotated elements: the world box of the shape is its size, centred on its centre.
            var b = c.bounds;
            return new GuiColliderShape(c, kind == "SphereCollider", b.extents, b.center - go.transform.position);
        }
        return null;
    }
}

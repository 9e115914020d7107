using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>The rigid body of a collider known only by the engine's base type.</summary>
public static class ColliderExtensions
{
    extension(Collider2D collider)
    {
        /// <summary>The rigid body the collider moves with: its own object's or the nearest parent's; none for a static collider.</summary>
        public Rigidbody2D? attachedRigidbody =>
            collider is ShapeCollider2D shape ? shape.attachedRigidbody : Rigidbody2D.FindFor(collider.transform);
    }

    extension(Collider collider)
    {
        public Rigidbody? attachedRigidbody =>
            collider is ShapeCollider shape ? shape.attachedRigidbody : Rigidbody.FindFor(collider.transform);
    }

    extension(Collision2D collision)
    {
        /// <summary>The other object's rigid body.</summary>
        public Rigidbody2D? rigidbody2D => collision.rigidbody as Rigidbody2D;
        /// <summary>This object's rigid body.</summary>
        public Rigidbody2D? otherRigidbody2D => collision.otherRigidbody as Rigidbody2D;
    }
}

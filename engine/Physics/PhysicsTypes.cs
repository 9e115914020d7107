using System.Numerics;

namespace Clinic.Engine;

/// <summary>Base of the 2D colliders; the physics layer provides the shapes.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
    /// <summary>The surface; none means the default (friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? sharedMaterial;

    /// <summary>Whether the collider contains a world point.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>Base of the 3D colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public abstract Bounds bounds { get; }
}

public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
    public Collider2D collider;
    public Collider2D otherCollider;
}

/// <summary>A 2D contact as seen from one of its two colliders.</summary>
public sealed class Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D collider = null!;
    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider = null!;
    /// <summary>The other body's velocity minus this one's at the contact point, taken when the contact began and before it was resolved.</summary>
    public Vector2 relativeVelocity;
    /// <summary>Contact points; each normal points away from the other collider, towards this one.</summary>
    public ContactPoint2D[] contacts = Array.Empty<ContactPoint2D>();
    /// <summary>The other object's rigid body component, when it has one.</summary>
    public Component? rigidbody;
    /// <summary>This object's rigid body component, when it has one.</summary>
    public Component? otherRigidbody;

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A 3D contact as seen from one of its two colliders.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider collider = null!;
    /// <summary>The other body's velocity minus this one's at the contact point, taken when the contact began and before it was resolved.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Contact points; each normal points away from the other collider, towards this one.</summary>
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    /// <summary>The other object's rigid body component, when it has one.</summary>
    public Component? rigidbody;

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

/// <summary>A simulation the engine steps once per physics step (the physics layer registers its worlds).</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation and raises contact callbacks.</summary>
    void Step(float dt);

    /// <summary>Drops every body of objects that are gone (called after destruction takes effect).</summary>
    void OnObjectsDestroyed();
}

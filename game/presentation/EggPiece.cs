using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Presentation;

/// <summary>A piece of the snake's egg shell: finds its collider, mesh, body and dust on its first frame for the snake's treatment.</summary>
public class EggPiece : Behaviour
{
    Collider2D? myCollider;
    Renderer? MyMR;
    Rigidbody2D? MyRB2D;
    ParticleSystem? MyPS;

    public Collider2D? Collider => myCollider;
    /// <summary>The piece's drawing: a mesh, or a sprite where the shell is drawn as sprites.</summary>
    public Renderer? Mesh => MyMR;
    public Rigidbody2D? Body => MyRB2D;
    public ParticleSystem? Particles => MyPS;

    protected override void Start()
    {
        myCollider = GetComponentInChildren<Collider2D>();
        MyMR = GetComponentInChildren<MeshRenderer>() ?? (Renderer?)GetComponentInChildren<SpriteRenderer>();
        MyRB2D = GetComponentInChildren<Rigidbody2D>();
        MyPS = GetComponentInChildren<ParticleSystem>();
    }
}

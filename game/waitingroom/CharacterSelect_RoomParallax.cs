using Clinic.Engine;

namespace Clinic.Game.WaitingRoom;

/// <summary>
/// Shifts decorations inside a room piece by how far the piece is from the camera, so that
/// things behind the windows lag and things up front run ahead as the room scrolls.
/// </summary>
public class CharacterSelect_RoomParallax : Behaviour
{
    [Serializable]
    public class ParallaxObject
    {
        public Transform? ObjectTransform;
        /// <summary>Local x shift per world unit of distance to the camera; below 0 for things farther away.</summary>
        public float ParallaxMultiplier = 0.1f;
        public float saveXPos;
    }

    public List<ParallaxObject> ParallaxObjects = new();

    protected override void Start()
    {
        foreach (var p in ParallaxObjects)
            if (p?.ObjectTransform != null) p.saveXPos = p.ObjectTransform!.localPosition.X;
    }

    // After every update, so the shift follows where the strip ended up this frame.
    protected override void LateUpdate()
    {
        var cam = CharacterSelect_Camera.CamTransform;
        if (cam == null) return;
        var distance = transform.position.X - cam!.position.X;
        foreach (var p in ParallaxObjects)
        {
            if (p?.ObjectTransform == null) continue;
            var t = p.ObjectTransform!;
            var local = t.localPosition;
            local.X = p.saveXPos + distance * p.ParallaxMultiplier;
            t.localPosition = local;
        }
    }
}

using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Scales the object so one atlas pixel is one reference-screen pixel (10 units over 1136 px by default).</summary>
public class MakePixelPerfectStandalone : Behaviour
{
    public float baseOrthoSize = 5;
    public float baseTargetScreenHeight = 1136;
    public float customScale = 1;

    protected override void Awake()
    {
        transform.localScale = Vector3.One * PixelScale(customScale, baseOrthoSize, baseTargetScreenHeight);
    }

    internal static float PixelScale(float customScale, float baseOrthoSize, float baseTargetScreenHeight) =>
        customScale * baseOrthoSize * 2f / baseTargetScreenHeight;
}

using System.Numerics;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/// <summary>The loop tests' scene: a black 320x240 view (24 px a unit) with a white block a unit wide at the centre.</summary>
static class BlockScene
{
    public static GameObject Make(Runtime rt, Engine.Texture2D pixels)
    {
        rt.InstallModules();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 5;
        cam.backgroundColor = new Engine.Color(0, 0, 0, 1);
        var block = new GameObject("block");
        block.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        block.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(pixels);
        return block;
    }
}

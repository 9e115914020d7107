using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Game.Tests;

/// <summary>A fresh engine over a throw-away content folder, with the game's statics back at their launch values.</summary>
public sealed class GameWorld : EngineRun
{
    /// <param name="gameArt">Reads the game's built art and sounds instead of an empty build.</param>
    public GameWorld(int width = 1280, int height = 720, Action<string>? writeContent = null, Rect? safeArea = null, float dpi = 160, bool gameArt = false)
        : base(Folder(writeContent, gameArt), s => Options(s.Paths, width, height, dpi, safeArea,
            components: [typeof(Game_Controller).Assembly, typeof(GameWorld).Assembly]))
    {
    }

    static ScratchContent Folder(Action<string>? writeContent, bool gameArt)
    {
        Game_Controller.ResetState();
        return new ScratchContent("clinic-game-tests", scenesFolder: true, builtContent: gameArt ? TestContent.Built : null, write: writeContent);
    }

    /// <summary>Steps until the condition holds (at most <paramref name="limit"/> frames); false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int limit = 2000) => Frames.Until(Rt, condition, limit) >= 0;

    /// <summary>An orthographic main camera looking down +z from z = -10, half-height 5.</summary>
    public Camera MainCamera() => Cameras.Main();

    public void Touch(int finger, TouchPhase phase, float x, float y) => Rt.InputFeed.Touch(finger, phase, new Vector2(x, y));

    public static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);

    protected override void AfterDispose() => Game_Controller.ResetState();
}

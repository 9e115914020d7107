namespace Clinic.Engine;

public sealed partial class Runtime
{
    RenderState? rendering;
    GuiState? gui;
    AtlasCache? atlases;
    GestureRecognizer? gestures;

    /// <summary>Renderers, global shader values and frame building.</summary>
    public RenderState Rendering => rendering ??= new RenderState(this);

    /// <summary>Global shader colours and floats of this run.</summary>
    public ShaderGlobals Shaders => Rendering.Globals;

    /// <summary>The immediate-mode GUI commands of this frame.</summary>
    public GuiState Gui => gui ??= new GuiState(this);

    public AtlasCache Atlases => atlases ??= new AtlasCache(this);

    /// <summary>Finger down/up and the two-finger swipe, from this run's touches.</summary>
    public GestureRecognizer Gestures => gestures ??= new GestureRecognizer(this);
}

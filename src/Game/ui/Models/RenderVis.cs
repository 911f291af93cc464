using Tidewright.Engine;

namespace Tidewright;

/// <summary>Keeps whether its object's renderer was drawn by any camera in the last frame.</summary>
public sealed class RenderVis : Behaviour
{
    private Renderer _renderer;

    public bool IsVisible { get; private set; }

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    // drawing marks the renderers a camera saw; the next frame reads the mark
    protected override void Update()
    {
        if (_renderer == null) _renderer = GetComponent<Renderer>();
        IsVisible = _renderer != null && _renderer.isVisible;
    }
}

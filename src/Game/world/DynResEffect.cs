using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Renders its camera at a fraction of the screen size. The registry of scene views hands it the factor,
/// already bounded to 0.01..1; the reduced target follows the factor when the camera draws.
/// </summary>
public class DynResEffect : Behaviour
{
    public float m_RTScaleFactor = 0.7f;
}

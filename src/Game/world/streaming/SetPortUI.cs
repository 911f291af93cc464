using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A port site in a world tile, named as the port it shows. The port model it loads through the sea scene's
/// manager becomes its child; <see cref="poolName"/> keeps the model's path.
/// </summary>
public sealed class SetPortUI : Behaviour
{
    /// <summary>The model path that loading the port gave.</summary>
    public string poolName = "";
}

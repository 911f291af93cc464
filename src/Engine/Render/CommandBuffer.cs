namespace Tidewright.Engine;

/// <summary>The points in a camera's frame where attached command lists run, in the order they come.</summary>
public enum CameraEvent
{
    /// <summary>After the clear (and the sky), before the opaque geometry.</summary>
    BeforeForwardOpaque,
    AfterForwardOpaque,
    /// <summary>After the opaque geometry and the projectors, before the transparent queues.</summary>
    BeforeImageEffectsOpaque,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    AfterEverything,
}

/// <summary>Targets a command names without holding them: the camera's current target.</summary>
public enum BuiltinRenderTextureType { None, CurrentActive, CameraTarget }

/// <summary>A texture, or one of the camera's own targets.</summary>
public readonly record struct RenderTargetIdentifier(Texture texture, BuiltinRenderTextureType builtin)
{
    public static implicit operator RenderTargetIdentifier(Texture t) => new(t, BuiltinRenderTextureType.None);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType b) => new(null, b);

    /// <summary>Whether it names the target the camera is drawing into.</summary>
    public bool isCameraTarget => texture is null && builtin is BuiltinRenderTextureType.CurrentActive or BuiltinRenderTextureType.CameraTarget;
}

/// <summary>
/// A named list of drawing commands that a camera runs at a <see cref="CameraEvent"/> of its frame. It holds copies
/// of one texture into another (or into the camera's target, stretched over its view).
/// </summary>
public sealed class CommandBuffer
{
    /// <summary>Beyond this a list refuses more commands: a list filled every frame and never cleared is a fault.</summary>
    public const int MaxCommands = 256;

    internal readonly record struct BlitCommand(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material);

    private readonly List<BlitCommand> _commands = new();
    private bool _toldFull;

    public string name { get; set; } = "";

    public int commandCount => _commands.Count;

    internal IReadOnlyList<BlitCommand> Commands => _commands;

    public void Clear()
    {
        _commands.Clear();
        _toldFull = false;
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through <paramref name="material"/> if given.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material = null)
    {
        if (_commands.Count >= MaxCommands)
        {
            if (!_toldFull) Log.Error($"Command list '{name}' is full ({MaxCommands} commands); further copies are dropped until it is cleared");
            _toldFull = true;
            return;
        }
        _commands.Add(new BlitCommand(source, destination, material));
    }

    public void Release() => Clear();

    public override string ToString() => $"{name} (CommandBuffer, {commandCount} commands)";
}

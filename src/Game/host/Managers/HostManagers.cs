namespace Tidewright;

// Managers whose behaviour arrives with their own features; each is registered by the start-up under its
// name so the registry, the getters and the scripts find it from the first frame.

/// <summary>The interface panels built by the scripts.</summary>
public class PanelManager : Manager { }

/// <summary>Music and sound effects.</summary>
public class SoundManager : Manager { }

/// <summary>Timers stepped once per frame (registered as "TimeManager").</summary>
public class TimerManager : Manager { }

/// <summary>The older socket path of the scripts.</summary>
public class NetworkManager : Manager { }

/// <summary>Resource bundles and built-in resources.</summary>
public class ResourceManager : Manager { }

/// <summary>The worker thread and its jobs.</summary>
public class ThreadManager : Manager { }

/// <summary>Named pools of scene objects.</summary>
public class ObjectPoolManager : Manager { }

/// <summary>Quality levels and what they switch.</summary>
public class QualityManager : Manager { }

/// <summary>Videos on the video panel.</summary>
public class VideoManager : Manager { }

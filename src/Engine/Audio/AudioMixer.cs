namespace Tidewright.Engine;

/// <summary>
/// A tree of groups under "Master" that sources send their sound to. A group's volume is in decibels and is
/// applied as a gain to everything sent to it and to its child groups; named parameters expose group volumes,
/// so code changes a volume by name without knowing the tree.
/// </summary>
public sealed class AudioMixer : Asset
{
    /// <summary>The quietest volume: at or below it a group is silent.</summary>
    public const float MinVolumeDb = -80f;
    public const float MaxVolumeDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        this.name = name ?? "";
        _groups.Add(new AudioMixerGroup(this, "Master", null));
    }

    public AudioMixerGroup master => _groups[0];

    /// <summary>Every group, "Master" first, then in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> ("Master" when null); null (logged) for a bad name or parent.</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup parent = null)
    {
        parent ??= master;
        if (string.IsNullOrEmpty(groupName) || groupName.Contains('/'))
        {
            Log.Error($"Mixer {name}: a group needs a name without '/' (got \"{groupName}\")");
            return null;
        }
        if (!ReferenceEquals(parent.audioMixer, this))
        {
            Log.Error($"Mixer {name}: the parent group {parent.name} belongs to another mixer");
            return null;
        }
        string path = parent.path + "/" + groupName;
        if (_groups.Any(g => g.path == path))
        {
            Log.Error($"Mixer {name}: there is already a group {path}");
            return null;
        }
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>The groups whose path ("Master/Music") contains <paramref name="subPath"/>, ignoring case, in group order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (subPath is null) return Array.Empty<AudioMixerGroup>();
        return _groups.Where(g => g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>Exposes the volume of a group under a parameter name; a name is exposed once.</summary>
    public bool ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (string.IsNullOrEmpty(parameter) || group is null || !ReferenceEquals(group.audioMixer, this))
        {
            Log.Error($"Mixer {name}: cannot expose \"{parameter}\" for group {group?.name ?? "null"}");
            return false;
        }
        if (!_exposed.TryAdd(parameter, group))
        {
            Log.Error($"Mixer {name}: the parameter \"{parameter}\" is already exposed");
            return false;
        }
        return true;
    }

    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Sets an exposed volume in decibels (kept within -80..20); false when the name is not exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (parameter is null || !_exposed.TryGetValue(parameter, out AudioMixerGroup g)) return false;
        if (float.IsNaN(value))
        {
            Log.Error($"Mixer {name}: \"{parameter}\" cannot be set to NaN");
            return false;
        }
        g.volumeDb = Math.Clamp(value, MinVolumeDb, MaxVolumeDb);
        return true;
    }

    /// <summary>The value of an exposed volume in decibels; false when the name is not exposed.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (parameter is not null && _exposed.TryGetValue(parameter, out AudioMixerGroup g))
        {
            value = g.volumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Linear gain of a volume in decibels; the quietest volume is silence.</summary>
    public static float DbToGain(float db) => db <= MinVolumeDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>One group of a mixer.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string groupName, AudioMixerGroup parent)
    {
        audioMixer = mixer;
        name = groupName;
        this.parent = parent;
        path = parent is null ? groupName : parent.path + "/" + groupName;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup parent { get; }

    /// <summary>"Master/..." down to this group.</summary>
    public string path { get; }

    /// <summary>This group's own volume in decibels; 0 until set through an exposed parameter.</summary>
    public float volumeDb { get; internal set; }

    /// <summary>The linear gain of everything sent here: this group's volume times its parents'.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (AudioMixerGroup x = this; x is not null; x = x.parent) g *= AudioMixer.DbToGain(x.volumeDb);
            return g;
        }
    }

    public override string ToString() => $"{path} ({audioMixer.name})";
}

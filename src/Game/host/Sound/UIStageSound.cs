using Tidewright.Engine;

namespace Tidewright;

/// <summary>An interface package item that is a sound.</summary>
public sealed class UISoundItem
{
    public readonly string url;
    public readonly AudioClip clip;

    public UISoundItem(string url, AudioClip clip)
    {
        this.url = url;
        this.clip = clip;
    }
}

/// <summary>
/// The interface stage's side of interface sounds: the interface toolkit answers package items by address
/// through <see cref="GetItemByURL"/> (a sound item, another item, or null), and the stage plays one-shots on
/// its own source, made on the first sound.
/// </summary>
public static class UIStageSound
{
    public const string StageObjectName = "UIStageAudio";

    /// <summary>Set by the interface toolkit; until then no interface sound is found.</summary>
    public static Func<string, object> GetItemByURL { get; set; }

    /// <summary>The stage's sound source, or null before the first interface sound.</summary>
    public static AudioSource audio => _audio != null ? _audio : null;

    private static AudioSource _audio;

    public static void PlayOneShotSound(AudioClip clip, float volumeScale)
    {
        if (clip == null) return;
        if (_audio == null)
        {
            var go = new GameObject(StageObjectName);
            GameObject.DontDestroyOnLoad(go);
            _audio = go.AddComponent<AudioSource>();
            _audio.playOnAwake = false;
        }
        _audio.PlayOneShot(clip, volumeScale);
    }
}

using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Music and sound effects (registered as "SoundManager"): the music plays looping on the manager object's own
/// source, effects play once at a point, interface sounds through the interface stage. Clips are cached by the
/// path they were asked for. The player's two choices live in preferences (read here, written by the scripts)
/// and the effect switch also sets the mixer's three effect volumes.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";
    public const float OnDb = 0f;
    public const float OffDb = -80f;

    /// <summary>The mixer volumes that the effect switch sets, in this order.</summary>
    public static readonly string[] EffectParameters = { "BattleSound", "EffectSound", "OtherSound" };

    /// <summary>The mixer group the music goes through.</summary>
    public const int MusicChannel = 1;

    private readonly Dictionary<string, UISoundItem> m_audioClipMap = new();
    private AudioSource m_audioSource;
    private readonly Hashtable sounds = new();
    private AudioMixerGroup[] m_audioMixerGroups;

    /// <summary>Whether battle sound effects may sound; on at every launch until the scripts set it.</summary>
    public bool SoundEffectIsPlaying = true;

    protected override void Start()
    {
        m_audioSource = OwnSource();
        if (m_audioSource.outputAudioMixerGroup != null)
            m_audioMixerGroups = m_audioSource.outputAudioMixerGroup.audioMixer.FindMatchingGroups("Master");
    }

    // the manager object's source, added if missing (also before the start step, for early callers)
    private AudioSource OwnSource()
    {
        if (m_audioSource != null) return m_audioSource;
        m_audioSource = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        return m_audioSource;
    }

    public AudioSource MainAudioSource() => m_audioSource;

    public bool GetBattleSoundEffectIsPlaying() => SoundEffectIsPlaying;

    /// <summary>Keeps the clip under the key unless the key holds one already.</summary>
    public void Add(string key, AudioClip value)
    {
        if (key is null || sounds.ContainsKey(key) || value == null) return;
        sounds.Add(key, value);
    }

    public AudioClip Get(string key) => key is not null && sounds[key] is AudioClip c && c != null ? c : null;

    /// <summary>
    /// Gives the clip at <paramref name="path"/> to <paramref name="func"/>: the cached one, else one loaded from its
    /// bundle (phones, later) or the built-in resources (at once). A clip that cannot be found calls nothing.
    /// </summary>
    public void LoadAudioClip(string path, Action<AudioClip> func)
    {
        AudioClip cached = Get(path);
        if (cached != null)
        {
            func?.Invoke(cached);
            return;
        }
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = ResManager;
            if (res == null)
            {
                Util.LogError(AppConst.IsEditModel ? $"LoadAudioClip {path}: there is no ResourceManager" : "");
                return;
            }
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, out _, Util.BundleMark, Util.SubAssetMark);
            res.LoadAsset<AudioClip>(bundle, new[] { asset }, (b, objects) =>
            {
                if (objects is not { Length: > 0 } || objects[0] is not AudioClip clip) return;
                func?.Invoke(clip);
                Add(path, clip);
            });
            return;
        }
        AudioClip found = Util.LoadAsset<AudioClip>(path, "", "BundleResources");
        if (found == null) return;
        func?.Invoke(found);
        Add(path, found);
    }

    /// <summary>Plays the music at <paramref name="path"/> in a loop, unless it is already the one playing.</summary>
    public void PlayBacksound(string path)
    {
        AudioSource music = OwnSource();
        // a plain substring test: the playing clip's name anywhere in the path counts as the same music
        if (music.clip != null && path is not null && path.Contains(music.clip.name, StringComparison.Ordinal)) return;
        StopBacksound();
        LoadAudioClip(path, clip =>
        {
            SetOutputAudioMixer(gameObject, MusicChannel);
            music.loop = true;
            music.clip = clip;
            music.Play();
        });
    }

    public void StopBacksound()
    {
        AudioSource music = OwnSource();
        if (music.clip == null) return;
        music.Stop();
        music.clip = null;
        GC.Collect();
    }

    public bool CanPlayBackSound() => PlayerPrefs.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => PlayerPrefs.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Plays a clip once at a point in the world when sound effects are on.</summary>
    public void Play(AudioClip clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <summary>Plays the interface sound at a package address once through the interface stage.</summary>
    public void PlaySoundByUI(string url, float volumeScale)
    {
        if (url is null) return;
        if (!m_audioClipMap.TryGetValue(url, out UISoundItem item))
        {
            if (UIStageSound.GetItemByURL?.Invoke(url) is not UISoundItem found) return;
            item = found;
            m_audioClipMap[url] = item;
        }
        UIStageSound.PlayOneShotSound(item.clip, volumeScale);
    }

    public void StopSoundByUI()
    {
        if (UIStageSound.audio != null) UIStageSound.audio.Stop();
    }

    /// <summary>Sends the object's source (added if missing) to mixer group number <paramref name="channel"/>.</summary>
    public void SetOutputAudioMixer(GameObject unit, int channel)
    {
        if (m_audioMixerGroups is null) return;
        if (unit == null)
        {
            Util.LogError(AppConst.IsEditModel ? "SetOutputAudioMixer: there is no object to route" : "");
            return;
        }
        AudioSource source = unit.GetComponent<AudioSource>() ?? unit.AddComponent<AudioSource>();
        if (channel < 0 || channel >= m_audioMixerGroups.Length)
        {
            Util.LogWarning(AppConst.IsEditModel ? $"SetOutputAudioMixer {unit.name}: there is no mixer group {channel} (the mixer has {m_audioMixerGroups.Length})" : "");
            return;
        }
        source.outputAudioMixerGroup = m_audioMixerGroups[channel];
    }

    /// <summary>Music volume 1 or 0.</summary>
    public void SwtichBGM(bool bState) => OwnSource().volume = bState ? 1f : 0f;

    /// <summary>The effect switch, and the mixer's effect volumes at 0 dB (on) or -80 dB (off).</summary>
    public void SwtichEff(bool bState)
    {
        SoundEffectIsPlaying = bState;
        foreach (string parameter in EffectParameters)
            if (m_audioMixerGroups is { Length: > 0 })
                m_audioMixerGroups[0].audioMixer.SetFloat(parameter, bState ? OnDb : OffDb);
    }
}

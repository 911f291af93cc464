using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The game's mixer: under "Master" the music (group 1, where the music source is sent) and the three effect
/// groups, whose volumes are exposed under their own names for the effect switch.
/// </summary>
public static class GameAudioMixer
{
    public const string MusicGroup = "Music";

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.AddGroup(MusicGroup);
        foreach (string name in SoundManager.EffectParameters)
            mixer.ExposeVolume(name, mixer.AddGroup(name));
        return mixer;
    }
}

/*
 * Checks the volume side of the mixer: a tree of groups under a master, found by path, with
 * volumes set in decibels through exposed names and turned into linear gain. GameLike builds the
 * tree that the look-up and parameter tests share. Nothing is played and no frame is run, so a
 * volume must be readable as soon as it is set.
 */
namespace Tidewright.Engine.Tests.Audio;

public class AudioMixerTests : AudioTest
{
    private static AudioMixer GameLike(out AudioMixerGroup music, out AudioMixerGroup battle)
    {
        var m = new AudioMixer("mix");
        music = m.AddGroup("Music");
        battle = m.AddGroup("BattleSound");
        m.AddGroup("EffectSound");
        m.AddGroup("OtherSound");
        m.ExposeVolume("BattleSound", battle);
        return m;
    }

    [Fact]
    public void GroupsAreFoundByPathInTheOrderTheyWereMade()
    {
        AudioMixer m = GameLike(out AudioMixerGroup music, out _);
        // Made last but nested under BattleSound, and still listed after OtherSound below: the
        // order is that of creation, not of a walk down the tree.
        AudioMixerGroup cannons = m.AddGroup("Cannons", m.FindMatchingGroups("BattleSound")[0]);

        Assert.Equal(new[] { "Master", "Music", "BattleSound", "EffectSound", "OtherSound", "Cannons" },
            m.FindMatchingGroups("Master").Select(g => g.name));
        // The group is named "Music" and the query is in lower case, so paths match without regard
        // to case.
        Assert.Same(music, m.FindMatchingGroups("master/music").Single());
        Assert.Equal("Master/BattleSound/Cannons", cannons.path);
        Assert.Empty(m.FindMatchingGroups("Nowhere"));
        Assert.Same(m, music.audioMixer);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-80f, -80f)]
    [InlineData(-6f, -6f)]
    [InlineData(-200f, -80f)]
    [InlineData(35f, 20f)]
    public void AnExposedVolumeIsKeptInDecibelsWithinItsRange(float set, float read)
    {
        AudioMixer m = GameLike(out _, out _);
        // A value out of range is accepted and clamped, not refused: -200 returns true and reads
        // back as -80.
        Assert.True(m.SetFloat("BattleSound", set));
        Assert.True(m.GetFloat("BattleSound", out float v));
        Assert.Equal(read, v);
    }

    [Fact]
    public void UnknownOrBadParametersChangeNothing()
    {
        AudioMixer m = GameLike(out _, out AudioMixerGroup battle);
        Assert.False(m.SetFloat("EffectSound", -80f)); // a group, but not exposed
        Assert.False(m.GetFloat("EffectSound", out float none));
        Assert.Equal(0f, none);
        Assert.True(m.SetFloat("BattleSound", -10f));
        Assert.False(m.SetFloat("BattleSound", float.NaN));
        Assert.Equal(-10f, battle.volumeDb);
        Assert.False(m.ExposeVolume("BattleSound", battle));

        Assert.Null(m.AddGroup("Music"));
        Assert.Null(m.AddGroup("a/b"));
        Assert.Null(m.AddGroup("Stray", new AudioMixer("other").master));
        // Seven calls above are refused, but only five errors start with this mixer's name, so
        // logging one refusal more or less breaks the count.
        Assert.Equal(5, Errors.Count(e => e.StartsWith("Mixer mix:")));
    }

    /// <summary>
    /// Gain is 10^(dB/20), so 20 dB gives 10. At -80 the formula would give 0.0001, which fails at
    /// four decimals: the floor has to be true silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    public void DecibelsBecomeGain(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToGain(db), 4);

    [Fact]
    public void AGroupsGainIncludesItsParents()
    {
        var m = new AudioMixer("mix");
        AudioMixerGroup battle = m.AddGroup("BattleSound");
        AudioMixerGroup cannons = m.AddGroup("Cannons", battle);
        m.ExposeVolume("Master", m.master);
        m.ExposeVolume("BattleSound", battle);
        m.SetFloat("Master", -6.0206f);
        m.SetFloat("BattleSound", -6.0206f);
        Assert.Equal(0.25f, cannons.gain, 4);
        // The gains multiply down the path, 0.5 * 0.5 = 0.25 above, so a master at the floor
        // silences the child whatever its parent's volume is.
        m.SetFloat("Master", -80f);
        Assert.Equal(0f, cannons.gain);
    }
}

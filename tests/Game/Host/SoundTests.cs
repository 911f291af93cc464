/*
 * Checks the sound manager on a simulated engine host: preferences, mixer volumes and routing,
 * effects at a point, the clip cache, interface sounds and music. SoundWorld builds the host, the
 * manager object and the mixer for tests that hand in ready-made clips. MusicTests and
 * BundledSoundTests use a ResourceWorld instead, so clips are loaded from content files or from a
 * bundle. The music source is placed on the manager object and given its mixer group before the
 * manager is added, because the manager takes over what it finds there.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Host;

/// <summary>A test build's world whose "GameManager" carries a music source sent to the game's mixer, and the sound manager.</summary>
public sealed class SoundWorld : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the host exists before the first engine
    /// object is created.
    /// </summary>
    public TestScope Scope { get; } = new();
    public GameObject Manager { get; }
    public SoundManager Sound { get; }
    /// <summary>
    /// Stays null in a world built without a mixer, so EffectVolumes needs a world built with one.
    /// </summary>
    public AudioMixer Mixer { get; }

    public SoundWorld(bool withMixer = true)
    {
        // Set before the manager is added, so that its creation and its start step already run
        // under this channel.
        SDKManager.currentChannel = 1000;
        Manager = new GameObject("GameManager");
        // The manager reaches the mixer through the group on this source. Without the source there
        // is nothing to route through, which is the case the last test of MusicTests covers.
        if (withMixer)
        {
            Mixer = GameAudioMixer.Create();
            Manager.AddComponent<AudioSource>().outputAudioMixerGroup = Mixer.master;
        }
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Scope.Host.Frame(0.125f); // the manager's start step; whole eighths keep the clock exact in floats
    }

    /// <summary>
    /// At 1000 samples a second the array length sets the duration: 0.5f gives 500 silent samples.
    /// The cast drops a fraction of a sample.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Keeps the order in which the manager lists its parameters. One the mixer doesn't know
    /// becomes NaN, which fails a comparison with 0 or -80 instead of passing for a volume.
    /// </summary>
    public float[] EffectVolumes() => SoundManager.EffectParameters.Select(p => Mixer.GetFloat(p, out float v) ? v : float.NaN).ToArray();

    public void Dispose() => Scope.Dispose();
}

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so clips and mixer values set in one test
    /// don't reach the next.
    /// </summary>
    private readonly SoundWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The null row stores no key and so covers the default, which is on. The row with 2 shows that
    /// the manager compares with 1 and doesn't take just any non-zero value as on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void BothPreferencesAreOnUnlessSetToAnotherValueThanOne(int? stored, bool on)
    {
        if (stored is int v)
        {
            PlayerPrefs.SetInt("Tidewright_BackSound", v);
            PlayerPrefs.SetInt("Tidewright_SoundEffect", v);
        }
        Assert.Equal(on, w.Sound.CanPlayBackSound());
        Assert.Equal(on, w.Sound.CanPlaySoundEffect());
    }

    [Fact]
    public void ThePreferencesAreReadApart()
    {
        // The effect key stays absent, so the effect getter has to fall back to on while the music
        // getter reads 0.
        PlayerPrefs.SetInt("Tidewright_BackSound", 0);
        Assert.False(w.Sound.CanPlayBackSound());
        Assert.True(w.Sound.CanPlaySoundEffect());
    }

    [Fact]
    public void TheEffectSwitchSetsTheThreeMixerVolumesToMinus80AndBackTo0()
    {
        Assert.True(w.Sound.GetBattleSoundEffectIsPlaying());
        Assert.Equal(new[] { 0f, 0f, 0f }, w.EffectVolumes());

        w.Sound.SwtichEff(false);
        Assert.False(w.Sound.GetBattleSoundEffectIsPlaying());
        Assert.Equal(new[] { -80f, -80f, -80f }, w.EffectVolumes());
        // At -80 the group's gain is exactly 0, so effects are silent. The music gain staying at 1
        // shows that the switch doesn't work through a group that music shares.
        Assert.Equal(0f, w.Mixer.FindMatchingGroups("EffectSound")[0].gain);
        Assert.Equal(1f, w.Mixer.FindMatchingGroups("Music")[0].gain);

        w.Sound.SwtichEff(true);
        Assert.Equal(new[] { 0f, 0f, 0f }, w.EffectVolumes());
    }

    [Fact]
    public void TheMusicSourceIsTheManagersOwnAndTheMusicSwitchSetsItsVolume()
    {
        AudioSource music = w.Sound.MainAudioSource();
        Assert.Same(w.Manager.GetComponent<AudioSource>(), music);
        w.Sound.SwtichBGM(false);
        Assert.Equal(0f, music.volume);
        w.Sound.SwtichBGM(true);
        Assert.Equal(1f, music.volume);
    }

    [Fact]
    public void SourcesAreSentToMixerGroupsByNumber()
    {
        var unit = new GameObject("ship");
        // The object has no source yet, so the call must add one before it can route it.
        w.Sound.SetOutputAudioMixer(unit, 2);
        AudioSource added = unit.GetComponent<AudioSource>();
        Assert.Equal("BattleSound", added.outputAudioMixerGroup.name);

        // An unknown number gives a warning and leaves the earlier routing in place. The single
        // source checked below shows that the second call reused the component.
        w.Sound.SetOutputAudioMixer(unit, 9);
        Assert.Equal("BattleSound", added.outputAudioMixerGroup.name);
        Assert.True(w.Scope.Logged(LogKind.Warning, "there is no mixer group 9"));
        Assert.Single(unit.GetComponents<AudioSource>());
    }

    [Fact]
    public void AnEffectAtAPointPlaysOnlyWhileTheEffectPreferenceIsOn()
    {
        AudioClip shot = SoundWorld.Clip("cannon");
        // The off case comes first, since Find would otherwise return the object left behind by
        // the on case.
        PlayerPrefs.SetInt("Tidewright_SoundEffect", 0);
        w.Sound.Play(shot, new Vector3(1, 2, 3));
        Assert.Null(GameObject.Find("One shot audio"));

        PlayerPrefs.SetInt("Tidewright_SoundEffect", 1);
        w.Sound.Play(shot, new Vector3(1, 2, 3));
        GameObject one = GameObject.Find("One shot audio");
        Assert.Equal(new Vector3(1, 2, 3), one.transform.position);
        Assert.True(one.GetComponent<AudioSource>().isPlaying);
        Assert.Same(shot, one.GetComponent<AudioSource>().clip);
    }

    [Fact]
    public void ClipsAreKeptUnderTheFirstPathTheyWereAskedFor()
    {
        AudioClip a = SoundWorld.Clip("a"), b = SoundWorld.Clip("b");
        w.Sound.Add("Sounds/a", a);
        // The first clip wins: this second Add under the same path is dropped, so handles already
        // given out keep matching the cache.
        w.Sound.Add("Sounds/a", b);
        w.Sound.Add("Sounds/none", null);
        Assert.Same(a, w.Sound.Get("Sounds/a"));
        Assert.Null(w.Sound.Get("Sounds/none"));
        AudioClip given = null;
        // A cached clip is handed over inside the call; no frame is stepped before given is
        // checked.
        w.Sound.LoadAudioClip("Sounds/a", c => given = c);
        Assert.Same(a, given);
        // A load without a callback has to pass quietly, as when a caller just wants the clip in
        // the cache.
        w.Sound.LoadAudioClip("Sounds/a", null);
    }

    [Fact]
    public void InterfaceSoundsComeFromTheStageAndOnlySoundItemsAreKept()
    {
        AudioClip click = SoundWorld.Clip("click", 0.5f);
        var asked = new List<string>();
        // The hook is static, so the finally block has to clear it, or later tests would look
        // items up through this lambda. The asked list shows which plays went to the lookup and
        // which were served from the cache.
        UIStageSound.GetItemByURL = url =>
        {
            asked.Add(url);
            return url switch
            {
                "ui://common/click" => new UISoundItem(url, click),
                "ui://common/picture" => "an image item",
                _ => null,
            };
        };
        try
        {
            w.Sound.StopSoundByUI(); // no stage source yet
            w.Sound.PlaySoundByUI("ui://common/missing", 1f);
            w.Sound.PlaySoundByUI("ui://common/missing", 1f);
            w.Sound.PlaySoundByUI("ui://common/picture", 1f);
            Assert.Null(UIStageSound.audio);

            w.Sound.PlaySoundByUI("ui://common/click", 0.5f);
            w.Sound.PlaySoundByUI("ui://common/click", 0.5f);
            // Five plays lead to four lookups. The missing address is asked for twice because a
            // failed lookup isn't remembered, while the second click comes from the cache.
            Assert.Equal(new[] { "ui://common/missing", "ui://common/missing", "ui://common/picture", "ui://common/click" }, asked);
            Assert.True(UIStageSound.audio.isPlaying);
            // No frame has passed since the play, so the source can fall silent only through this
            // call and not by reaching the clip's end.
            w.Sound.StopSoundByUI();
            Assert.False(UIStageSound.audio.isPlaying);
        }
        finally { UIStageSound.GetItemByURL = null; }
    }
}

public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// With bundle mode off a load finishes inside the call, so these tests check the clip straight
    /// after asking for it.
    /// </summary>
    private readonly ResourceWorld rw = new(bundleMode: false);
    private readonly SoundManager sound;
    private readonly AudioMixer mixer = GameAudioMixer.Create();

    /// <summary>
    /// The source starts out on the master group, so finding it on the Music group later proves
    /// that the manager rerouted it. The frame lets the manager start before a test uses it.
    /// </summary>
    public MusicTests()
    {
        rw.Host.AddComponent<AudioSource>().outputAudioMixerGroup = mixer.master;
        sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        rw.Frames(1);
        rw.WriteContent("Sounds/theme.wav", Wav(0.5f));
        rw.WriteContent("Sounds/battle.wav", Wav(0.25f));
    }

    public void Dispose() => rw.Dispose();

    /// <summary>
    /// Silent mono audio at 8000 samples a second: 0.25f gives 2000 samples.
    /// </summary>
    private static byte[] Wav(float seconds) => WavCodec.Encode16(new float[(int)(seconds * 8000)], 1, 8000);

    [Fact]
    public void MusicLoopsThroughTheMusicGroupAndAPathHoldingThePlayingNameChangesNothing()
    {
        AudioSource music = sound.MainAudioSource();
        sound.PlayBacksound("Sounds/theme");
        Assert.Equal("theme", music.clip.name);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal("Music", music.outputAudioMixerGroup.name);

        rw.Scope.Host.Frame(0.3f);
        // The position inside the 0.5 s clip serves as a marker: a restart would put it back to 0,
        // so an unchanged value proves that the music was left alone.
        float at = music.time;
        Assert.True(at > 0f);
        // the playing clip's name anywhere in the path counts as the same music, even inside another file name
        sound.PlayBacksound("Sounds/theme_night");
        sound.PlayBacksound("Other/theme");
        Assert.Equal("theme", music.clip.name);
        Assert.Equal(at, music.time);

        sound.PlayBacksound("Sounds/battle");
        Assert.Equal("battle", music.clip.name);
        Assert.Equal(0f, music.time);
        Assert.True(music.isPlaying);
        rw.Scope.Host.Frame(1f);
        Assert.True(music.isPlaying); // looping beyond the clip's length
    }

    [Fact]
    public void MissingMusicStopsTheOldOneAndStartsNothing()
    {
        AudioSource music = sound.MainAudioSource();
        sound.PlayBacksound("Sounds/theme");
        // The old music is dropped even though no new clip is found, so a wrong path leaves
        // silence and not the previous theme.
        sound.PlayBacksound("Sounds/nothing");
        Assert.Null(music.clip);
        Assert.False(music.isPlaying);

        sound.StopBacksound(); // nothing to stop
        bool called = false;
        // A load that finds nothing doesn't call back, so a caller can't use the callback as a
        // sign that the attempt has ended.
        sound.LoadAudioClip("Sounds/nothing", _ => called = true);
        Assert.False(called);
        Assert.Null(sound.Get("Sounds/nothing"));
    }

    [Fact]
    public void ABuiltInClipIsLoadedOnceAndCached()
    {
        AudioClip first = null, second = null;
        sound.LoadAudioClip("Sounds/battle", c => first = c);
        sound.LoadAudioClip("Sounds/battle", c => second = c);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, sound.Get("Sounds/battle"));
        // 2000 samples at 8000 a second make 0.25 s, compared to three decimals.
        Assert.Equal(0.25f, first.length, 3);
    }

    [Fact]
    public void WithoutAMixerGroupOnTheMusicSourceRoutingAndTheMixerAreLeftAlone()
    {
        using var plain = new SoundWorld(withMixer: false);
        var unit = new GameObject("ship");
        plain.Sound.SetOutputAudioMixer(unit, 1);
        Assert.Null(unit.GetComponent<AudioSource>());
        // The switch state is remembered even though there is no mixer whose volumes could change.
        plain.Sound.SwtichEff(false);
        Assert.False(plain.Sound.GetBattleSoundEffectIsPlaying());
    }
}

public sealed class BundledSoundTests : IDisposable
{
    private readonly ResourceWorld rw = new(bundleMode: true);
    private readonly SoundManager sound;

    /// <summary>
    /// The bundle and the manifest that names it are in place before Initialize, and the manager is
    /// added last.
    /// </summary>
    public BundledSoundTests()
    {
        rw.WriteBundle("sounds/click", ("Sounds/click.wav", WavCodec.Encode16(new float[800], 1, 8000)));
        rw.WriteManifest(("sounds/click", null));
        rw.Initialize();
        sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose() => rw.Dispose();

    [Fact]
    public void TwoLoadsBeforeTheFirstArrivesBothGetAClipAndTheFirstStoredStays()
    {
        var got = new List<AudioClip>();
        sound.LoadAudioClip("Sounds/click", got.Add);
        sound.LoadAudioClip("Sounds/click", got.Add);
        // Nothing has arrived yet, so both requests are under way before a clip is cached; this is
        // what makes the second arrival a duplicate.
        Assert.Empty(got);
        Assert.True(rw.RunUntil(() => got.Count == 2), "the clips never arrived");
        Assert.All(got, c => Assert.Equal("click", c.name));
        Assert.Same(got[0], sound.Get("Sounds/click"));

        AudioClip cached = null;
        sound.LoadAudioClip("Sounds/click", c => cached = c);
        // Served from the cache inside the call, with no frame stepped.
        Assert.Same(got[0], cached);
    }

    [Fact]
    public void AClipMissingFromItsBundleCallsNothing()
    {
        bool called = false;
        sound.LoadAudioClip("Sounds/boom", _ => called = true);
        // No signal marks a failed load, so the test gives it 30 frames and then checks that
        // neither a callback nor a cache entry came of it.
        rw.Frames(30);
        Assert.False(called);
        Assert.Null(sound.Get("Sounds/boom"));
    }
}

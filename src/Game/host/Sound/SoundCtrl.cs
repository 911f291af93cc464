using Tidewright.Engine;

namespace Tidewright;

/// <summary>Each time its object is enabled, switches the object's sound source on exactly when battle sound effects are on.</summary>
public class SoundCtrl : Behaviour
{
    private AudioSource nomalAudio;
    private SoundManager m_SoundMgr;

    protected override void Awake() => nomalAudio = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (m_SoundMgr == null) m_SoundMgr = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        if (nomalAudio != null) nomalAudio.enabled = m_SoundMgr.GetBattleSoundEffectIsPlaying();
    }
}

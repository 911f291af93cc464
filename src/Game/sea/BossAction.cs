using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A boss model's birth, standing and death: the animator's states with their effect objects, and the model's
/// sounds switched with the battle sound-effect setting each time the model becomes active.
/// </summary>
public class BossAction : Behaviour
{
    private const string IdleEffect = "idleeffect", BornEffect = "borneffect", DeadEffect = "deadeffect";

    /// <summary>The frame step watches the birth and clears its "born" parameter once it is under way.</summary>
    public bool CheckAnimator;
    private Animator animator;
    private string bornName = "born";
    private Transform idleeffect, borneffect, deadeffect;
    private AudioSource idleeffectAudio, borneffectAudio, deadeffectAudio;
    private SoundManager m_SoundMgr;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        (idleeffect, idleeffectAudio) = Effect(IdleEffect);
        (borneffect, borneffectAudio) = Effect(BornEffect);
        (deadeffect, deadeffectAudio) = Effect(DeadEffect);
    }

    private (Transform, AudioSource) Effect(string name)
    {
        foreach (Transform child in transform.Children)
            if (child.gameObject.name == name) return (child, child.gameObject.GetComponent<AudioSource>());
        return (null, null);
    }

    protected override void OnEnable()
    {
        if (m_SoundMgr == null) m_SoundMgr = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        bool on = m_SoundMgr.GetBattleSoundEffectIsPlaying();
        foreach (AudioSource a in new[] { idleeffectAudio, borneffectAudio, deadeffectAudio })
            if (a != null) a.enabled = on;
    }

    protected override void Update()
    {
        if (!CheckAnimator || animator == null) return;
        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        if (state.IsName(bornName) && state.normalizedTime > 0.1f) animator.SetBool(bornName, false);
    }

    public void PlayBorn()
    {
        if (animator == null) return;
        animator.Play("born");
        Show(borneffect, true);
        Show(idleeffect, true);
        Show(deadeffect, false);
    }

    public void PlayDead()
    {
        if (animator == null) return;
        animator.Play("dead");
        Show(borneffect, false);
        Show(idleeffect, false);
        Show(deadeffect, true);
    }

    /// <summary>Back to standing with every bool parameter cleared and every effect hidden, as a pooled model should wait.</summary>
    public void StandPlay()
    {
        if (animator == null) return;
        animator.Play("stand");
        // a bool write to a number parameter changes nothing, so those are passed over rather than warned
        foreach (AnimatorControllerParameter p in animator.parameters)
            if (p.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger) animator.SetBool(p.name, false);
        Show(idleeffect, false);
        Show(borneffect, false);
        Show(deadeffect, false);
    }

    private static void Show(Transform effect, bool value)
    {
        if (effect != null) effect.gameObject.SetActive(value);
    }
}

using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Drives a battle unit's animator: plays named states through their bool parameters, calls a finish callback
/// once the clip's length of real time has passed, and keeps the animator on the battle time scale. Every
/// driver sits in one process-wide registry that the battle controller steps once per frame.
/// </summary>
public class KXAction : IGame
{
    /// <summary>One play request.</summary>
    public struct CAnimator
    {
        public string name;
        public Callback callback;
        public Callback onFinish;
        public float length;
        public bool isStart;
        public bool isLoop;
    }

    /// <summary>Animations that blend in rather than restart when something else is played over them.</summary>
    public static readonly HashSet<string> mNoFadeList = new() { "stand", "sailing" };

    private static readonly Dictionary<Animator, KXAction> mActions = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<KXAction> mDeleteList = new();
    // the registry as it stood when a frame began: a finish callback may make or drop drivers
    private static readonly List<KXAction> _stepping = new();

    public Animator mAnimator;
    public string mAnimName = "";
    public float mPlaySpeed = 1f;
    public float mPlayTimer;
    public AnimatorStateInfo mAnimatorState;
    public CAnimator mCAnimator;
    public readonly Dictionary<string, AnimationClip> mAnimClips = new();

    public KXAction(Animator animator)
    {
        mAnimator = animator;
        AnimatorController controller = animator != null ? animator.runtimeAnimatorController : null;
        if (controller is null) return;
        mCAnimator.isStart = false;
        foreach (AnimationClip clip in controller.animationClips)
            if (clip is not null) mAnimClips[clip.name] = clip;
        mActions[animator] = this;
    }

    /// <summary>The animator's registered driver, or a new one; null without an animator.</summary>
    public static KXAction Get(Animator animator)
    {
        if (animator == null) return null;
        return mActions.TryGetValue(animator, out KXAction action) ? action : new KXAction(animator);
    }

    /// <summary>Queues the driver to leave the registry at the end of the next <see cref="Update"/>.</summary>
    public static void Remove(KXAction action)
    {
        if (action is not null) mDeleteList.Enqueue(action);
    }

    /// <summary>One frame of every driver; drivers whose animator is gone, and the queued ones, then leave.</summary>
    public static void Update()
    {
        if (mActions.Count == 0 && mDeleteList.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(mActions.Values);
        foreach (KXAction action in _stepping)
        {
            if (action.mAnimator == null) mDeleteList.Enqueue(action);
            else action.Step();
        }
        _stepping.Clear();
        while (mDeleteList.Count > 0)
        {
            KXAction action = mDeleteList.Dequeue();
            // a newer driver of the same animator stays
            if (action.mAnimator is not null && mActions.TryGetValue(action.mAnimator, out KXAction registered) && ReferenceEquals(registered, action))
                mActions.Remove(action.mAnimator);
        }
    }

    /// <summary>Whether the driver is in the registry (and so stepped each frame).</summary>
    public static bool IsRegistered(KXAction action) =>
        action?.mAnimator is not null && mActions.TryGetValue(action.mAnimator, out KXAction a) && ReferenceEquals(a, action);

    /// <summary>Plays a named animation; the finish callback runs once the length of real time has passed.</summary>
    /// <param name="lastTime">how long the play lasts in seconds; 0 or less takes the clip's length</param>
    public void Play(string animName, Callback onFinish = null, bool isLoop = false, float speed = 1f, float lastTime = 0f)
    {
        if (mAnimator == null || !mAnimator.enabled || string.IsNullOrEmpty(animName)) return;
        string previous = mAnimName;
        if (!string.IsNullOrEmpty(previous)) SetFlag(previous, false);
        SetFlag(animName, true);
        if (animName == previous) SetFlag(animName, false);
        // a model without the state keeps playing what it plays
        if (!mNoFadeList.Contains(previous ?? "") && !isLoop && mAnimator.HasState(0, Animator.StringToHash(animName)))
            mAnimator.Play(animName, 0, 0f);
        mPlaySpeed = speed;
        mPlayTimer = Time.realtimeSinceStartup;
        mAnimName = animName;
        mCAnimator = new CAnimator
        {
            name = animName,
            onFinish = onFinish,
            isStart = false,
            isLoop = isLoop,
            length = lastTime > 0f ? lastTime : GetAnimLength(animName),
        };
    }

    public void Start() { }

    /// <summary>One frame: the battle time scale, the start of the play, and the finish callback once due.</summary>
    public void Step()
    {
        if (mAnimator == null || !mAnimator.enabled || !mAnimator.gameObject.activeInHierarchy) return;
        mAnimator.speed = mPlaySpeed * BattleManage.TimeScaleValue;
        // nothing played yet: there is no state to wait for
        if (!mCAnimator.isStart && !string.IsNullOrEmpty(mAnimName))
        {
            mAnimatorState = mAnimator.GetNextAnimatorStateInfo(0);
            if (mAnimatorState.IsName(mAnimName))
            {
                SetFlag(mAnimName, false);
                mCAnimator.isStart = true;
            }
        }
        Callback finish = mCAnimator.onFinish;
        if (finish is null || Time.realtimeSinceStartup - mPlayTimer <= mCAnimator.length) return;
        // the name and loop of this request: the callback may start another play
        string name = mAnimName;
        bool loop = mCAnimator.isLoop;
        finish();
        if (!mNoFadeList.Contains(name ?? "") && !loop) SetFlag(name, false);
    }

    /// <summary>Forgets the finish callback and lowers the current animation's parameter.</summary>
    public void Break()
    {
        mCAnimator.onFinish = null;
        if (!string.IsNullOrEmpty(mAnimName) && mAnimator != null) SetFlag(mAnimName, false);
    }

    public void Reset()
    {
        if (mAnimator != null) mAnimator.speed = 1f;
        mAnimName = "";
    }

    public void Clear()
    {
        Reset();
        Remove(this);
    }

    public void SetSpeed(float speed) => mPlaySpeed = speed;

    public float GetSpeed() => mPlaySpeed;

    public string GetCurrAnimName() => mAnimName;

    /// <summary>The length in seconds of the controller's clip of that name; 0 without one.</summary>
    public float GetAnimLength(string animName) =>
        animName is not null && mAnimClips.TryGetValue(animName, out AnimationClip clip) ? clip.length : 0f;

    // only parameters the controller has: models without a state's parameter just keep playing
    private void SetFlag(string name, bool value)
    {
        if (string.IsNullOrEmpty(name) || mAnimator == null) return;
        AnimatorController c = mAnimator.runtimeAnimatorController;
        int i = c?.ParameterIndex(name) ?? -1;
        if (i < 0 || c.parameters[i].type is not (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)) return;
        mAnimator.SetBool(name, value);
    }
}

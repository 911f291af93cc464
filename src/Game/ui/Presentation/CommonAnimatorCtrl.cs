using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A commander or leader figure driven by the animator's "state": the model at <see cref="uri"/> (a built-in
/// resource) is placed under this object when a state is first asked for, and a "show" state that has played a
/// tenth of its length falls back to state 0, so the entrance plays once.
/// </summary>
public sealed class CommonAnimatorCtrl : Behaviour
{
    public const string StateParameter = "state";
    public const string ShowState = "show";

    public string uri;
    public GameObject leadObj;
    public Animator animator;

    public void ChangeAnimationState(int state)
    {
        if (animator == null && leadObj == null) PlaceModel();
        if (animator != null && animator.GetInteger(StateParameter) != state) animator.SetInteger(StateParameter, state);
    }

    private void PlaceModel()
    {
        GameObject template = string.IsNullOrEmpty(uri) ? null : Util.LoadAsset<GameObject>(uri);
        if (template == null) return;
        leadObj = Instantiate(template, transform);
        leadObj.transform.localPosition = Vector3.Zero;
        leadObj.transform.localRotation = Quaternion.Identity;
        animator = leadObj.GetComponentInChildren<Animator>(true);
    }

    protected override void Update()
    {
        if (animator == null) return;
        AnimatorStateInfo s = animator.GetCurrentAnimatorStateInfo(0);
        if (s.IsName(ShowState) && s.normalizedTime > 0.1f && animator.GetInteger(StateParameter) != 0) animator.SetInteger(StateParameter, 0);
    }
}

using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Shows one of its children, each a role named by its decimal id and driven by a <see cref="CommonAnimatorCtrl"/>:
/// the chosen one comes back to the turn it had at creation and plays state 12; the others are hidden with the
/// effects ("VFX_...") of their first child.
/// </summary>
public sealed class SwitchRole : Behaviour
{
    public List<GameObject> objs = new();
    public List<Vector3> orgEulerAngles = new();

    protected override void Awake()
    {
        objs.Clear();
        orgEulerAngles.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            Transform c = transform.GetChild(i);
            objs.Add(c.gameObject);
            orgEulerAngles.Add(c.localEulerAngles);
        }
    }

    public void SwitchToRoleByIndex(int leadId)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            GameObject o = objs[i];
            if (o == null) continue;
            CommonAnimatorCtrl ctrl = o.GetComponent<CommonAnimatorCtrl>();
            if (ctrl == null)
            {
                o.SetActive(false);
                continue;
            }
            if (!int.TryParse(o.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"SwitchRole on '{name}': the role '{o.name}' is not named by a decimal id");
            if (id == leadId)
            {
                o.SetActive(true);
                o.transform.localEulerAngles = orgEulerAngles[i];
                ctrl.ChangeAnimationState(LeaderSwitch.ChosenState);
                continue;
            }
            o.SetActive(false);
            if (o.transform.childCount == 0) continue;
            Transform first = o.transform.GetChild(0);
            for (int k = 0; k < first.childCount; k++)
            {
                Transform fx = first.GetChild(k);
                if (fx.name.StartsWith(AnimationEvent.EffectPrefix, StringComparison.Ordinal)) fx.gameObject.SetActive(false);
            }
        }
    }
}

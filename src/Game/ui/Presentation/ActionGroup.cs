using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>A waypoint of an <see cref="ActionGroup"/>: where to go, how fast, with which ease, and the animation index on the way.</summary>
public sealed class ActionItem
{
    public int actionIndex;
    /// <summary>Units per second towards this waypoint.</summary>
    public float speed = 1f;
    public Ease easeType = Ease.Linear;
    public Transform transform;
}

/// <summary>
/// Walks its object along waypoints: it turns towards the next one in 0.2 s, moves there at the waypoint's speed
/// with its ease and goes on when it arrives; with <see cref="_reverse"/> it walks back and forth, else it wraps
/// round. Each step's "actionIndex" goes to its object's animator. A move that arrives where it started completes
/// through the tween runner on a later step, so coinciding waypoints cannot call each other without end.
/// </summary>
public sealed class ActionGroup : Behaviour
{
    public const float TurnSeconds = 0.2f;

    public List<ActionItem> _actionGroup = new();
    public bool _autoPlay = true;
    public bool _reverse = true;
    public int _indexItem;
    public Animator _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_autoPlay) DOAction();
    }

    public void DOAction()
    {
        if (_actionGroup is null || _actionGroup.Count < 2) return;
        if ((uint)_indexItem >= (uint)_actionGroup.Count) _indexItem = 0;
        ActionItem from = _actionGroup[_indexItem];
        if (_reverse && _indexItem == _actionGroup.Count - 1) _actionGroup.Reverse();
        _indexItem = (_indexItem + 1) % _actionGroup.Count;
        ActionItem to = _actionGroup[_indexItem];
        if (from?.transform == null || to?.transform == null)
        {
            Log.Error($"ActionGroup on '{name}': waypoint {_indexItem} has no place; the walk stops");
            return;
        }
        // the move lasts distance / speed: no speed would never arrive
        if (!(to.speed > 0f) || float.IsInfinity(to.speed))
        {
            Log.Error($"ActionGroup on '{name}': waypoint {_indexItem} has a speed of {to.speed}; the walk stops");
            return;
        }
        if (_animator != null) _animator.SetInteger("actionIndex", to.actionIndex);
        Vector3 start = from.transform.position, end = to.transform.position;
        transform.position = start;
        transform.TweenLookAt(end, TurnSeconds).SetEase(Ease.Linear);
        transform.TweenMove(end, Vector3.Distance(start, end) / to.speed).SetEase(to.easeType).OnComplete(DOAction);
    }
}

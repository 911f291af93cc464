namespace Tidewright;

// The ship's animation driver over its model's animator.
public partial class ShipItem
{
    public KXAction mActorAction;

    partial void CreateActorAction() => mActorAction = new KXAction(mActorAnimator);

    partial void ClearActorAction()
    {
        if (mActorAction is null) return;
        mActorAction.Break();
        mActorAction.Clear();
    }
}

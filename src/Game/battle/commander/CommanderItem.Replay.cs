namespace Tidewright;

// The commander's side of a replay: the report player drives it; the operations are filled in with the replay.
public partial class CommanderItem
{
    public SkillBase ReportskillBase;
    public SkillEffect ReportskillEffect;
    public bool isPause;
    public bool isUiFinish;

    /// <summary>Plays the replayed skill's effect once its presentation has finished or been skipped.</summary>
    public virtual void ReportSkillEffect() { }

    /// <summary>The per-frame replay step.</summary>
    public virtual void ReportUpdate() { }

    private void ClearReplay()
    {
        ReportskillBase = null;
        ReportskillEffect = null;
        isPause = false;
        isUiFinish = false;
    }
}

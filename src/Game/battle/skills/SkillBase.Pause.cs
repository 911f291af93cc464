namespace Tidewright;

// A pausing skill stops the battle clock for its banner or its effects.
public partial class SkillBase
{
    private bool mPausedBattle;
    private int mScaleBeforePause = 1;

    /// <summary>Whether this skill has set the battle time scale to 0 and not yet given it back.</summary>
    public bool HasPausedBattle => mPausedBattle;

    public void PauseBattle()
    {
        if (!mPausedBattle)
        {
            mScaleBeforePause = BattleManage.TimeScaleValue > 0 ? BattleManage.TimeScaleValue : 1;
            mPausedBattle = true;
        }
        BattleManage.SetGameTimeScale(0);
    }

    /// <summary>The cast goes on: the panel is hidden and the scripts are told to restore the time scale.</summary>
    public void RecoverTimeScale()
    {
        mPausedBattle = false;
        SkillPanel.Show(m_battleMgr, false);
        Util.Brocast("RecoverTimeScale");
    }

    /// <summary>
    /// A paused cast that ends early (cancelled or cleared) gives the time scale back itself, since no later
    /// state will tell the scripts to.
    /// </summary>
    public void ResumeBattle()
    {
        if (!mPausedBattle) return;
        mPausedBattle = false;
        BattleManage.SetGameTimeScale(mScaleBeforePause);
        SkillPanel.Show(m_battleMgr, false);
        Util.Brocast("RecoverTimeScale");
    }
}

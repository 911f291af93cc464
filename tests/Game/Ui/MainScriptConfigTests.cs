/*
 * Runs the Lua main script and checks that afterwards the configuration manager holds effect data
 * and ship trails and the battle manager has a skill panel. Both managers are added before Main()
 * is called, because the script works on the managers it finds.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Ui;

public sealed class MainScriptConfigTests
{
    [Fact]
    public void The_main_script_starts_the_battle_configuration_with_its_effect_texts_and_skill_panel()
    {
        using var u = new UiScope();
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        ConfigManage config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        BattleManage battle = AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
        u.Lua.DoString("Game = nil; require 'main'; Main()");
        Assert.NotNull(config.GetEffectBase(BattleDefine.BulletPool));
        Assert.NotNull(config.GetBaseSkillEffect(EffectSort.Skill, 3101, 1));
        Assert.NotEmpty(config.ShipPosTrailList);
        Assert.NotNull(battle.SkillPanel);
    }
}

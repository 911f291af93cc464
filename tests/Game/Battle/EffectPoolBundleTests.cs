/*
 * Checks that loading progress waits for asset bundles, which arrive over later frames on Android.
 * One skill effect is configured by hand, so progress has a single step to take, from 0 to 1. The
 * manifest must be ready before InitPool asks for the template.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class EffectPoolBundleTests
{
    [Fact]
    public void On_the_phone_road_the_loading_stays_below_1_until_the_templates_bundles_arrive()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Assert.True(File.Exists(Path.Combine(Application.streamingAssetsPath, "StreamingAssets")), "the bundles are not built: run ./test.sh");
        // The platform is set before the managers are added, and the finally block puts it back
        // because it is shared with other tests.
        Application.platform = RuntimePlatform.Android;
        Resources.ResourceWorld.CleanStatics();
        try
        {
            ResourceManager res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            ObjectPoolManager pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
            BattleManage battle = data.Battle();
            bool ready = false;
            res.Initialize("StreamingAssets", () => ready = true);
            Assert.True(s.FramesUntil(() => ready));
            data.Config.ReadEffectJson("{\"Effect\":[{\"id\":3103,\"name\":\"r\",\"EffectUrl\":\"Prefabs/Effects/Skills/RepairCrews\"}]}");
            data.Config.ReadSkillEffectJson("{\"Skilleffect\":[" + SkillRow(3103) + "]}");
            // The list is filled directly, which leaves out the collecting of skills from ships.
            battle.BattleSkillEffect = new List<SkillEffect> { data.Config.GetBaseSkillEffect(EffectSort.Skill, 3103, 1) };

            // A leftover value, so the 0 checked below can only come from InitPool starting
            // afresh.
            battle.EffectLoadProcess = 0.5f;
            battle.InitPool(false);
            Assert.Equal(0f, battle.EffectLoadProcess);
            // No frame has run since the request, so the pool cannot exist yet.
            Assert.Null(pools.GetPool("3103"));
            Assert.True(s.FramesUntil(() => battle.EffectLoadProcess >= 1f));
            Assert.Equal(1f, battle.EffectLoadProcess);
            // The size is the row's InitSize of 2, not its MaxSize of 4.
            Assert.Equal(2, pools.GetPool("3103").poolSize);
        }
        finally
        {
            Resources.ResourceWorld.CleanStatics();
            Application.platform = RuntimePlatform.LinuxPlayer;
        }
    }

    /// <summary>
    /// Builds a pooled level 1 skill row, with the id serving as both item and effect. The reader
    /// is given a value for each field, and 3103 must match the resource read beside it for the
    /// template to be found.
    /// </summary>
    private static string SkillRow(int id) =>
        "{\"id\":1,\"ItemId\":" + id + ",\"lv\":1,\"name\":\"e\",\"Type\":0,\"EffectId\":" + id + ",\"PlayTime\":1,\"IsLoop\":0," +
        "\"IsPool\":1,\"InitSize\":2,\"MaxSize\":4,\"desc\":\"\",\"EffectBind\":1,\"offset\":\"(0;0;0)\",\"flyspeed\":0,\"flytype\":0," +
        "\"EffectNum\":1,\"SetDir\":0,\"SetParent\":0,\"PreEffect\":0,\"AfterEffect\":0,\"ChildPath\":\"\",\"Delay\":0," +
        "\"CameraShake\":0,\"CameraShakeTime\":0,\"IsShake\":0,\"EndTime\":0,\"CenterTime\":0,\"AfterEffectPlayTime\":0," +
        "\"OwnerAng\":0,\"EnemyAng\":0,\"maxSoundNum\":1000}";
}

/*
 * Enters a loaded battle twice and checks the plane that the ready state hangs under the main
 * camera. The camera is made before the first entry because the plane becomes its child, and
 * InitRes has already filled SkillPanel by then.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class SkillPlaneTests
{
    [Fact]
    public void The_ready_state_puts_one_hidden_skill_plane_under_the_main_camera_and_reuses_it()
    {
        using var b = new LoadedBattle();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        b.Battle.InitRes();
        Assert.NotNull(b.Battle.SkillPanel);
        b.Enter();
        GameObject plane = b.Battle.SkillPanelObj;
        Assert.NotNull(plane);
        Assert.Equal("battleres@SkillPlane", plane.name);
        Assert.Same(cam.transform, plane.transform.parent);
        Assert.False(plane.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), plane.transform.localPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(90f, 0f, 0f), plane.transform.localEulerAngles) < 1e-3f, $"{plane.transform.localEulerAngles}");

        // Shown by hand, so that the second entry has to hide it again; a child count of 1 then
        // rules out a second plane.
        plane.SetActive(true);
        b.Battle.ExitBattle();
        b.Enter();
        Assert.Same(plane, b.Battle.SkillPanelObj);
        Assert.False(plane.activeSelf);
        Assert.Equal(1, cam.transform.childCount);
    }
}

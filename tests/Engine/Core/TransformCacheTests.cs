/*
 * Checks that world positions, rotations and headings of transforms stay right when something
 * above them changes after they were read. The tests build a small chain of parents, read a world
 * value so that it may be kept, change one link and read again. Changes add up within a test, so
 * each expected value depends on the steps before it and the order matters. Copies are checked
 * too, since they must not share kept values with their source.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>World values read once are kept; every change above or at a transform must show at the next read.</summary>
public class TransformCacheTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parents with false, which keeps local values, so all three start at the origin without turn
    /// or scale.
    /// </summary>
    private static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        return (root, mid, leaf);
    }

    [Fact]
    public void A_read_world_position_follows_every_later_change_of_the_chain()
    {
        (Transform root, Transform mid, Transform leaf) = Chain();
        // The reads between the changes are part of the test: each gives the next change a kept
        // value to make stale.
        leaf.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.position);

        root.position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.position);
        mid.localEulerAngles = new Vector3(0, 90, 0); // +X turns to -Z, left-handed
        Near(new Vector3(0, 5, -1), leaf.position);
        root.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 5, -2), leaf.position);
        mid.Rotate(new Vector3(0, -90, 0));
        Near(new Vector3(2, 5, 0), leaf.position);
        Near(new Vector3(2, 5, 0), leaf.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, leaf.InverseTransformPoint(new Vector3(2, 5, 0)));

        var other = new GameObject("other").transform;
        other.position = new Vector3(-3, 0, 0);
        // Keeps the local (1, 0, 0), so under (-3, 0, 0) the leaf lands at (-2, 0, 0). The next
        // call passes true and keeps that world position instead.
        leaf.SetParent(other, false);
        Near(new Vector3(-2, 0, 0), leaf.position);
        leaf.SetParent(root, true);
        Near(new Vector3(-2, 0, 0), leaf.position);
        leaf.position = new Vector3(4, 4, 4);
        Near(new Vector3(4, 4, 4), leaf.position);
        // The root stands at (0, 5, 0) with scale 2, so the local value is (4, 4 - 5, 4) / 2 = (2,
        // -0.5, 2).
        Near(new Vector3(2, -0.5f, 2), leaf.localPosition);
    }

    [Fact]
    public void A_read_world_rotation_and_heading_follow_every_later_turn_or_move_of_the_chain()
    {
        (Transform root, Transform mid, Transform leaf) = Chain();
        // the heading read before and after each change, left-handed: a yaw of 90 turns +Z to +X
        (Action change, Vector3 heading)[] steps =
        {
            (() => { }, Vector3.UnitZ),
            (() => root.localEulerAngles = new Vector3(0, 90, 0), Vector3.UnitX),
            (() => mid.localRotation = Rotation.Euler(0, 90, 0), -Vector3.UnitZ),
            (() => leaf.Rotate(new Vector3(0, 90, 0)), -Vector3.UnitX),
            (() => root.rotation = Quaternion.Identity, -Vector3.UnitZ),
            // moves turn nothing
            (() => { root.position = new Vector3(5, 0, 0); mid.localScale = new Vector3(2, 2, 2); }, -Vector3.UnitZ),
            (() => leaf.SetParent(null, false), Vector3.UnitX),
            (() => leaf.SetParent(mid, false), -Vector3.UnitZ),
            (() => mid.SetParent(null, true), -Vector3.UnitZ),
            (() => root.localEulerAngles = new Vector3(0, 270, 0), -Vector3.UnitZ),
            (() => mid.SetParent(root, false), Vector3.UnitX),
        };
        foreach ((Action change, Vector3 heading) in steps)
        {
            // Reads before the change so that old values are there to go stale; without these
            // reads the step would prove nothing about keeping them.
            _ = leaf.forward;
            _ = leaf.rotation;
            change();
            Near(heading, leaf.forward);
            Near(heading, Vector3.Transform(Vector3.UnitZ, leaf.rotation));
        }
        // The yaws of mid and leaf, 90 each, would face -Z by themselves. Matching the leaf's +X
        // means the copy accounts for the root's 270 as well.
        GameObject copy = EngineObject.Instantiate(mid.gameObject);
        Near(leaf.forward, copy.transform.GetChild(0).forward);
    }

    [Fact]
    public void A_copy_has_its_own_world_values()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        // This read comes before the copy is made, so the source already has a world value that a
        // copy could wrongly take over.
        Near(new Vector3(11, 0, 0), child.position);

        GameObject copy = EngineObject.Instantiate(parent.gameObject);
        Transform copied = copy.transform.GetChild(0);
        copy.transform.position = new Vector3(-10, 0, 0);
        // The copied child keeps its local offset of 1, so -10 + 1 = -9, while the source stays at
        // 11.
        Near(new Vector3(-9, 0, 0), copied.position);
        Near(new Vector3(11, 0, 0), child.position);
    }
}

/*
 * Holds one mutable aim result, filled through the setters and blanked by Reset for another use.
 * Target guids stay in the order they were added, duplicates included.
 */
using System.Numerics;

namespace Tidewright;

/// <summary>The aim result of one cast: where, which way, how far and whom.</summary>
public class SkillSelectResult
{
    public Vector3 point;
    public Vector3 vector;
    public int radius;
    public int angle;
    public List<int> targetList = new();

    public void add(int guid) => targetList.Add(guid);

    public void addAll(List<int> guids)
    {
        if (guids is not null) targetList.AddRange(guids);
    }

    public Vector3 getPoint() => point;
    public void setPoint(Vector3 p) => point = p;
    public Vector3 getVector() => vector;
    public void setVector(Vector3 v) => vector = v;
    public int getRadius() => radius;
    public void setRadius(int r) => radius = r;
    public int getAngle() => angle;
    public void setAngle(int a) => angle = a;
    public List<int> getTargetList() => targetList;
    /// <summary>
    /// Keeps the caller's own list, not a copy, so a later Reset empties that list too; null
    /// becomes a new empty list.
    /// </summary>
    public void setTargetList(List<int> list) => targetList = list ?? new List<int>();

    public void Reset()
    {
        targetList.Clear();
        point = Vector3.Zero;
        vector = Vector3.Zero;
        radius = 0;
        angle = 0;
    }
}

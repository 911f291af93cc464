using Tidewright.Lua;

namespace Tidewright;

/// <summary>One model of a <see cref="RenderImage"/> whose bundle load waits or is under way.</summary>
public sealed class ModolInfo
{
    public int Index;
    public LuaFunction Fun;
    public string Url;
    /// <summary>The load was asked for when the record was made (the camera was ready).</summary>
    public bool HasLoad;
    public bool NeedRtl;

    public ModolInfo(int index, LuaFunction fun, string url, bool hasLoad, bool needRtl)
    {
        Index = index;
        Fun = fun;
        Url = url;
        HasLoad = hasLoad;
        NeedRtl = needRtl;
    }
}

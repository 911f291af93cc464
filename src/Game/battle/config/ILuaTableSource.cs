using Tidewright.Lua;

namespace Tidewright;

/// <summary>Where the configuration finds the scripts' tables by dotted global path ("gData.baseShip").</summary>
public interface ILuaTableSource
{
    /// <summary>A new handle to the table at the path, which the caller releases; null when there is none.</summary>
    LuaTable GetLuaTable(string path);
}

/// <summary>The tables of one Lua state, read without changing it.</summary>
public sealed class LuaStateTables : ILuaTableSource
{
    private readonly LuaState _state;

    public LuaStateTables(LuaState state) { _state = state; }

    public LuaTable GetLuaTable(string path) => _state is null || _state.IsClosed ? null : _state.GetTable(path, logMiss: false);
}

namespace Tidewright;

// Control and protection kinds: they act by being present, read by the ship's states, combat and skills.

/// <summary>Frozen: control state, no attack, no skill.</summary>
public class FrozenBuff : BuffBase
{
    public FrozenBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>No attack; its command carries the skill target.</summary>
public class GravatationBuff : BuffBase
{
    public GravatationBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Dive: takes no damage, cannot die, no debuffs.</summary>
public class DiviveBuff : BuffBase
{
    public DiviveBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>No debuffs.</summary>
public class SuperBuff : BuffBase
{
    public SuperBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Cannot die and ignores move orders while present; dies when it ends.</summary>
public class UnyieldingBuff : BuffBase
{
    public UnyieldingBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>No skill.</summary>
public class SilentBuff : BuffBase
{
    public SilentBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Stunned: control state, no attack, no skill.</summary>
public class VertigoBuff : BuffBase
{
    public VertigoBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Fear: control state, no attack, no skill.</summary>
public class FearBuff : BuffBase
{
    public FearBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Taunted by the caster: control state, no skill.</summary>
public class TauntBuff : BuffBase
{
    public TauntBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Passive skills of outfit source do not fire.</summary>
public class RemoveSuitBuff : BuffBase
{
    public RemoveSuitBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>No rage regained per second.</summary>
public class ReduceAngerBuff : BuffBase
{
    public ReduceAngerBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Charge.</summary>
public class AssaultBuff : BuffBase
{
    public AssaultBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

namespace Tidewright;

// Damage and rage modifiers: they act by being present, their strength the command's buffvalue per mille.

/// <summary>Ships that hit the holder gain no rage for the shot and lose rage.</summary>
public class RageAttNotAdd : BuffBase
{
    public RageAttNotAdd(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>More damage dealt while the holder's HP share exceeds the target's.</summary>
public class AttDamageAddPctOnHpMore : BuffBase
{
    public AttDamageAddPctOnHpMore(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>More damage dealt while the holder's HP share is below the target's.</summary>
public class AttDamageAddPctOnHpLess : BuffBase
{
    public AttDamageAddPctOnHpLess(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Less damage taken while the holder's HP share exceeds the attacker's.</summary>
public class SubDamageHpMore : BuffBase
{
    public SubDamageHpMore(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>More damage to targets holding a burning buff.</summary>
public class AddDamageToBurning : BuffBase
{
    public AddDamageToBurning(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Less damage taken from attackers holding the poison buff.</summary>
public class SubDamageToPoisoning : BuffBase
{
    public SubDamageToPoisoning(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Captain-count damage modifier.</summary>
public class SubDamageToCaptainLess : BuffBase
{
    public SubDamageToCaptainLess(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Captain-count damage modifier.</summary>
public class SubDamageToCaptainMore : BuffBase
{
    public SubDamageToCaptainMore(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Captain-count damage modifier.</summary>
public class AttDamageAddPctToCaptainLess : BuffBase
{
    public AttDamageAddPctToCaptainLess(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>Captain-count damage modifier.</summary>
public class AttDamageAddPctToCaptainMore : BuffBase
{
    public AttDamageAddPctToCaptainMore(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>More damage to targets holding the vertigo buff.</summary>
public class AddDamageToVertigo : BuffBase
{
    public AddDamageToVertigo(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

/// <summary>More damage to targets holding the frozen buff.</summary>
public class AddDamageToFrozen : BuffBase
{
    public AddDamageToFrozen(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
    }
}

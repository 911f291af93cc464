/*
 * Holds one set of ship attributes as plain integers, read and written either by field or by EAttr
 * id. A ShipItem keeps several of these: the base values, the current values, and two work records
 * in which it sums per-mille and flat buff changes. Access by id lets a buff name the attribute it
 * changes. The caps on HP and Rage live in Update alone, so code that writes a field directly must
 * keep the range itself. DeepClone makes the base copy after the first filling, and Clear empties
 * the work records before each recomputation.
 */
namespace Tidewright;

/// <summary>A ship's 34 integer attributes, addressed by <see cref="EAttr"/> id.</summary>
public class ShipAttr
{
    public int HP;
    public int MaxHP;
    public int Atk;
    public int Speed;
    public int ViewLength;
    public int Angle;
    public int AttackSpeed;
    public int AngleSpeed;
    public int Def;
    public int Rage;
    public int MaxRage;
    public int ProduceRage;
    public int MaxSupplyEnergy;
    public int AttackSupplyConsume;
    public int CritPct;
    public int AvoidPct;
    public int HitPct;
    public int CritDamage;
    /// <summary>
    /// Per mille of the damage dealt that comes back to the attacker as hull points: 150 on a hit
    /// of 1000 restores 150.
    /// </summary>
    public int SuckBlood;
    public int Absorb;
    public int ExtraDamage;
    /// <summary>
    /// Per mille of the damage taken that is sent back to the attacker. For a shot, the attacker's
    /// ReflexVoidPct is subtracted first.
    /// </summary>
    public int Reflex;
    /// <summary>
    /// Per-mille change of heals received through AddHP: 500 turns a heal of 100 into 150, -500
    /// into 50. The recomputation from buffs lets it stay negative.
    /// </summary>
    public int Treament;
    /// <summary>
    /// FillAttr writes the same start value here and to Rage, but only Rage is capped: a start of
    /// 150 with MaxRage 100 gives Rage 100 and InitRage 150.
    /// </summary>
    public int InitRage;
    public int Treament2;
    /// <summary>
    /// Rage the ship gains for a shot it fires that is not avoided.
    /// </summary>
    public int AngerAddOnAtt;
    /// <summary>
    /// Rage gained per percent of MaxHP lost in one hit: at 2, a hit worth 25 % of MaxHP gives 50.
    /// </summary>
    public int AngerAddOnDef;
    public int CritAvoidPct;
    public int CritAvoidDamage;
    public int DamageAddPct;
    public int DamageVoidPct;
    public int SkillHitPct;
    public int SkillVoidPct;
    public int ReflexVoidPct;

    /// <summary>The attribute's value; 0 for ids without a field and ids out of range.</summary>
    public int GetAttr(EAttr property) => property switch
    {
        EAttr.MaxHP => MaxHP,
        EAttr.HP => HP,
        EAttr.Atk => Atk,
        EAttr.Speed => Speed,
        EAttr.Angle => Angle,
        EAttr.ViewLength => ViewLength,
        EAttr.AttackSpeed => AttackSpeed,
        EAttr.AngleSpeed => AngleSpeed,
        EAttr.Def => Def,
        EAttr.MaxRage => MaxRage,
        EAttr.Rage => Rage,
        EAttr.ProduceRage => ProduceRage,
        EAttr.MaxSupplyEnergy => MaxSupplyEnergy,
        EAttr.AttackSupplyConsume => AttackSupplyConsume,
        EAttr.CritDamage => CritDamage,
        EAttr.CritPct => CritPct,
        EAttr.AvoidPct => AvoidPct,
        EAttr.HitPct => HitPct,
        EAttr.SuckBlood => SuckBlood,
        EAttr.Absorb => Absorb,
        EAttr.Reflex => Reflex,
        EAttr.ExtraDamage => ExtraDamage,
        EAttr.Treament => Treament,
        EAttr.AngerAddOnAtt => AngerAddOnAtt,
        EAttr.AngerAddOnDef => AngerAddOnDef,
        EAttr.InitRage => InitRage,
        EAttr.Treament2 => Treament2,
        EAttr.CritAvoidPct => CritAvoidPct,
        EAttr.CritAvoidDamage => CritAvoidDamage,
        EAttr.DamageAddPct => DamageAddPct,
        EAttr.DamageVoidPct => DamageVoidPct,
        EAttr.SkillHitPct => SkillHitPct,
        EAttr.SkillVoidPct => SkillVoidPct,
        EAttr.ReflexVoidPct => ReflexVoidPct,
        _ => 0,
    };

    /// <summary>Sets one attribute. HP and Rage are capped at MaxHP and MaxRage but have no lower bound here.</summary>
    public void Update(EAttr attr, int value)
    {
        // An id without a case changes nothing and raises no error, matching the 0 that GetAttr
        // returns for it.
        switch (attr)
        {
            // Lowering the maximum does not touch HP: with HP 500, a new MaxHP of 300 leaves HP at
            // 500 until HP is next set through this method.
            case EAttr.MaxHP: MaxHP = value; break;
            // The cap uses the MaxHP of this moment, so the maximum has to be set first. On a
            // fresh record MaxHP is 0, and setting HP to 500 would store 0.
            case EAttr.HP: HP = value >= MaxHP ? MaxHP : value; break;
            case EAttr.Atk: Atk = value; break;
            case EAttr.Speed: Speed = value; break;
            case EAttr.Angle: Angle = value; break;
            case EAttr.ViewLength: ViewLength = value; break;
            case EAttr.AttackSpeed: AttackSpeed = value; break;
            case EAttr.AngleSpeed: AngleSpeed = value; break;
            case EAttr.Def: Def = value; break;
            case EAttr.MaxRage: MaxRage = value; break;
            // Same rule as HP: MaxRage must already hold its value, or a positive rage is cut down
            // to the old maximum.
            case EAttr.Rage: Rage = value >= MaxRage ? MaxRage : value; break;
            case EAttr.ProduceRage: ProduceRage = value; break;
            case EAttr.MaxSupplyEnergy: MaxSupplyEnergy = value; break;
            case EAttr.AttackSupplyConsume: AttackSupplyConsume = value; break;
            case EAttr.CritDamage: CritDamage = value; break;
            case EAttr.CritPct: CritPct = value; break;
            case EAttr.AvoidPct: AvoidPct = value; break;
            case EAttr.HitPct: HitPct = value; break;
            case EAttr.SuckBlood: SuckBlood = value; break;
            case EAttr.Absorb: Absorb = value; break;
            case EAttr.Reflex: Reflex = value; break;
            case EAttr.ExtraDamage: ExtraDamage = value; break;
            case EAttr.Treament: Treament = value; break;
            case EAttr.AngerAddOnAtt: AngerAddOnAtt = value; break;
            case EAttr.AngerAddOnDef: AngerAddOnDef = value; break;
            case EAttr.InitRage: InitRage = value; break;
            case EAttr.Treament2: Treament2 = value; break;
            case EAttr.CritAvoidPct: CritAvoidPct = value; break;
            case EAttr.CritAvoidDamage: CritAvoidDamage = value; break;
            case EAttr.DamageAddPct: DamageAddPct = value; break;
            case EAttr.DamageVoidPct: DamageVoidPct = value; break;
            case EAttr.SkillHitPct: SkillHitPct = value; break;
            case EAttr.SkillVoidPct: SkillVoidPct = value; break;
            case EAttr.ReflexVoidPct: ReflexVoidPct = value; break;
        }
    }

    /// <summary>A copy with the same values, except Treament2, which the copy leaves 0.</summary>
    public ShipAttr DeepClone() => new()
    {
        HP = HP,
        MaxHP = MaxHP,
        Atk = Atk,
        Speed = Speed,
        ViewLength = ViewLength,
        Angle = Angle,
        AttackSpeed = AttackSpeed,
        AngleSpeed = AngleSpeed,
        Def = Def,
        Rage = Rage,
        MaxRage = MaxRage,
        ProduceRage = ProduceRage,
        MaxSupplyEnergy = MaxSupplyEnergy,
        AttackSupplyConsume = AttackSupplyConsume,
        CritPct = CritPct,
        AvoidPct = AvoidPct,
        HitPct = HitPct,
        CritDamage = CritDamage,
        SuckBlood = SuckBlood,
        Absorb = Absorb,
        ExtraDamage = ExtraDamage,
        Reflex = Reflex,
        Treament = Treament,
        InitRage = InitRage,
        AngerAddOnAtt = AngerAddOnAtt,
        AngerAddOnDef = AngerAddOnDef,
        CritAvoidPct = CritAvoidPct,
        CritAvoidDamage = CritAvoidDamage,
        DamageAddPct = DamageAddPct,
        DamageVoidPct = DamageVoidPct,
        SkillHitPct = SkillHitPct,
        SkillVoidPct = SkillVoidPct,
        ReflexVoidPct = ReflexVoidPct,
    };

    /// <summary>Zeroes every attribute but InitRage, Treament2, AngerAddOnAtt and AngerAddOnDef; returns this record.</summary>
    public ShipAttr Clear()
    {
        // Fields are written directly, so the order of these lines does not matter and no cap
        // comes into play.
        HP = 0;
        MaxHP = 0;
        Atk = 0;
        Speed = 0;
        ViewLength = 0;
        Angle = 0;
        AttackSpeed = 0;
        AngleSpeed = 0;
        Def = 0;
        Rage = 0;
        MaxRage = 0;
        ProduceRage = 0;
        MaxSupplyEnergy = 0;
        AttackSupplyConsume = 0;
        CritPct = 0;
        AvoidPct = 0;
        HitPct = 0;
        CritDamage = 0;
        SuckBlood = 0;
        Absorb = 0;
        ExtraDamage = 0;
        Reflex = 0;
        Treament = 0;
        CritAvoidPct = 0;
        CritAvoidDamage = 0;
        DamageAddPct = 0;
        DamageVoidPct = 0;
        SkillHitPct = 0;
        SkillVoidPct = 0;
        ReflexVoidPct = 0;
        // Returning the record lets a caller clear and use it in one expression.
        return this;
    }
}

namespace Tidewright;

/// <summary>The buff class of each kind of buff row.</summary>
public static class BuffKinds
{
    /// <summary>Whether the kind's class is an aura, whose change reaches friendly ships around its holder.</summary>
    public static bool IsAura(EActType kind) => kind is EActType.TYPE_RADDATTACKRATE or EActType.TYPE_RADDDEFRATE
        or EActType.TYPE_RADDAVOIDRATE or EActType.TYPE_RADDHITRATE or EActType.TYPE_RADDCRICTRATE or EActType.TYPE_RADDSPEEDRATE
        or EActType.TYPE_RSUBATTACKRATE or EActType.TYPE_RSUBDEFRATE or EActType.TYPE_RSUBAVOIDRATE or EActType.TYPE_RSUBHITRATE
        or EActType.TYPE_RSUBRDVIEWLENGRATE or EActType.TYPE_RSUBSPEEDRATE or EActType.TYPE_RADDATTACKSPEEDRATE
        or EActType.TYPE_RSUBATTACKSPEEDRATE;

    /// <summary>A new instance of the kind's class; null for TYPE_NONE and for a kind without a class.</summary>
    public static BuffBase Create(EActType kind, int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) => kind switch
    {
        EActType.TYPE_FROZEN => new FrozenBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_DOT => new DotBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_GRAVATATION => new GravatationBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBSPEED => new SubspeedBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_REPLYLIFE => new Replylife(id, guid, owner, caster, cmd),
        EActType.TYPE_DIVIVE => new DiviveBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUPER => new SuperBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_UNYIELDING => new UnyieldingBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SILENT => new SilentBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_VERTIGO => new VertigoBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_FEAR => new FearBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SHIELD => new ShieldBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDATTACK => new AddattackBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDDEF => new AdddefBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDAVOID => new AddavoidBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDHIT => new AddhitBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDRICTPCT => new AddRictPctBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDRICTDAMAGE => new AddrictDamageEBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBATTACK => new SubAttackBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBDEF => new SubdefBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBAVOID => new SubavoidBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBHIT => new SubhitBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBRICTPCT => new SubRictpctBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBRICTDAMAGE => new SubRictDamageBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBANGER => new SubAngerBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_REFLEX => new ReflexBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUCKHP => new SuckHpBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_TAUNT => new TauntBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDVIEWLENGTH => new AddViewLengthBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBTREATMENT => new SubTreatmentBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_REMOVESUIT => new RemoveSuitBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_REDUCRANGER => new ReduceAngerBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_HOLYSHIELD => new HolyShieldBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDTREATMENT => new AddTreamentBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ASSAULT => new AssaultBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDATTACKRATE => new RAddAttackRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDDEFRATE => new RAddDefRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDAVOIDRATE => new RAddAvoidRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDHITRATE => new RAddHitRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDCRICTRATE => new RAddCrictRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDSPEEDRATE => new RAddSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBATTACKRATE => new RSubAttackRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBDEFRATE => new RSubDefRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBAVOIDRATE => new RSubAvoidRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBHITRATE => new RSubHitRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBRDVIEWLENGRATE => new RSubViewLengthRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBSPEEDRATE => new RSubSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDATTACKSPEEDRATE => new AddAttackSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBATTACKSPEEDRATE => new SubAttackSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_CADDATTACKRATE => new AddConditionAttackRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_CADDDEFRATE => new AddConditionDefRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_CADDAVOIDRATE => new AddConditionAvoidRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDMAXHPRATE => new AddMaxHpRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDSPEED => new AddSpeedBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_CADDHITRATE => new AddConditionHitRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RADDATTACKSPEEDRATE => new RAddAttackSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RSUBATTACKSPEEDRATE => new RSubAttackSpeedRateBuff(id, guid, owner, caster, cmd),
        EActType.TYPE_RAGEATTNOTADD => new RageAttNotAdd(id, guid, owner, caster, cmd),
        EActType.TYPE_ATTDAMAGEADDPCTHPMORE => new AttDamageAddPctOnHpMore(id, guid, owner, caster, cmd),
        EActType.TYPE_ATTDAMAGEADDPCTHPLESS => new AttDamageAddPctOnHpLess(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBDAMAGEHPMORE => new SubDamageHpMore(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDDAMAGETOBURNING => new AddDamageToBurning(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBDAMAGETOPOISONING => new SubDamageToPoisoning(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBDAMAGETOCAPTAINLESS => new SubDamageToCaptainLess(id, guid, owner, caster, cmd),
        EActType.TYPE_SUBDAMAGETOCAPTAINMORE => new SubDamageToCaptainMore(id, guid, owner, caster, cmd),
        EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINLESS => new AttDamageAddPctToCaptainLess(id, guid, owner, caster, cmd),
        EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINMORE => new AttDamageAddPctToCaptainMore(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDDAMAGETOVERTIGO => new AddDamageToVertigo(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDDAMAGETOFROZEN => new AddDamageToFrozen(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDTREATMENTTOCASTER => new AddTreatmentToCaster(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDSKILLHITPCT => new AddSkillHitPct(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDSKILLVOIDPCT => new AddSkillVoidPct(id, guid, owner, caster, cmd),
        EActType.TYPE_ADDREFLEXVOIDPCT => new AddReflexVoidPct(id, guid, owner, caster, cmd),
        _ => null,
    };

    /// <summary>Whether the kind names a buff class.</summary>
    public static bool HasClass(EActType kind) => kind > EActType.TYPE_NONE && kind <= EActType.TYPE_ADDREFLEXVOIDPCT;
}

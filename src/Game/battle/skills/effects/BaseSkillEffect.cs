namespace Tidewright;

/// <summary>
/// One skill effect of one detail in one hit round. <see cref="WorkOut"/> works out whom it changes and how, and
/// <see cref="Create"/> then makes those changes, so an effect that fails part way changes nothing; it is
/// then dropped. Damage effects leave their rolls in <see cref="DamageSkillEffect.trueDamageItems"/> for the
/// casting state. Effects come at every cast, so a cast's effect objects are used again for the next
/// (<see cref="RunForSkill"/>); one that <see cref="Create"/> hands out is the caller's.
/// </summary>
public class BaseSkillEffect
{
    public BaseSkillDetailMsg mbaseSkillDetailMsg;
    public BaseSkillEffectMsg mbaseSkillEffectMsg;

    /// <summary>The caster: a ship, or a camp's commander.</summary>
    public WarUnit mOwner;

    public List<ShipItem> mTarget;
    public Source mskillsource;

    protected BattleManage m_battleMgr;

    // The changes to ships the constructors have worked out, made in this order once each has finished: one
    // list per thread (a battle steps on one), each effect's own at its end. A change may raise a trigger that
    // runs a further effect, whose changes go after and are gone again when it has made them.
    [ThreadStatic] private static List<Change> tChanges;
    private int mFirstChange;

    private enum ChangeKind : byte { Buff, Hp, Call, Rage, GoodBuffTime, Dispel, DispelDebuffs, DispelGoodBuffs, Own }

    // one change as data, not a closure: effects come at every cast
    private readonly record struct Change(ChangeKind Kind, ShipItem Ship, ICommandDefined Command = null, int Value = 0,
        BaseSkillEffect Effect = null);

    private static List<Change> Changes => tChanges ??= new List<Change>();

    // the heals this effect has sent, made again for its next use: a ship reads a heal's figures as it takes it
    private readonly List<AHPCommand> mHeals = new();
    private int mHealsSent;

    private void Reset(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
    {
        mbaseSkillDetailMsg = detail ?? new BaseSkillDetailMsg();
        mbaseSkillEffectMsg = effect;
        mOwner = owner;
        mTarget = targets ?? new List<ShipItem>();
        mskillsource = source;
        m_battleMgr = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        mFirstChange = Changes.Count;
        mHealsSent = 0;
    }

    /// <summary>
    /// Works out whom the effect changes and how, queueing the changes; the fields above are this use's. Two
    /// kinds read and update the skill's counters.
    /// </summary>
    protected virtual void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill) { }

    /// <summary>A change of the effect's own kind on a ship, made only once the whole effect has been worked out.</summary>
    protected void Later(ShipItem ship, ICommandDefined command) => Changes.Add(new Change(ChangeKind.Own, ship, command, Effect: this));

    /// <summary>Makes a change queued by <see cref="Later"/>.</summary>
    protected virtual void MakeOwn(ShipItem ship, ICommandDefined command) { }

    /// <summary>A heal command of this use of the effect, made or filled again.</summary>
    protected AHPCommand HealCommand(int hp, Source source, int sourceId, bool ignoreReduction)
    {
        if (mHealsSent == mHeals.Count) mHeals.Add(new AHPCommand(hp, source, sourceId, ignoreReduction));
        AHPCommand heal = mHeals[mHealsSent++];
        heal.Hp = hp;
        heal.source = source;
        heal.SourceId = sourceId;
        heal.bIgnore_SUBTREATMENT = ignoreReduction;
        return heal;
    }

    /// <summary>A command to a ship, sent once the whole effect has been worked out.</summary>
    protected void Send(ShipItem ship, ABUFFCommand cmd) => Changes.Add(new Change(ChangeKind.Buff, ship, cmd));

    protected void Send(ShipItem ship, AHPCommand cmd) => Changes.Add(new Change(ChangeKind.Hp, ship, cmd));

    protected void Send(ShipItem ship, CALLCommand cmd) => Changes.Add(new Change(ChangeKind.Call, ship, cmd));

    /// <summary>Rage gained (or lost, below 0) by a ship once the whole effect has been worked out.</summary>
    protected void LaterRage(ShipItem ship, int rage) => Changes.Add(new Change(ChangeKind.Rage, ship, Value: rage));

    /// <summary>Milliseconds more for a ship's newest good buff, once the whole effect has been worked out.</summary>
    protected void LaterGoodBuffTime(ShipItem ship, int ms) => Changes.Add(new Change(ChangeKind.GoodBuffTime, ship, Value: ms));

    /// <summary>Dispels every removable instance of a buff id on a ship, once the whole effect has been worked out.</summary>
    protected void LaterDispel(ShipItem ship, int buffId) => Changes.Add(new Change(ChangeKind.Dispel, ship, Value: buffId));

    protected void LaterDispelDebuffs(ShipItem ship) => Changes.Add(new Change(ChangeKind.DispelDebuffs, ship));

    protected void LaterDispelGoodBuffs(ShipItem ship) => Changes.Add(new Change(ChangeKind.DispelGoodBuffs, ship));

    // Each change is a whole command or call on one ship; one that fails there is that ship's own fault, and
    // the other targets still get theirs.
    private void MakeChanges()
    {
        List<Change> changes = Changes;
        int end = changes.Count;
        for (int i = mFirstChange; i < end; i++)
        {
            try
            {
                Make(changes[i]);
            }
            catch (Exception e)
            {
                Util.LogError($"Skill effect {Row}: a ship failed to take its change: {e}");
            }
        }
        DropChangesFrom(mFirstChange);
    }

    // the changes from the given one on are gone: made, or of an effect that failed
    private static void DropChangesFrom(int first)
    {
        List<Change> changes = Changes;
        if (changes.Count > first) changes.RemoveRange(first, changes.Count - first);
    }

    private static void Make(in Change c)
    {
        switch (c.Kind)
        {
            case ChangeKind.Buff: c.Ship.Command((ABUFFCommand)c.Command); break;
            case ChangeKind.Hp: c.Ship.Command((AHPCommand)c.Command); break;
            case ChangeKind.Call: c.Ship.Command((CALLCommand)c.Command); break;
            case ChangeKind.Rage: c.Ship.Updaterage(c.Value); break;
            case ChangeKind.GoodBuffTime: c.Ship.mShipBuff?.newGoodBuff?.AddBuffTime(c.Value / 1000f); break;
            case ChangeKind.Dispel: c.Ship.mShipBuff?.RemovebuffById(c.Value); break;
            case ChangeKind.DispelDebuffs: c.Ship.mShipBuff?.RemoveAllDebuff(); break;
            case ChangeKind.DispelGoodBuffs: c.Ship.mShipBuff?.RemoveAllbuff(); break;
            default: c.Effect.MakeOwn(c.Ship, c.Command); break;
        }
    }

    private string Row => $"{mbaseSkillEffectMsg?.effectType} (effect row {mbaseSkillEffectMsg?.id}) of detail {mbaseSkillDetailMsg.id}";

    /// <summary>The caster ship, or null when a commander casts.</summary>
    protected ShipItem OwnerShip => mOwner as ShipItem;

    protected int Effect1 => mbaseSkillDetailMsg.effect1;
    protected int Effect2 => mbaseSkillDetailMsg.effect2;
    protected int Effect3 => mbaseSkillDetailMsg.effect3;
    protected int Effect4 => mbaseSkillDetailMsg.effect4;
    protected int Effect5 => mbaseSkillDetailMsg.effect5;
    protected int Effect6 => mbaseSkillDetailMsg.effect6;
    protected int Effect7 => mbaseSkillDetailMsg.effect7;

    /// <summary>The detail's targets that still exist; a target slot left empty is passed over.</summary>
    protected LiveTargets Targets => new(mTarget);

    /// <summary>A walk over the targets for foreach, made on the stack: effects come at every cast.</summary>
    protected readonly struct LiveTargets(List<ShipItem> targets)
    {
        public Enumerator GetEnumerator() => new(targets);

        public struct Enumerator(List<ShipItem> targets)
        {
            private List<ShipItem>.Enumerator _inner = targets.GetEnumerator();

            public readonly ShipItem Current => _inner.Current;

            public bool MoveNext()
            {
                while (_inner.MoveNext())
                    if (_inner.Current is not null) return true;
                return false;
            }
        }
    }

    /// <summary>The buff command a detail describes: id effect1, effect2 ms, value effect3, effect4, effect5.</summary>
    protected ABUFFCommand DetailBuff(ShipItem skilltarget) =>
        new(Effect1, Effect2, Effect3, Effect4, Effect5, mOwner, mskillsource, skilltarget);

    /// <summary>The sender id of heals and damage: the caster's unit id, 0 without a caster.</summary>
    protected int OwnerId => mOwner?.WarUnitId ?? 0;

    /// <summary>
    /// The caster's heals are raised by its treatment-to-caster buff, unless a commander's skill made them.
    /// </summary>
    protected int HealBonus(int amount)
    {
        if (mskillsource == Source.commander) return amount;
        BuffBase b = OwnerShip?.mShipBuff?.FindBuffByType(EActType.TYPE_ADDTREATMENTTOCASTER);
        if (b?.mbuff is null) return amount;
        return BattleTool.FloorToInt(amount * (1f + b.mbuff.buffvalue / 1000f));
    }

    /// <summary>floor((maxHp / 1000) × rate): the division comes first, as the rules write it.</summary>
    protected static int ShareOfMaxHp(int maxHp, int rate) => BattleTool.FloorToInt(maxHp / 1000f * rate);

    /// <summary>floor(value × rate / 1000): the integers are multiplied first, in 64 bits.</summary>
    protected static int PerMille(int value, int rate) => BattleTool.FloorToInt((float)((long)value * rate) / 1000f);

    /// <summary>The ships of a camp in table order, the dead among them when asked.</summary>
    protected IEnumerable<ShipItem> CampShips(EBattleCamp camp, bool withDead)
    {
        if (m_battleMgr == null) yield break;
        foreach (ShipItem s in m_battleMgr.GetAllShip().Values)
            if (s is not null && s.Camp == camp && (withDead || !s.IsDead())) yield return s;
    }

    /// <summary>The caster's current attack, or the summed attack of a commander's living ships.</summary>
    protected int CasterAttack()
    {
        if (OwnerShip is { } ship) return ship.GetCurrAttr().Atk;
        if (mOwner is null) return 0;
        long sum = 0;
        foreach (ShipItem s in CampShips(mOwner.Camp, false)) sum += s.GetCurrAttr().Atk;
        return BattleTool.Clamp32(sum);
    }

    /// <summary>
    /// Builds and runs the effect of the detail's effect type; null for a type without an effect class or
    /// for an effect that could not be run, which is logged. The two counters are the skill's, updated in place.
    /// </summary>
    public static BaseSkillEffect Create(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets,
        Source source, ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (detail is null || effect is null)
        {
            Util.LogError($"Skill effect not run: detail {detail?.id.ToString() ?? "none"} has no effect row");
            return null;
        }
        BaseSkillEffect made = Take(effect.effectType);
        if (made is null) return null;
        made.Reset(detail, effect, owner, targets, source);
        try
        {
            made.WorkOut(skilltarget, ref BuffNumByHp, ref BuffNumByKill);
        }
        catch (Exception e)
        {
            Util.LogError($"Skill effect {effect.effectType} (effect row {effect.id}) of detail {detail.id} failed while it was worked out; " +
                $"nothing of it is applied: {e}");
            DropChangesFrom(made.mFirstChange);
            GiveBackDamage(DamageOf(made));
            GiveBack(made);
            return null;
        }
        made.MakeChanges();
        return made;
    }

    // effects of each kind given back, for the next cast; per thread as the changes are
    [ThreadStatic] private static Stack<BaseSkillEffect>[] tSpare;

    private static BaseSkillEffect Take(EBUFFType type)
    {
        Stack<BaseSkillEffect>[] spare = tSpare;
        if (spare is not null && (uint)type < (uint)spare.Length && spare[(int)type] is { Count: > 0 } kind)
        {
            BaseSkillEffect e = kind.Pop();
            e.Restart();
            return e;
        }
        return type switch
        {
            EBUFFType.FIXATT => new FIXATTeffect(),
            EBUFFType.ADDBUFF => new ADDBUFFeffect(),
            EBUFFType.RECOVERHP => new RECOVERHPeffect(),
            EBUFFType.RECOVERHP2 => new RECOVERHP2effect(),
            EBUFFType.CALL => new CALLeffect(),
            EBUFFType.REDUCEHP => new REDUCEHPeffect(),
            EBUFFType.REDUCEADD => new REDUCEADDeffect(),
            EBUFFType.PREATT => new PREATTeffect(),
            EBUFFType.REDUCEALLDEBUFF => new REDUCEALLDEBUFFeffect(),
            EBUFFType.HPADDBUFF => new HPADDBUFFeffect(),
            EBUFFType.KILLADDBUFF => new KILLADDBUFFeffect(),
            EBUFFType.SKILLADDBUFF => new SKILLADDBUFFeffect(),
            EBUFFType.ASSAULT => new ASSAULTeffect(),
            EBUFFType.ADDRAGE => new ADDRAGEeffect(),
            EBUFFType.REDUCERAGE => new REDUCERAGEeffect(),
            EBUFFType.REDUCEALLBUFF => new REDUCEALLBUFF(),
            EBUFFType.ADDNEWGOODBUFFTIME => new ADDNEWGOODBUFFTIMEeffect(),
            EBUFFType.SELFDETOATE => new SELFDETOATEEeffect(),
            EBUFFType.PREATTANFRECOVER => new PREATTANFRECOVEReffect(),
            EBUFFType.RECOVERHP3 => new RECOVERHP3effect(),
            EBUFFType.FIXADDRAGE => new ADDFIXRAGEeffect(),
            EBUFFType.FIXREDUCERAGE => new REDUCEFIXRAGEeffect(),
            EBUFFType.REVIVAL => new RevivalEffect(),
            _ => null,
        };
    }

    /// <summary>Back to the state of an effect just made, before it is used again.</summary>
    private protected virtual void Restart() { }

    // the effect is done with and its damage list is someone else's: it serves the next effect of its kind
    private static void GiveBack(BaseSkillEffect e)
    {
        EBUFFType type = e.mbaseSkillEffectMsg.effectType;
        if (e is DamageSkillEffect d) d.trueDamageItems = null;
        e.mbaseSkillDetailMsg = null;
        e.mbaseSkillEffectMsg = null;
        e.mOwner = null;
        e.mTarget = null;
        Stack<BaseSkillEffect>[] spare = tSpare ??= new Stack<BaseSkillEffect>[(int)EBUFFType.REVIVAL + 1];
        if ((uint)type >= (uint)spare.Length) return;
        (spare[(int)type] ??= new Stack<BaseSkillEffect>()).Push(e);
    }

    /// <summary>The same, for callers whose skill keeps no counters.</summary>
    public static BaseSkillEffect Create(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets,
        Source source, ShipItem skilltarget)
    {
        int hp = 0, kill = 0;
        return Create(detail, effect, owner, targets, source, skilltarget, ref hp, ref kill);
    }

    /// <summary>
    /// The effect of a detail in a hit round of the skill's cast: the skill's unit casts with its source at its
    /// target ship, and its two counters are updated in place. Returns the damage entries, or null.
    /// </summary>
    public static List<TrueDamageItem> RunForSkill(SkillBase skill, BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, List<ShipItem> targets)
    {
        if (skill is null) return null;
        BaseSkillEffect made = Create(detail, effect, skill.warunit, targets, skill.msource, skill.targetShip, ref skill.BuffNumByHp,
            ref skill.BuffNumByKill);
        if (made is null) return null;
        List<TrueDamageItem> damage = DamageOf(made);
        GiveBack(made);
        return damage;
    }

    /// <summary>The damage entries an effect produced, or none: what the casting state collects.</summary>
    public static List<TrueDamageItem> DamageOf(BaseSkillEffect effect) => (effect as DamageSkillEffect)?.trueDamageItems;

    /// <summary>
    /// Takes back the damage list of an effect whose entries have been collected, for the next damage effect;
    /// the effect must not be read again.
    /// </summary>
    public static void GiveBackDamage(List<TrueDamageItem> damage)
    {
        if (damage is null) return;
        damage.Clear();
        (tDamageLists ??= new Stack<List<TrueDamageItem>>()).Push(damage);
    }

    // damage lists given back, per thread as the changes are
    [ThreadStatic] private static Stack<List<TrueDamageItem>> tDamageLists;

    private protected static List<TrueDamageItem> TakeDamageList() =>
        tDamageLists is { Count: > 0 } spare ? spare.Pop() : new List<TrueDamageItem>();
}

/// <summary>An effect whose damage waits for the casting state to apply it.</summary>
public abstract class DamageSkillEffect : BaseSkillEffect
{
    public List<TrueDamageItem> trueDamageItems = TakeDamageList();

    private protected override void Restart() => trueDamageItems = TakeDamageList();
}

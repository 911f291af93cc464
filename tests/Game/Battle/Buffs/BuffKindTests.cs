/*
 * Checks how a buff kind becomes a buff object. One test takes the long way: it picks a row of the
 * game data for each kind, offers it to a ship and looks the stored buff up again, so data,
 * admission and lookup must agree. The others call BuffKinds.Create directly with a hand-built
 * command and inspect what it returns, without adding it to the ship. Each test disposes of its
 * own BuffBay.
 */
namespace Tidewright.Game.Tests.Battle.Buffs;

public class BuffKindTests
{
    [Fact]
    public void Every_buff_kind_has_a_row_in_the_game_data_that_a_ship_takes()
    {
        using var bay = new BuffBay();
        using var data = new BattleData();
        var kinds = new Dictionary<EActType, int>();
        foreach (object key in data.Keys("baseSkillBuff"))
        {
            BaseSkillBuffMsg row = bay.Config.GetBuff((int)key);
            Assert.NotNull(row);
            // TryAdd keeps the first row met for a kind and ignores later ones, so one id stands
            // for the kind however many rows share it.
            kinds.TryAdd(row.buffType, row.id);
        }
        ShipItem caster = bay.Ship(EBattleCamp.B);
        for (int k = 1; k <= 73; k++)
        {
            var kind = (EActType)k;
            Assert.True(kinds.TryGetValue(kind, out int id), $"no buff row of kind {kind}");
            // A new ship for each kind keeps the protection, reject list or control state of one
            // buff from deciding the next offer.
            ShipItem ship = bay.Ship();
            bay.Offer(ship, id, 3000, 100, caster, effect4: 500);
            BuffBase b = ship.mShipBuff.FindBuffById(id);
            Assert.True(b is not null, $"buff {id} of kind {kind} was not taken");
            Assert.Same(b, ship.mShipBuff.FindBuffByType(kind));
        }
    }

    /// <summary>
    /// The change cannot be told from the kind's name: TYPE_RADDATTACKSPEEDRATE goes with
    /// TYPE_RUBATTR and TYPE_RSUBATTACKSPEEDRATE with TYPE_RDDATTR. The rows fix each pair.
    /// </summary>
    [Theory]
    [InlineData(EActType.TYPE_FROZEN, typeof(FrozenBuff), EAttr.None, EATTRChange.TYPE_NONE)]
    [InlineData(EActType.TYPE_DOT, typeof(DotBuff), EAttr.HP, EATTRChange.TYPE_LUBATTR)]
    [InlineData(EActType.TYPE_REPLYLIFE, typeof(Replylife), EAttr.HP, EATTRChange.TYPE_LDDATTR)]
    [InlineData(EActType.TYPE_SUBANGER, typeof(SubAngerBuff), EAttr.Rage, EATTRChange.TYPE_SUBATTR)]
    [InlineData(EActType.TYPE_SUBTREATMENT, typeof(SubTreatmentBuff), EAttr.Treament, EATTRChange.TYPE_SUBATTR)]
    [InlineData(EActType.TYPE_HOLYSHIELD, typeof(HolyShieldBuff), EAttr.Absorb, EATTRChange.TYPE_ADDATTR)]
    [InlineData(EActType.TYPE_RSUBRDVIEWLENGRATE, typeof(RSubViewLengthRateBuff), EAttr.ViewLength, EATTRChange.TYPE_RUBATTR)]
    [InlineData(EActType.TYPE_RADDATTACKSPEEDRATE, typeof(RAddAttackSpeedRateBuff), EAttr.AttackSpeed, EATTRChange.TYPE_RUBATTR)]
    [InlineData(EActType.TYPE_RSUBATTACKSPEEDRATE, typeof(RSubAttackSpeedRateBuff), EAttr.AttackSpeed, EATTRChange.TYPE_RDDATTR)]
    [InlineData(EActType.TYPE_ADDMAXHPRATE, typeof(AddMaxHpRateBuff), EAttr.MaxHP, EATTRChange.TYPE_ADDATTR)]
    [InlineData(EActType.TYPE_ADDTREATMENTTOCASTER, typeof(AddTreatmentToCaster), EAttr.Treament2, EATTRChange.TYPE_ADDATTR)]
    [InlineData(EActType.TYPE_ADDREFLEXVOIDPCT, typeof(AddReflexVoidPct), EAttr.ReflexVoidPct, EATTRChange.TYPE_ADDATTR)]
    [InlineData(EActType.TYPE_RAGEATTNOTADD, typeof(RageAttNotAdd), EAttr.None, EATTRChange.TYPE_NONE)]
    public void A_kind_makes_its_class_with_its_attribute_and_change(EActType kind, Type type, EAttr attr, EATTRChange mode)
    {
        using var bay = new BuffBay();
        BuffBase b = BuffKinds.Create(kind, 1, 1, bay.Ship(), null, new ABUFFCommand(1, 0, 50, 0, 0, null, Source.captain, null));
        // The command carries 50, but a kind that changes no attribute must leave the value at 0.
        // TYPE_DOT therefore expects 50 and TYPE_FROZEN expects 0.
        Assert.Equal((type, attr, mode, mode == EATTRChange.TYPE_NONE ? 0 : 50), (b.GetType(), b.mBuffAttr.Attr, b.IntervalAttr, b.mBuffAttr.effectValue));
    }

    [Fact]
    public void A_kind_is_told_an_aura_exactly_when_its_class_is_one()
    {
        // the pools of aura markers are made ready by kind before the fight, and the buffs tell auras by class
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        for (int k = 1; k <= 73; k++)
        {
            var kind = (EActType)k;
            BuffBase b = BuffKinds.Create(kind, 1, 1, ship, null, new ABUFFCommand(1, 0, 50, 0, 0, null, Source.captain, null));
            // Equality fails both ways: for an aura class whose kind is not listed, and for a
            // listed kind whose class is plain.
            Assert.True(b.IsAura == BuffKinds.IsAura(kind), $"kind {kind}: class says {b.IsAura}");
        }
    }

    [Theory]
    [InlineData(EActType.TYPE_CADDATTACKRATE, true)]
    [InlineData(EActType.TYPE_CADDDEFRATE, true)]
    [InlineData(EActType.TYPE_CADDAVOIDRATE, true)]
    [InlineData(EActType.TYPE_CADDHITRATE, false)]
    public void The_four_condition_kinds_are_condition_buffs(EActType kind, bool hpLess)
    {
        using var bay = new BuffBay();
        BuffBase b = BuffKinds.Create(kind, 1, 1, bay.Ship(), null, new ABUFFCommand(1, 0, 50, 0, 0, null, Source.captain, null));
        Assert.IsAssignableFrom<ConditionBuff>(b);
        Assert.Equal((true, hpLess), (b.IsCondition, b.HpLess));
    }

    /// <summary>
    /// 0 and 74 are the neighbours of the range 1 to 73, and -3 stands for negative values. Create
    /// answers null for them instead of throwing, so a caller has to check the result.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(74)]
    [InlineData(-3)]
    public void A_kind_without_a_class_makes_nothing(int kind)
    {
        using var bay = new BuffBay();
        Assert.Null(BuffKinds.Create((EActType)kind, 1, 1, bay.Ship(), null, new ABUFFCommand(1, 0, 50, 0, 0, null, Source.captain, null)));
    }
}

/*
 * Gathers the fixed numbers and colours of the battle; the damage modifiers in BattleTool compare
 * the burn, poison, frozen and vertigo ids with the ids of the buffs a ship holds.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Fixed ids and values of the battle.</summary>
public static class BattleDefine
{
    // effect ids of the shared "Other" effects
    public const int AttackEffectPool = 10001;
    public const int DemageEffectPool = 10002;
    public const int DemageWaterEffectPool = 10003;
    public const int DeadEffectPool = 10004;
    public const int DemageNotWoodEffectPool = 10005;
    public const int BulletPool = 20001;
    public const int BulletCritPool = 20002;

    // buff ids that rules test for
    public const int PADDAttBuff = 13;
    public const int PReduceAttBuff = 19;
    /// <summary>
    /// Looked for on the attacker, whose damage is then reduced if the target has the matching
    /// buff.
    /// </summary>
    public const int PoisonBuff = 91;
    /// <summary>
    /// Either burn id is enough for a target to count as burning.
    /// </summary>
    public const int BurnBuff1 = 2;
    public const int BurnBuff2 = 49;
    public const int Frozen = 1;
    public const int Vertigo = 10;

    public static readonly Color BottomSignRenderRed = new(1f, 0.082f, 0.082f, 1f);
    public static readonly Color BottomSignRenderGreen = new(0f, 1f, 0.255f, 1f);

    public const float MIN_INTERVAL_VALUE = 0.001f;
    public const float HitNumInterval = 0.5f;
    public const float HitNumBalanceInterval = 0.2f;
    public const int pointcountRate = 20;
    public const float BezierHightRate = 0.3f;
}

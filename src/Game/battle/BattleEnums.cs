/*
 * Names the phases, kinds and sides of a battle and the numbered states of its units and AI.
 * BattleManage steps commanders only in BattleFight, and updates them normally in BattleStart and
 * BattleFight.
 */
namespace Tidewright;

public enum BattleState
{
    BattleEnemy = 0,
    BattleDeploy = 1,
    BattleReady = 2,
    BattleStart = 3,
    BattleFight = 4,
    BattleEnd = 5,
}

/// <summary>
/// In a ReportBattle, skipping a skill presentation calls the report methods instead of changing
/// the skill's start state.
/// </summary>
public enum BattleType
{
    NoramlBattle = 0,
    ReportBattle = 1,
}

public enum BattleMode
{
    PVE = 0,
    PVP = 1,
}

/// <summary>A is the local player's side; C and D are declared, no battle builds units of them.</summary>
public enum EBattleCamp
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
}

public enum FSMState
{
    FSM_EMPTY = 0,
    FSM_BORN = 1,
    FSM_ENTER = 2,
    FSM_IDLE = 3,
    FSM_TURN = 4,
    FSM_RUN = 5,
    FSM_FROST = 6,
    FSM_BACK = 7,
    FSM_WHIRL = 8,
    FSM_STUN = 9,
    FSM_FEAR = 10,
    FSM_SKILL = 11,
    FSM_DEAD = 12,
    FSM_TAUNT = 13,
    FSM_ASSAULT = 14,
    FSM_UNYIELDING = 15,
    FSM_DIVIVE = 16,
    FSM_WAIT = 17,
}

public enum EAIState
{
    AI_NONE = 0,
    AI_IDLE = 1,
    AI_FIGHT = 2,
    AI_PATROL = 3,
    AI_DEAD = 4,
}

/*
 * Numbers the kinds of order a battle unit can receive, and a two-valued reply. An ECommand that
 * was never set equals 0, which is TYPE_RUNTO, so a record must stamp its code or it passes for
 * that order.
 */
namespace Tidewright;

public enum ECommandReply
{
    N = 0,
    Y = 1,
}

/// <summary>The codes of typed commands sent to battle units.</summary>
public enum ECommand
{
    TYPE_RUNTO = 0,
    TYPE_TURN = 1,
    TYPE_STRAIGHT = 2,
    TYPE_ADDCD = 3,
    TYPE_UIFINISH = 4,
    TYPE_CUIFINISH = 5,
    TYPE_SKILLAUTO = 6,
    TYPE_CSKILLAUTO = 7,
    TYPE_CUSESKILL = 8,
    /// <summary>
    /// Stamped by RUCommand, which readies a skill for aiming; no kill is involved.
    /// </summary>
    TYPE_READYKILL = 9,
    TYPE_USESKILL = 10,
    TYPE_CANCELSKILL = 11,
    TYPE_IDLE = 12,
    TYPE_BEATBACK = 13,
    TYPE_SILENT = 14,
    TYPE_FROST = 15,
    TYPE_UNYIELDING = 16,
    TYPE_STUN = 17,
    TYPE_FEAR = 18,
    TYPE_GRAVITATE = 19,
    TYPE_FIXDEMAGR = 20,
    TYPE_RECOVERHP = 21,
    TYPE_DEMAGERPERHP = 22,
    TYPE_DEMAGERPERBYENEMYHP = 23,
    TYPE_ADDBUFF = 24,
    TYPE_TAUNT = 25,
    TYPE_ASSAULT = 26,
    TYPE_CALL = 27,
    TYPE_DIVIVE = 28,
    TYPE_BACKTOLIFE = 29,
}

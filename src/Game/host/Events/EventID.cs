namespace Tidewright;

/// <summary>Events of the battle bus; the comment gives the handler signature each is raised with.</summary>
public enum EventID : ushort
{
    REQ_SHIP_DEMAGE = 0,       // Callback<int id, int demage, bool isCrit, bool Isvoid, bool IsSkill>
    REQ_SHIP_ADDHP = 1,        // Callback<int id, int Hp>
    REQ_SHIP_ATTACK = 2,       // Callback<int id, int Attack>
    REQ_SHIP_RAGE = 3,         // never raised
    REQ_SHIP_ATTR = 4,         // Callback
    REQ_SHIP_SUPPLYCONSUM = 5, // Callback<EBattleCamp camp, int SupplyConsum>
    REQ_SHIP_DEAD = 6,         // Callback<int id>
    REQ_BATTLE_END = 7,        // Callback
    ADD_BUFF = 8,              // Callback<int shipid, BuffBase buff>
    REQ_SHAKE_CAMERA = 9,      // Callback<float shaketime>
    REQ_BATTLE_EXIT = 10,      // Callback
}

using Tidewright.Engine;

namespace Tidewright;

/// <summary>The camp marker under a battle ship: one look for the player's camp, another for every other.</summary>
public class switchCamp : Behaviour
{
    public GameObject Acamp;
    public GameObject Bcamp;

    public void switchCampFun(EBattleCamp camp)
    {
        bool own = camp == EBattleCamp.A;
        if (Acamp != null) Acamp.SetActive(own);
        if (Bcamp != null) Bcamp.SetActive(!own);
    }
}

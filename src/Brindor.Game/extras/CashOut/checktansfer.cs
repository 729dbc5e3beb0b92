using Brindor.Engine;

namespace Brindor.Game.Extras.CashOut;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>The mobile-wallet provider switch; until the player chooses, neither is chosen.</summary>
public sealed class checktansfer : Component
{
    public Text? txt;
    public bool easyme, jazzme;

    public void easypaisa()
    {
        easyme = true;
        jazzme = false;
        if (txt is not null) txt.Value = "Easy Paisa";
    }

    public void jazzcash()
    {
        jazzme = true;
        easyme = false;
        if (txt is not null) txt.Value = "Jazz Cash";
    }
}

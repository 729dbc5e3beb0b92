using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.CashOut;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>The way into the cash-out form: from 400 coins the form opens, below that a pop-up says how many are missing.</summary>
public sealed class checkmypop : Component
{
    public const int Threshold = 400;
    public const float PopupSeconds = 4f;

    /// <summary>The form window and the not-enough-coins pop-up with its label.</summary>
    public SceneObject? cani, dani;
    public Text? text;

    public void getme()
    {
        if (GameManager.Instance.myPlayerData.GetCoins() < Threshold)
        {
            dani?.SetActive(true);
            Refresh();
            CancelInvoke(nameof(HidePopup));
            Invoke(nameof(HidePopup), PopupSeconds);
        }
        else cani?.SetActive(true);
    }

    protected override void Update()
    {
        if (dani is { ActiveSelf: true }) Refresh();
    }

    private void Refresh()
    {
        if (text is not null)
            text.Value = "You will need" + (Threshold - GameManager.Instance.myPlayerData.GetCoins()).ToString(CultureInfo.InvariantCulture) + "more coins";
    }

    private void HidePopup() => dani?.SetActive(false);

    /// <summary>The cash-out window and the popup that stands in for it below the threshold, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required SceneObject cani { get; init; }
        public required SceneObject dani { get; init; }
        public required Text text { get; init; }
    }

    /// <summary>Takes the gate's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        cani = widgets.cani;
        dani = widgets.dani;
        text = widgets.text;
    }
}

using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>The shop's coin counter: every 0.2 seconds it shows the balance again when it moved.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    public const float CheckEvery = 0.2f;

    public Text? text;
    public int currentValue;

    protected override void Start()
    {
        text ??= GameObject.GetComponent<Text>();
        InvokeRepeating(nameof(CheckCoins), CheckEvery, CheckEvery);
    }

    private void CheckCoins()
    {
        int coins = GameManager.Instance.myPlayerData.GetCoins();
        if (coins == currentValue) return;
        currentValue = coins;
        if (text is not null) text.Value = ShopNumbers.Counter(coins);
    }
}

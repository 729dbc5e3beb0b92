using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

#pragma warning disable CS8981 // the table's small helpers keep the game's own lower-case names
/// <summary>Shows its first picture at a four-seat table, its second otherwise.</summary>
public sealed class setmyimage : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();

    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image || sprites.Length < 2) return;
        image.Sprite = GameManager.Instance.type == MyGameType.FourPlayer ? sprites[0] : sprites[1];
    }
}

/// <summary>Hides its object two seconds after it is shown.</summary>
public sealed class offmebhai : Component
{
    protected override void OnEnable()
    {
        CancelInvoke(nameof(hide));
        Invoke(nameof(hide), 2f);
    }

    public void hide() => GameObject.SetActive(false);
}

/// <summary>Its button turns itself off two seconds after a press.</summary>
public sealed class dime : Component
{
    public Button? button;

    public void pickme() => Invoke(nameof(off), 2f);

    public void off()
    {
        if (button != null) button.Interactable = false;
    }
}
#pragma warning restore CS8981

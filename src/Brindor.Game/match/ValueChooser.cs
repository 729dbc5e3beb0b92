using Brindor.Engine;

namespace Brindor.Game.Match;

#pragma warning disable CS8981 // the chooser's helpers keep the game's own lower-case names
/// <summary>A slot's dice face in the chooser: shown a second after the slot fills, hidden while it is empty.</summary>
public sealed class diceme : Component
{
    public LudoGameController? controller;
    public int i;
    public Sprite[] sps = Array.Empty<Sprite>();
    public Image? picture;
    private double _filledAt = double.NaN;

    protected override void Update()
    {
        if (controller == null || picture == null) return;
        int v = controller.value[i];
        if (v <= 0)
        {
            _filledAt = double.NaN;
            if (picture.Enabled) picture.Enabled = false;
            return;
        }
        if (double.IsNaN(_filledAt)) _filledAt = Time.Time;
        if (Time.Time - _filledAt >= 1 && v <= sps.Length)
        {
            picture.Sprite = sps[v - 1];
            picture.Enabled = true;
        }
    }
}

/// <summary>A slot's value as text, empty while the slot is empty.</summary>
public sealed class setmyval : Component
{
    public LudoGameController? controller;
    public int myid;
    public Text? txt;

    protected override void Update()
    {
        if (controller == null || txt == null) return;
        int v = controller.value[myid];
        string shown = v > 0 ? DigitText(v) : "";
        if (!ReferenceEquals(txt.Value, shown) && txt.Value != shown) txt.Value = shown;
    }

    internal static string DigitText(int v) => v is >= 0 and < 10 ? Digits[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}

/// <summary>Shows the face of the number its text holds.</summary>
public sealed class setmyvalof : Component
{
    public Text? txt;
    public Sprite[] sp = Array.Empty<Sprite>();
    public Image? img;

    protected override void Update()
    {
        if (txt == null || img == null) return;
        if (int.TryParse(txt.Value, out int n) && n > 0 && n <= sp.Length) img.Sprite = sp[n - 1];
    }
}

/// <summary>Hides the chooser as soon as at most one slot holds a value.</summary>
public sealed class makemefalse : Component
{
    public LudoGameController? controller;

    protected override void Update()
    {
        if (controller != null && controller.OpenSlotCount() <= 1) GameObject.SetActive(false);
    }
}
#pragma warning restore CS8981

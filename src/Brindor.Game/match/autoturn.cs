using Brindor.Engine;

namespace Brindor.Game.Match;

#pragma warning disable CS8981 // the component keeps the game's own lower-case name
/// <summary>Auto play for the local player, and the match's allowance of free re-rolls.</summary>
public sealed class autoturn : Component
{
    public bool auto;
    /// <summary>Free re-rolls left in this match.</summary>
    public int k;
    /// <summary>Shown while auto play is on.</summary>
    public SceneObject? gms;

    protected override void Start()
    {
        k = Device.Store.GetInt("myrank") switch
        {
            0 => 1,
            1 => 5,
            2 => 8,
            3 => 10,
            _ => 0,
        };
        gms?.SetActive(auto);
    }

    /// <summary>The auto-play switch.</summary>
    public void autome() => SetAuto(!auto);

    public void SetAuto(bool on)
    {
        auto = on;
        gms?.SetActive(on);
    }
}

/// <summary>Keeps the gem button off while neither gems nor free re-rolls are left.</summary>
public sealed class checkmygems : Component
{
    public autoturn? ats;
    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button != null && Device.Store.GetInt("gems") + (ats?.k ?? 0) <= 0) _button.Interactable = false;
    }
}

/// <summary>Shows gems plus free re-rolls.</summary>
public sealed class gemupdate : Component
{
    public autoturn? ats;
    private Text? _text;
    private int _shown = int.MinValue;

    protected override void Awake() => _text = GetComponent<Text>();

    // Shown from the first picture of the table, not from the first update after it.
    protected override void Start() => Update();

    protected override void Update()
    {
        int total = Device.Store.GetInt("gems") + (ats?.k ?? 0);
        if (_text == null || total == _shown) return;
        _shown = total;
        _text.Value = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
#pragma warning restore CS8981

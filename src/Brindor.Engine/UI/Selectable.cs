namespace Brindor.Engine;

/// <summary>A widget the pointer can press: buttons, toggles and input fields.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The picture tinted to show normal, pressed and disabled states; the object's own Image by default.</summary>
    public Image? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(160, 160, 160, 200);
    public bool IsPressed { get; internal set; }

    public Image? Graphic => TargetGraphic ?? GameObject.GetComponent<Image>();

    /// <summary>The tint the window multiplies into the target picture.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Whether a click now would reach this widget's handler.</summary>
    public bool CanBeClicked => Interactable && IsActiveAndEnabled;

    internal abstract void Click();
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    /// <summary>Enter presses it while it is the topmost such button the pointer could reach (a form's submit).</summary>
    public bool IsDefault { get; set; }
    /// <summary>Escape presses it while it is the topmost such button the pointer could reach (a window's close, a screen's back).</summary>
    public bool IsCancel { get; set; }

    internal override void Click() => OnClick.Invoke();
}

public sealed class Toggle : Selectable
{
    private bool _isOn = true;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while the toggle is on (a check mark, a lit switch).</summary>
    public SceneObject? Checkmark { get; set; }
    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            if (!value && Group is { AllowSwitchOff: false } g && g.ActiveToggle == this) return;
            _isOn = value;
            Checkmark?.SetActive(value);
            if (value) Group?.TurnOthersOff(this);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void Awake() => Checkmark?.SetActive(_isOn);

    internal override void Click() => IsOn = Group is { AllowSwitchOff: false } ? true : !_isOn;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void Add(Toggle t)
    {
        _toggles.Add(t);
        t.Group = this;
    }

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles)
            if (t != on && t.IsOn)
            {
                t.SetIsOnWithoutNotify(false);
                t.OnValueChanged.Invoke(false);
            }
    }
}

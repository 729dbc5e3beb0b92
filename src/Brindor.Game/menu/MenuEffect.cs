using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>A decorative sparkle: appears after a random moment and then plays at its own random pace, so a row of them never blinks in step.</summary>
public sealed class MenuEffect : Component
{
    public const string EffectState = "Menu_Effect";

    private Image? _image;

    protected override void Start()
    {
        _image = GameObject.GetComponent<Image>();
        if (_image is not null) _image.Enabled = false;
        Invoke(nameof(ShowEffect), Device.Random.Range(0f, 1f));
    }

    public void ShowEffect()
    {
        if (_image is not null) _image.Enabled = true;
        if (GameObject.GetComponent<Animator>() is { } animator && animator.HasState(EffectState))
        {
            animator.Speed = Device.Random.Range(0.1f, 0.3f);
            animator.Play(EffectState);
        }
    }
}

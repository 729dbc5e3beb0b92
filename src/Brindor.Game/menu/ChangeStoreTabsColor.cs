using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>Colours the shop's tabs: the selected one in the colour tab 2 has in the scene, the others in <see cref="otherColor"/>.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public const int StartTab = 2;

    public List<Button> tabs = new();
    /// <summary>The tab selected at start, whose scene colour marks the selected one.</summary>
    public int startTab = StartTab;
    public Color normalColor;
    // Red 0, green 0.2, blue 0.47058824 of full scale.
    public Color otherColor = new(0, 51, 120);

    protected override void Start()
    {
        if (tabs.Count <= startTab) return;
        normalColor = tabs[startTab].GameObject.GetComponent<Image>()?.Color ?? normalColor;
        SetSelectectedTab(startTab);
    }

    public void SetSelectectedTab(int index)
    {
        for (int i = 0; i < tabs.Count; i++)
            if (tabs[i].GameObject.GetComponent<Image>() is { } image) image.Color = i == index ? normalColor : otherColor;
    }
}

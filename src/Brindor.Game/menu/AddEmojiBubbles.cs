using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>Fills the shop's emoji list when it starts: one item per emoji set but the first, which is free.</summary>
public sealed class AddEmojiBubbles : Component
{
    public Func<SceneObject, EmojiShopController>? itemTemplate;

    protected override void Start()
    {
        if (itemTemplate is null) return;
        int sets = Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)
            ?.GetComponent<StaticGameVariablesController>()?.packsCount ?? 6;
        for (int i = 0; i <= sets - 2; i++)
        {
            var item = itemTemplate(GameObject);
            item.fillData(i);
            item.GameObject.LocalScale = Vector2.One;
        }
    }
}

using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Config;

namespace Brindor.Game.Menu;

/// <summary>Fills the shop's phrase list when it starts: one item per phrase pack.</summary>
public sealed class AddChatBubbles : Component
{
    /// <summary>Makes one empty item under the list.</summary>
    public Func<SceneObject, ChatShopController>? itemTemplate;

    protected override void Start()
    {
        if (itemTemplate is null) return;
        for (int i = 0; i < StaticStrings.chatNames.Count; i++)
        {
            var item = itemTemplate(GameObject);
            item.fillData(i);
            item.GameObject.LocalScale = Vector2.One;
        }
    }
}

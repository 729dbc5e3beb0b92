using Brindor.Engine;

namespace Brindor.Game.Scenes;

/// <summary>Every scene of the game, in build order (index 0 is the first scene the program opens).</summary>
public static class GameScenes
{
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        // Scenes are added here in build order, one line each.
        catalog.Add(Login.LoginScene.Name, Login.LoginScene.Build);
        catalog.Add(Menu.MenuScene.Name, Menu.MenuScene.Build);
        catalog.Add("Showcase", ShowcaseScene.Build);
        catalog.Add(Local.LocalMenuScene.Name, Local.LocalMenuScene.Build);
        catalog.Add(Local.LudoScene.Name, Local.LudoScene.Build);
        catalog.Add(Match.GameScene.Name, Match.GameScene.Build);
        catalog.Add(Winner.WinnerScene.Name, Winner.WinnerScene.Build);
        return catalog;
    }
}

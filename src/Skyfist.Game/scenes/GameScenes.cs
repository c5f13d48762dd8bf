/*
 * Ties each scene's name and fixed build index to the method that builds it; Create puts the three
 * entries into a new SceneList at each call, leaving the building to whoever holds the list.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;

namespace Skyfist.Game.Scenes;

/// <summary>The game's build list. Index 1 is left empty on purpose.</summary>
public static class GameScenes
{
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";
    public const string Shop = "Shop";

    public const int MenuIndex = 0;
    public const int GamePlayIndex = 2;
    public const int ShopIndex = 3;

    public static SceneList Create() => new SceneList()
        .Add(MenuIndex, Menu, MenuScene.Build)
        .Add(GamePlayIndex, GamePlay, GamePlayScene.Build)
        .Add(ShopIndex, Shop, ShopScene.Build);
}

using SaffronLoop.Engine;

namespace SaffronLoop.Game.Progress;

/// <summary>One playable level as the menus hold it: its scene, unlock price, points on the field and picture.</summary>
public class Level
{
    /// <summary>The <see cref="Scene"/> of the menu entry that advertises the sibling game instead of a level.</summary>
    public const string SceneCoilrush = "~coilrush";

    /// <summary>Package identifier of the sibling game in the store.</summary>
    public const string CoilRushPackageId = "com.saffronloop.coilrush";

    /// <summary>The sibling game's store page.</summary>
    public const string CoilRushUrl = "market://details?id=" + CoilRushPackageId;

    /// <summary>The level's scene name, or <see cref="SceneCoilrush"/>.</summary>
    public string? Scene;

    /// <summary>Coins needed to unlock; 0 or less means free.</summary>
    public int Price;

    /// <summary>How many points the game keeps in the level at once.</summary>
    public int PointsInScene = 3;

    public Sprite? PreviewImage;

    public bool IsLocked => Price > 0 && !LevelStats.IsSceneUnlocked(Scene);
}

using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Menu;

public sealed partial class MainMenuScript
{
    // one tile per achievement of the catalogue, showing the selected level's saved achievements
    partial void LayoutAchievementTiles(AchievementsCollection achievements)
    {
        if (achievementsMenuObject is not null)
            AchievementTiles.Layout(achievementsMenuObject, achievements);
    }
}

using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// Makes a point a bonus point every time: when it is eaten, the game throws <see cref="ExtraPoints"/>
/// more points into the level at once, as it does for the random bonus points it picks itself.
/// </summary>
public class GoldenPointScript : Behaviour
{
    public int ExtraPoints = 5;

    private LazyFind<Game> _game;

    protected override void Start()
    {
        DestructibleScript? destructible = GetComponent<DestructibleScript>();
        if (destructible is not null)
            destructible.OnObjectDestructed += OnDestructed;
    }

    private void OnDestructed(object? sender, DestructibleScript destructible)
    {
        destructible.OnObjectDestructed -= OnDestructed;
        Game? game = _game.Value;
        if (game is null)
            return;
        for (int i = 0; i < ExtraPoints; i++)
            game.ThrowPoint();
    }
}

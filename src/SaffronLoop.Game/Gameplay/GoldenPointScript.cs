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

    // PERF: made with the object, so subscribing in Start allocates nothing
    private readonly EventHandler<DestructibleScript> _onDestructed;

    public GoldenPointScript() => _onDestructed = OnDestructed;

    protected override void Start()
    {
        DestructibleScript? destructible = GetComponent<DestructibleScript>();
        if (destructible is not null)
            destructible.OnObjectDestructed += _onDestructed;
    }

    private void OnDestructed(object? sender, DestructibleScript destructible)
    {
        destructible.OnObjectDestructed -= _onDestructed;
        Game? game = _game.Value;
        if (game is null)
            return;
        for (int i = 0; i < ExtraPoints; i++)
            game.ThrowPoint();
    }
}

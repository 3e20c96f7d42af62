/*
 * Tests one flag of a game's State by masking, so other set bits don't matter.
 */
namespace SaffronLoop.Game.Common;

/// <summary>Predicates over the game's state flags.</summary>
public static class GameExtensions
{
    public static bool IsRoundFinished(this Game game)
    {
        // An extension method can be entered with a null receiver, hence this check.
        ArgumentNullException.ThrowIfNull(game);
        return (game.State & Game.GameStateFlags.RoundFinished) != 0;
    }

    public static bool IsClosed(this Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return (game.State & Game.GameStateFlags.Closed) != 0;
    }
}

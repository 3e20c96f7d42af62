using SaffronLoop.Engine;
using SaffronLoop.Game.Ghost;

namespace SaffronLoop.Game.Replays;

/// <summary>
/// The ghost's source in a run with a data folder: the track carried by the level's best replay, so the ghost
/// of the best run is still there after the game is restarted; the best game of this run otherwise.
/// </summary>
public sealed class ReplayGhosts(Runtime runtime) : IGhostSource
{
    public GhostTrack? LoadBest(string levelName)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        GhostTrack? kept = null;
        try
        {
            kept = ReplayStore.LoadBest(runtime, levelName)?.Ghost;
        }
        catch (ArgumentException)
        {
            // not a level name the store keeps files under
        }
        return kept ?? runtime.GetSystem<SessionGhosts>().LoadBest(levelName);
    }
}

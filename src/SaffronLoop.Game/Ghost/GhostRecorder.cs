using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Ghost;

/// <summary>
/// Fills a <see cref="GhostTrack"/> while a game is played: one sample on every point of the track's time
/// grid that the game's play time passes, between the last frame's state and this one's. Play time stops
/// during pauses and the rewind, so neither leaves samples. The track's store is made once and grows
/// rarely (it doubles after about 13 minutes of play), so recording allocates nothing frame by frame.
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    /// <summary>The game whose play time, snake and points are recorded; required.</summary>
    public Game? game;

    /// <summary>A head that moved this far within one frame jumped (a rewind, a new round): not blended.</summary>
    public const float JumpDistance = 1f;

    private GhostTrack _track = new();
    private long _nextSampleMs;
    private double _lastSeconds;
    private Vector3 _lastHead;
    private double _lastLength;
    private bool _started;

    /// <summary>What has been recorded so far.</summary>
    public GhostTrack Track => _track;

    /// <summary>Starts over on a new, empty track (the old one stays with whoever holds it).</summary>
    public void Restart(GhostTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _track = track;
        _track.Clear();
        _started = false;
    }

    protected override void LateUpdate() => Record();

    /// <summary>A game closed (restart or quit) offers its track as the level's ghost for the rest of the run.</summary>
    protected override void OnDestroy()
    {
        if (game is null || (game.State & Game.GameStateFlags.Closed) == 0)
            return;
        string level = game.Level?.Scene ?? game.SceneName;
        Runtime.Current.GetSystem<SessionGhosts>().Offer(level, Finish(), game.Score, game.Points);
    }

    /// <summary>
    /// The track of the game as it ends: when play went on after the last sample of the grid (a bite just before
    /// the end), one more sample at the next point of the grid holds the final state, so the run's last points
    /// are in it. Calling it again adds nothing.
    /// </summary>
    public GhostTrack Finish()
    {
        if (_started && game is not null && _track.Count > 0)
        {
            long lastMs = _nextSampleMs - _track.IntervalMs;
            if (game.PlayTime.TotalMilliseconds > lastMs + 1e-6 && game.Snake is { } snake && snake.Segments.Count > 0)
            {
                _track.Add(snake.HeadPosition, snake.ActualSnakeLength, game.Points);
                _nextSampleMs += _track.IntervalMs;
            }
        }
        return _track;
    }

    /// <summary>Takes the samples this frame's play time has reached.</summary>
    internal void Record()
    {
        if (game is null)
            throw new InvalidOperationException("Game was not assigned.");
        var snake = game.Snake;
        if (snake is null || snake.Segments.Count == 0)
            return;
        double seconds = game.PlayTime.TotalSeconds;
        Vector3 head = snake.HeadPosition;
        double length = snake.ActualSnakeLength;
        if (!_started)
        {
            _started = true;
            _nextSampleMs = 0;
            _lastSeconds = seconds;
            _lastHead = head;
            _lastLength = length;
        }
        bool jumped = Vector3.DistanceSquared(head, _lastHead) > JumpDistance * JumpDistance;
        int interval = _track.IntervalMs;
        while (_nextSampleMs <= seconds * 1000.0 + 1e-6)
        {
            double at = _nextSampleMs / 1000.0;
            double span = seconds - _lastSeconds;
            float t = jumped || span <= 0 ? 1f : (float)Math.Clamp((at - _lastSeconds) / span, 0, 1);
            _track.Add(Vector3.Lerp(_lastHead, head, t), _lastLength + (length - _lastLength) * t, game.Points);
            _nextSampleMs += interval;
        }
        _lastSeconds = seconds;
        _lastHead = head;
        _lastLength = length;
    }
}

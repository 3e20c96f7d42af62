using System.Globalization;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Replays;

/// <summary>
/// The score screen's button that plays the selected level's best replay: shown only when the data folder
/// holds one this build can play, with its points; a click (or R) loads the level and plays it.
/// </summary>
public sealed class BestReplayButton : Behaviour
{
    public const string CaptionFormat = "\u00BB  watch your best run: {0} points (R)";

    /// <summary>The button's caption.</summary>
    public Text? caption;

    private Replay? _replay;

    /// <summary>The replay the button would play (null while hidden).</summary>
    public Replay? Replay => _replay;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
            button.OnClick.AddListener(PlayBest);
    }

    /// <summary>Looks for <paramref name="levelName"/>'s best replay and shows the button when there is one.</summary>
    public void ShowFor(string? levelName)
    {
        _replay = null;
        try
        {
            if (levelName is not null && Runtime.Current.SceneManager.IsSceneInBuild(levelName))
                _replay = ReplayStore.LoadBest(levelName);
        }
        catch (ArgumentException)
        {
            // the bonus entry and other names the store keeps no files under
        }
        if (_replay is not null && caption is not null)
            caption.Value = string.Format(CultureInfo.InvariantCulture, CaptionFormat, _replay.Result.Points);
        GameObject.SetActive(_replay is not null);
    }

    /// <summary>Loads the level and plays its best replay.</summary>
    public void PlayBest()
    {
        if (_replay is { } replay)
            Runtime.Current.GetSystem<ReplaySystem>().Play(replay);
    }
}

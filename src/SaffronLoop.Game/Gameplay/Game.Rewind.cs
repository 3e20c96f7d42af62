using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Replays;

namespace SaffronLoop.Game;

/// <summary>The rewind: the button after a death, paying for it (a rewarded ad or the free rewind), and the revival.</summary>
public partial class Game
{
    // a rewind being paid for: a second click meanwhile must not pay (and rewind) twice
    private bool _rewindPending;

    /// <summary>The ads on the game's own object.</summary>
    public RewardController? RewardController => GetComponent<RewardController>();

    /// <summary>The hold-to-rewind screen on the game's own object.</summary>
    public RewindControl? RewindControl => GetComponent<RewindControl>();

    /// <summary>The rewinds left, as the end-of-game menu shows them: "✕ 3".</summary>
    public string GetRewindsCountString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", Utils.CrossString, _rewindsAvailable);

    /// <summary>
    /// Hides the rewind button, and when <paramref name="enabled"/> shows it again if a rewind is left and it can be
    /// paid: at once for the free rewind of the period, else only once a rewarded ad has loaded. The count text
    /// shows unless the rewind is free.
    /// </summary>
    public async Task PrepareRewindButtonAsync(bool enabled)
    {
        var button = Utils.FindTag(UITagEnum.RewindButton);
        button.GameObject.SetActive(false);
        if (!enabled)
            return;

        _rewindFree = UserStats.HasFreeRewindAvailable();
        var details = Utils.FindTag(UITagEnum.RewindDetailsText);
        details.SetText(GetRewindsCountString());
        details.GameObject.SetActive(!_rewindFree);

        if (_rewindsAvailable <= 0)
            return;
        if (!_rewindFree)
        {
            var rewards = RewardController ?? throw new InvalidOperationException("RewardController was not found on the game's object.");
            var result = await rewards.LoadReward(RewardController.AdUnitId_Rewarded);
            if (!result.Success)
                return;
        }
        // the player may have left the end-of-game menu while the ad loaded
        if (!IsAlive(button) || Snake is null || !Snake.IsDead)
            return;
        button.GameObject.SetActive(true);
        button.GetComponent<PulseAnimationScript>()?.Pulse(2f);
    }

    /// <summary>The rewind button: pays for a rewind and opens the hold-to-rewind screen. Returns at once.</summary>
    public void RewindGame() => RewindGameAsync().Forget();

    internal async Task RewindGameAsync()
    {
        // only a dead snake is rewound, once per payment (the button's click after a hold comes to a live one)
        if (_rewindsAvailable <= 0 || _rewindPending || Snake is null || !Snake.IsDead)
            return;
        _ = RewindControl ?? throw new InvalidOperationException("RewindControl was not found on the game's object.");
        _rewindPending = true;
        try
        {
            if (_rewindFree)
            {
                UserStats.TakeFreeRewind();
                _rewindFree = false;
            }
            else
            {
                var rewards = RewardController ?? throw new InvalidOperationException("RewardController was not found on the game's object.");
                // when no ad can be shown the built-in video stands in; the rewind goes on either way
                var result = await rewards.ShowReward(RewardController.AdUnitId_Rewarded, true);
                if (!result.Success)
                    SubTitle(result.Message, null);
            }

            BeginRewind();
        }
        finally
        {
            _rewindPending = false;
        }
    }

    /// <summary>The rewind is paid for: the hold-to-rewind screen opens (a replay starts its rewinds here).</summary>
    internal void BeginRewind()
    {
        var control = RewindControl ?? throw new InvalidOperationException("RewindControl was not found on the game's object.");
        ReplaySystem.NoteCommand(ReplayCommandKind.BeginRewind);
        Debug.Log("rewinding game ...");
        SetGameUIActive(true);
        MenuScreenManager.Open(control);
        _rewindsAvailable -= 1;
    }

    /// <summary>The hold ended: the snake lives again where it is and the game goes on.</summary>
    public void EndRewindGame()
    {
        Snake!.Revive();
        ResumeCore();
        _rewindCount += 1;
    }
}

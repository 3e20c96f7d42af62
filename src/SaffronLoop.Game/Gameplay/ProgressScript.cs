using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// The round's progress bar on the HUD: lines separated by checkmarks (one at the start and one at the
/// end of each line). The game sets it anew every frame; a reached checkpoint's mark lights and pulses.
/// </summary>
public class ProgressScript : Behaviour
{
    /// <summary>The checkmarks, from the start mark to the mark at the end of the last line: one more than the lines.</summary>
    public UITag?[]? Checkmarks;

    /// <summary>The line segments; line i runs from checkmark i to checkmark i + 1.</summary>
    public UITag?[]? Lines;

    /// <summary>Colour of reached checkmarks.</summary>
    public Color ActiveColor = new(1f, 0.8f, 0.2f, 1f);

    private CheckmarkAnimation? _checkmarkAnimation;

    private static readonly Color s_white = new(1f, 1f, 1f, 1f);

    /// <summary>The number of checkpoints of a round: the number of lines.</summary>
    public int CheckpointCount => Lines?.Length ?? 0;

    /// <summary>The pulse of the checkpoint reached last, while it runs.</summary>
    internal CheckmarkAnimation? RunningAnimation => _checkmarkAnimation;

    protected override void Start() => SetProgress(0, 0f);

    protected override void Update()
    {
        if (_checkmarkAnimation is null)
            return;
        _checkmarkAnimation.Update(Time.DeltaTime * 1.5f);
        if (_checkmarkAnimation.IsFinished)
            _checkmarkAnimation = null;
    }

    /// <summary>Lights the checkmarks up to <paramref name="checkpoint"/>, fills the lines before it and fills line <paramref name="checkpoint"/> to <paramref name="progress"/>.</summary>
    public void SetProgress(int checkpoint, float progress)
    {
        if (Checkmarks is not null)
        {
            for (int i = 0; i < Checkmarks.Length; i++)
                Checkmarks[i]?.SetImageColor(i <= checkpoint ? ActiveColor : s_white);
        }
        if (Lines is not null)
        {
            for (int i = 0; i < Lines.Length; i++)
            {
                float x = i < checkpoint ? 1f
                    : i == checkpoint && progress >= 0f ? MathF.Min(progress, 1f)
                    : 0f;
                // the lines are anchored at their left end, so the x scale fills them from the left
                Lines[i]?.SetScale(x, 1f);
            }
        }
    }

    /// <summary>Completes line <paramref name="checkpoint"/>, lights the mark at its end and starts its pulse.</summary>
    public void SetFinished(int checkpoint, string? text)
    {
        SetProgress(checkpoint, 1f);
        // a checkpoint beyond the bar has no mark to light
        if (checkpoint >= CheckpointCount)
            return;
        var mark = Checkmarks is not null && checkpoint + 1 < Checkmarks.Length ? Checkmarks[checkpoint + 1] : null;
        mark?.SetImageColor(ActiveColor);
        // a pulse still running on an earlier mark stops where it is
        _checkmarkAnimation = new CheckmarkAnimation(mark, Lines![checkpoint], text);
    }

    /// <summary>The pulse of a reached checkmark and its line: a swell to double height and back.</summary>
    public sealed class CheckmarkAnimation
    {
        private readonly UITag? _checkmark;
        private readonly UITag? _line;
        private float _time;

        public CheckmarkAnimation(UITag? checkmark, UITag? line, string? text)
        {
            _checkmark = checkmark;
            _line = line;
            var caption = Text;
            if (caption is not null)
            {
                caption.Value = text ?? string.Empty;
                caption.GameObject.SetActive(true);
            }
        }

        public bool IsFinished => _time > 1f;

        /// <summary>The checkmark's caption; none when it has no text.</summary>
        public Text? Text => _checkmark is not null ? _checkmark.FindGraphicsComponent<Text>() : null;

        public void Update(float delta)
        {
            _time += delta;
            float s = 1f + MathF.Sin(_time * MathF.PI);
            _line?.SetScale(1f, s);
            _checkmark?.SetScale(s, s);
            if (_time >= 1f)
                Text?.GameObject.SetActive(false);
        }
    }
}

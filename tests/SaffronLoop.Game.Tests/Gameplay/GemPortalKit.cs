using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>
/// A small level for the gem and portal tests: a game with its sound player, a progress bar of
/// three checkpoints, a gem-icon template and a subtitle template on a HUD canvas, and a snake
/// crawling straight along +z from the origin.
/// </summary>
internal sealed class GemPortalKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Game Game;
    public readonly SnakeScript Snake;
    public readonly AudioSource Sound;
    public readonly UITag GemIcon;
    public readonly UITag SubTitleTemplate;
    public readonly AudioClip LevelUp = Clip("levelUp");

    public GemPortalKit(int checkpoints = 3, Action<GemPortalKit>? before = null, Vector3 snakeAt = default, double heading = 0)
    {
        Host = new HeadlessHost(1f / 60f);
        var canvas = HudFixture.Canvas();
        GemIcon = HudFixture.Element(canvas, UITagEnum.None, "GemIcon", 24f);
        GemIcon.GameObject.RectTransform!.AnchoredPosition = new Vector2(-40f, -30f);
        SubTitleTemplate = HudFixture.Element(canvas, UITagEnum.SubTitle, "SubTitle", 24f, active: false);
        var points = HudFixture.Element(canvas, UITagEnum.None, "Points");

        var go = new GameObject("Game");
        Sound = go.AddComponent<AudioSource>();
        Sound.PlayOnAwake = false;
        go.AddComponent<AudioController>().audioSource = Sound;
        var progress = go.AddComponent<ProgressScript>();
        progress.Lines = new UITag?[checkpoints];
        progress.Checkmarks = new UITag?[checkpoints + 1];

        Snake = SnakeTestKit.NewSnake(snakeAt, heading, start: false);
        Snake.snakingFactor = 0f;
        Game = go.AddComponent<Game>();
        Game.Snake = Snake;
        Game.Progress = progress;
        Game.gemIcon = GemIcon;
        Game.pointsText = points;
        Game.levelUpSound = LevelUp;
        Snake.game = Game;
        before?.Invoke(this);
        Host.Step();
    }

    public RecordingLog Log => Host.Log!;

    public float Dt => Host.FrameTime;

    /// <summary>A silent clip long enough to stay counted as playing for the whole test.</summary>
    public static AudioClip Clip(string name) => AudioClip.Create(name, new float[44100 * 30], 1, 44100);

    /// <summary>One-shots played by the game's sound player so far (the kit sets no other sound than the ones a test gives).</summary>
    public int Sounds => Sound.OneShotCount;

    private static readonly string[] s_gemTexts = ["losing some weight", "getting bigger!", "make it faster", "snale time"];

    /// <summary>Texts of the gems' subtitle lines shown so far (the achievements reached on the way show theirs too).</summary>
    public List<string> GemSubtitles()
    {
        var texts = new List<string>();
        foreach (var tag in EngineObject.FindObjectsOfType<UITag>())
        {
            if (tag == SubTitleTemplate || !tag.GameObject.Name.StartsWith("SubTitle", StringComparison.Ordinal))
                continue;
            string text = tag.FindGraphicsComponent<Text>()!.Value;
            if (s_gemTexts.Contains(text))
                texts.Add(text);
        }
        return texts;
    }

    /// <summary>The copies of the gem-icon template, in creation order.</summary>
    public List<UITag> GemIcons()
    {
        var icons = new List<UITag>();
        foreach (var tag in EngineObject.FindObjectsOfType<UITag>())
        {
            if (tag != GemIcon && tag.GameObject.Name.StartsWith("GemIcon", StringComparison.Ordinal))
                icons.Add(tag);
        }
        return icons;
    }

    /// <summary>Eats <paramref name="count"/> one-point objects, as the snake's bites would.</summary>
    public void Eat(int count)
    {
        var point = new GameObject("Apple").AddComponent<DestructibleScript>();
        point.SnakeLength = 0f;
        for (int i = 0; i < count; i++)
            Game.PointEaten(point);
    }

    public void Dispose() => Host.Dispose();
}

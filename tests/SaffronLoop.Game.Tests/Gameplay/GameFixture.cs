/*
 * Builds a small level in a headless host so that game tests can run without a window. The
 * constructor works in order: host, empty scene, current level and stored statistics, HUD
 * elements, progress bar, point template, throw box, and last the game and snake, which are wired
 * to all of these by hand. It never steps the host, so tests decide when the first frame runs.
 * They then score through Eat and read the result back through Points, Subtitles and TextOf.
 * Disposing the fixture disposes the host. The generator at the end lets a test pin one random
 * value while the other draws stay seeded.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>
/// A small level: a game with its HUD (status texts, star template, subtitle template, mute button, a
/// progress bar of three lines), one point template, one throw box and a snake that stays where it is.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string SceneName = "Level";

    public GameFixture(int pointsInScene = 3, long best = 0, float frame = 1f / 60f, string? storedStats = null, bool withSnake = true, IRandom? random = null, bool withRewindButton = false)
    {
        Host = new HeadlessHost(frame);
        // Swapped in before the scene and its objects exist, so that what they draw from the
        // host's services already comes from the test's generator.
        if (random is not null)
            Host.Services.Random = random;
        // The builder does nothing, so loading this scene again gives an empty level. Tests rely
        // on that to see that the fixture's game has gone after a restart.
        Host.Runtime.SceneManager.Register(SceneName, _ => { });
        Host.Runtime.SceneManager.LoadSceneNow(SceneName);
        Level = new Level { Scene = SceneName, PointsInScene = pointsInScene };
        LevelLoader.SetCurrentLevel(Level);
        // A best of 0 saves nothing, which leaves the level without a stored record.
        if (best != 0)
            LevelStats.SaveStats(SceneName, new LevelStats { BestPoints = best });
        // Written raw under the level's statistics key, past LevelStats.SaveStats, so a test
        // chooses the exact stored text.
        if (storedStats is not null)
            Host.Settings.SetString(LevelStats.StatsKey(SceneName), storedStats);

        Canvas = HudFixture.Canvas();
        var hud = Canvas.Transform;
        StarSprite = HudFixture.Sprite();
        var timeText = HudFixture.Element(hud, UITagEnum.None, "time");
        var lengthText = HudFixture.Element(hud, UITagEnum.None, "length");
        var pointsText = HudFixture.Element(hud, UITagEnum.None, "points");
        var star = HudFixture.Element(hud, UITagEnum.None, "star");
        star.SetImage(StarSprite);
        star.GameObject.RectTransform!.AnchoredPosition = new Vector2(-40f, -20f);
        HudFixture.Element(hud, UITagEnum.SubTitle, "subtitle", active: false);
        MuteButton = HudFixture.Element(hud, UITagEnum.MuteUnmuteButton, "mute", active: false);
        // a death prepares the rewind button: a level that ends games has one, with its count
        if (withRewindButton)
        {
            RewindButton = HudFixture.Element(hud, UITagEnum.RewindButton, "rewind", active: false);
            HudFixture.Element(hud, UITagEnum.RewindDetailsText, "rewinds left", active: false);
        }

        Bar = new GameObject("bar").AddComponent<ProgressScript>();
        // One checkmark more than there are lines, because the marks stand at the ends of the
        // lines: three lines have four ends.
        Bar.Checkmarks = [.. Enumerable.Range(0, 4).Select(i => HudFixture.Element(hud, UITagEnum.None, "check" + i))];
        Bar.Lines = [.. Enumerable.Range(0, 3).Select(i => HudFixture.Element(hud, UITagEnum.None, "line" + i))];

        Template = new GameObject("apple");
        Template.AddComponent<DestructibleScript>();
        Template.SetActive(false);

        var area = new GameObject("throw area");
        area.Transform.Position = new Vector3(10f, 0f, 0f);
        Area = area.AddComponent<BoxCollider>();
        Area.IsTrigger = true;
        Area.Size = new Vector3(4f, 1f, 2f);
        // With the object at x = 10, the box spans x 8 to 12, y 2.5 to 3.5 and z -1 to 1.
        Area.Center = new Vector3(0f, 3f, 0f);

        var owner = new GameObject("game");
        Audio = owner.AddComponent<AudioController>();
        Game = owner.AddComponent<Game>();
        Game.pointObjects = [Template];
        Game.throwArea = [Area];
        Game.timeText = timeText;
        Game.lengthText = lengthText;
        Game.pointsText = pointsText;
        Game.starIcon = star;
        Game.personalRecordIcon = HudFixture.Sprite();
        Game.Progress = Bar;

        if (withSnake)
        {
            Snake = SnakeTestKit.NewSnake(new Vector3(0f, 0f, -5f), heading: 30, start: false);
            Snake.MoveEnabled = false;
            Snake.snakingSound = AudioClip.Create("crawl", new float[100], 1, 22050);
            Snake.game = Game;
            Game.Snake = Snake;
        }
    }

    public HeadlessHost Host { get; }

    public Level Level { get; }

    public Game Game { get; }

    /// <summary>
    /// Null when the fixture was built with withSnake false, in spite of the non-nullable type, so
    /// such tests must not touch it.
    /// </summary>
    public SnakeScript Snake { get; } = null!;

    public RectTransform Canvas { get; }

    public ProgressScript Bar { get; }

    public GameObject Template { get; }

    public BoxCollider Area { get; }

    public AudioController Audio { get; }

    public UITag MuteButton { get; }

    /// <summary>
    /// Null unless the fixture was built with withRewindButton.
    /// </summary>
    public UITag? RewindButton { get; }

    public Sprite StarSprite { get; }

    /// <summary>The thrown points still in the level (the template is inactive and not counted).</summary>
    public DestructibleScript[] Points() => EngineObject.FindObjectsOfType<DestructibleScript>();

    /// <summary>A point of <paramref name="gamePoints"/> that the game scores as if the snake had eaten it.</summary>
    public void Eat(int gamePoints = 1, float length = 1f, int times = 1)
    {
        // One object is scored again and again without any collision, then destroyed so that it
        // does not linger among the thrown points that Points finds.
        var d = new GameObject("eaten").AddComponent<DestructibleScript>();
        d.GamePoints = gamePoints;
        d.SnakeLength = length;
        for (int i = 0; i < times; i++)
            Game.PointEaten(d);
        EngineObject.Destroy(d.GameObject);
    }

    /// <summary>The texts of the subtitle lines on screen.</summary>
    public List<string> Subtitles()
        => [.. EngineObject.FindObjectsOfType<SubTitleScript>().Select(s => s.GetComponent<Text>()!.Value)];

    public string TextOf(UITag tag) => tag.FindGraphicsComponent<Text>()!.Value;

    public void Dispose() => Host.Dispose();
}

/// <summary>A generator whose every value is the one set, and the rest taken from a seeded one.</summary>
internal sealed class FixedValueRandom(float value) : IRandom
{
    /// <summary>
    /// The constant seed makes ranges and vectors repeat from run to run, until InitState reseeds
    /// them.
    /// </summary>
    private readonly SeededRandom _inner = new(7);

    /// <summary>
    /// Can be changed in the middle of a test: Value follows at the next read, and InitState leaves
    /// it alone.
    /// </summary>
    public float FixedValue { get; set; } = value;

    public float Value => FixedValue;

    public void InitState(int seed) => _inner.InitState(seed);

    public int Range(int minInclusive, int maxExclusive) => _inner.Range(minInclusive, maxExclusive);

    public float Range(float min, float max) => _inner.Range(min, max);

    public Vector3 OnUnitSphere => _inner.OnUnitSphere;

    public Vector3 InsideUnitSphere => _inner.InsideUnitSphere;

    public Vector2 InsideUnitCircle => _inner.InsideUnitCircle;
}

using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Terrarium", the first level: a walled garden bed with boulders and logs that kill, heavy
/// barrels that kill a snake sinking into them, light crates it pushes about, and points (apples,
/// coins and the rare golden star) thrown in from above.
/// </summary>
public static class TerrariumScene
{
    public const string Name = "Terrarium";

    /// <summary>Where the snake starts, facing +z (heading 0).</summary>
    public static readonly Vector3 SnakeStart = new(0f, 0f, -6.2f);

    public const float CameraDistance = 6.4f;

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.46f, 0.47f, 0.54f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.82f, 0.9f);
        RenderSettings.FogDensity = 0.035f;
        Props.Sun(new Vector3(52f, -35f, 0f));

        TerrariumProps props = TerrariumProps.Current;
        props.Terrain();
        props.Walls();
        Obstacles(props);
        Scenery(props);

        SnakeScript snake = PlaygroundSnake.Create(SnakeStart, 0, 0, globe: null);
        LookAtSnakeScript follow = PlaygroundSnake.FollowCamera(snake, LookAtSnakeScript.CameraMode.SideView, CameraDistance);
        TerrariumMenus.AddFrost(follow.GetComponent<Camera>()!);

        Game game = GameController(props, snake, out RectTransform endGameBox);
        TerrariumRewind.Build(game, follow.GetComponent<Camera>()!, endGameBox);
        snake.game = game;
        GemsAndPortal();
        if (Runtime.Current.GetSystem<AutopilotSwitch>().Enabled)
            snake.GameObject.AddComponent<SnakeAutopilot>().snake = snake;
    }

    /// <summary>
    /// The scene object of the game controller and its siblings (the sound player and the music), with
    /// the point templates and throw areas the game is given.
    /// </summary>
    private static Game GameController(TerrariumProps props, SnakeScript snake, out RectTransform endGameBox)
    {
        var go = new GameObject("Game");
        var audio = go.AddComponent<AudioController>();
        audio.audioSource = go.AddComponent<AudioSource>();
        audio.audioSource.PlayOnAwake = false;
        audio.clickClip = GameSounds.Get(GameSound.Click);

        var musicObject = new GameObject("Music");
        musicObject.Transform.SetParent(go.Transform, false);
        var music = go.AddComponent<GameMusicScript>();
        music.musicSource = musicObject.AddComponent<AudioSource>();
        music.musicSource.PlayOnAwake = false;
        music.musicClips = GameMusic.Clips();

        var game = go.AddComponent<Game>();
        game.Snake = snake;
        game.pointObjects = PointTemplates(props);
        game.throwArea = ThrowAreas();

        HudArt art = Art();
        TerrariumHud hud = TerrariumHud.Build(() => { audio.PlayClick(); game.Mute_Unmute(); }, art);
        game.timeText = hud.TimeText;
        game.lengthText = hud.LengthText;
        game.pointsText = hud.PointsText;
        game.gemIcon = hud.GemIcon;
        game.starIcon = hud.StarIcon;
        game.roundText = hud.RoundText;
        game.pointEatenUI = hud.PointEaten;
        game.Progress = hud.Progress;
        game.personalRecordIcon = art.Cup;
        game.startAudio = GameSounds.Get(GameSound.Start);
        game.pointEatenSound = GameSounds.Get(GameSound.Eat);
        game.levelUpSound = GameSounds.Get(GameSound.LevelUp);
        endGameBox = TerrariumMenus.Build(game, hud.Canvas, audio).EndGameBox;
        return game;
    }

    /// <summary>Where the gate rises when the round's last checkpoint is passed; its opening faces north and south.</summary>
    public static readonly Vector3 PortalPosition = new(0f, 0f, 1.2f);

    /// <summary>
    /// One gem of each kind, for checkpoints 0 to 5: the first three come in every round, the others
    /// only to a snake that goes on eating after the gate has risen. The gate stands in the middle.
    /// </summary>
    private static void GemsAndPortal()
    {
        ReadOnlySpan<(GemFunction Function, float X, float Z, string Title)> gems =
        [
            (GemFunction.Grow, -3.2f, -1.2f, "Growing gem"),
            (GemFunction.Faster, 3.6f, 4.3f, "Swift gem"),
            (GemFunction.HalfSize, -3.9f, 6.6f, "Slimming gem"),
            (GemFunction.Slower, 6.1f, -2.3f, "Slow gem"),
            (GemFunction.DoubleScore, -6.1f, -6.3f, "Double gem"),
            (GemFunction.None, 1.6f, -4.1f, "Lucky gem"),
        ];
        Material material = GemContent.GemMaterial();
        for (int i = 0; i < gems.Length; i++)
            GemContent.Create(gems[i].Function, i, new Vector3(gems[i].X, 0f, gems[i].Z), GemIcon(gems[i].Function), gems[i].Title, material);
        PortalContent.Create(PortalPosition, 0f, PortalAppearSound(), PortalEnterSound());
    }

    private static Sprite GemIcon(GemFunction function) => HudSprites.Gem(function);

    private static AudioClip PortalAppearSound() => GameSounds.Get(GameSound.PortalAppear);

    private static AudioClip PortalEnterSound() => GameSounds.Get(GameSound.PortalEnter);

    /// <summary>The HUD's icons.</summary>
    private static HudArt Art() => new()
    {
        Panel = HudSprites.Get(HudIcon.Panel),
        Check = HudSprites.Get(HudIcon.CheckEmpty),
        Sound = HudSprites.Get(HudIcon.SoundOn),
        Gem = HudSprites.Get(HudIcon.GemNone),
        Star = HudSprites.Get(HudIcon.Star),
        Cup = HudSprites.Get(HudIcon.Cup),
    };

    /// <summary>
    /// The templates the game copies into the level, kept inactive under one holder. The golden star is
    /// one in eight; apples and coins share the rest four to three.
    /// </summary>
    private static GameObject[] PointTemplates(TerrariumProps props)
    {
        var holder = new GameObject("PointTemplates");
        holder.SetActive(false);
        GameObject apple = props.AppleTemplate(), coin = props.CoinTemplate(), star = props.GoldenStarTemplate();
        foreach (GameObject t in (ReadOnlySpan<GameObject>)[apple, coin, star])
            t.Transform.SetParent(holder.Transform, false);
        return [apple, apple, apple, apple, coin, coin, coin, star];
    }

    /// <summary>Two boxes in the air over the bed's west and east halves; points drop from them and tumble down.</summary>
    private static BoxCollider[] ThrowAreas()
    {
        var holder = new GameObject("ThrowAreas");
        float half = TerrariumProps.BedHalf - 1.6f;
        var areas = new BoxCollider[2];
        for (int i = 0; i < areas.Length; i++)
        {
            var area = new GameObject(i == 0 ? "ThrowAreaWest" : "ThrowAreaEast");
            area.Transform.SetParent(holder.Transform, false);
            area.Transform.Position = new Vector3((i == 0 ? -1f : 1f) * half / 2f, 2.6f, 0f);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(half, 0.8f, half * 2f);
            // only the box's shape is used: it takes no part in the physics
            box.IsTrigger = true;
            box.Enabled = false;
            areas[i] = box;
        }
        return areas;
    }

    private static void Obstacles(TerrariumProps props)
    {
        ReadOnlySpan<(float X, float Z, float R, int Seed)> rocks =
            [(-5.2f, 4.6f, 0.75f, 3), (5.6f, -4.4f, 0.85f, 5), (2.9f, 5.9f, 0.55f, 7), (-3.4f, -5.4f, 0.62f, 9), (6.5f, 5.7f, 0.5f, 11), (-6.7f, -2.6f, 0.45f, 13)];
        foreach (var (x, z, r, seed) in rocks)
            props.Rock(new Vector3(x, 0f, z), r, seed);

        props.Log(new Vector3(-5.3f, 0f, 0.9f), 2.6f, 0.2f, 75f, 1);
        props.Log(new Vector3(4.3f, 0f, 1.7f), 2.2f, 0.18f, 20f, 2);
        props.Log(new Vector3(-1.4f, 0f, 4.4f), 1.8f, 0.17f, -35f, 3);

        props.Barrel(new Vector3(-7.4f, 0f, 7.4f), 2f);
        props.Barrel(new Vector3(7.4f, 0f, -7.4f), 2f);
        props.Barrel(new Vector3(3.3f, 0f, -1.9f), 2f);
        props.Barrel(new Vector3(6.9f, 0f, 2.4f), 0.5f);
        props.Crate(new Vector3(-2.3f, 0f, -2.1f), 0.42f, 0.3f);
        props.Crate(new Vector3(1.9f, 0f, 2.7f), 0.38f, 0.3f);
        props.Crate(new Vector3(-6.9f, 0f, 6.0f), 0.45f, 2f);
    }

    /// <summary>Shrubs and toadstools beyond the walls: to look at, not to touch.</summary>
    private static void Scenery(TerrariumProps props)
    {
        var rnd = new Random(17);
        for (int i = 0; i < 22; i++)
        {
            float a = i * MathF.Tau / 22f + (float)rnd.NextDouble() * 0.2f;
            float r = 11.5f + (float)rnd.NextDouble() * 5f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // out here the ground rises: sink the shrub's foot into the slope
            p.Y = 0.2f + 0.3f * (float)rnd.NextDouble();
            props.Bush(p, 0.7f + 0.8f * (float)rnd.NextDouble(), i % 6);
        }
        for (int i = 0; i < 16; i++)
        {
            float t = (i + 0.5f) / 16f * 4f;
            int side = (int)t;
            float along = (t - side) * 17f - 8.5f;
            float off = TerrariumProps.BedHalf + TerrariumProps.WallThickness + 0.35f + (float)rnd.NextDouble() * 0.4f;
            Vector3 p = side switch
            {
                0 => new Vector3(along, 0f, off),
                1 => new Vector3(off, 0f, along),
                2 => new Vector3(along, 0f, -off),
                _ => new Vector3(-off, 0f, along),
            };
            props.Mushroom(p, 0.2f + 0.2f * (float)rnd.NextDouble(), 50);
        }
    }
}

/// <summary>Whether the level's snake is driven by the <see cref="SnakeAutopilot"/> (the --autopilot option) in this run.</summary>
public sealed class AutopilotSwitch : RuntimeSystem
{
    public bool Enabled { get; set; }
}

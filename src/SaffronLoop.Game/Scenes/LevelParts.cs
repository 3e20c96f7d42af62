using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The parts every level scene has, whatever its ground and props: the snake and its follow camera, the game
/// controller with its sounds, music, HUD, in-game menus and rewind, the point templates and throw areas, the
/// gems and the portal, and the autopilot when the run asks for it. Each level builder calls these with its own
/// places and then adds its own character.
/// </summary>
public static class LevelParts
{
    /// <summary>Ambient light, fog and the sun.</summary>
    public static Light Lighting(Color ambient, Color fog, float fogDensity, Vector3 sunEuler, float sunIntensity = 1.1f)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientLight = ambient;
        RenderSettings.Fog = fogDensity > 0f;
        RenderSettings.FogColor = fog;
        RenderSettings.FogDensity = fogDensity;
        return Props.Sun(sunEuler, sunIntensity).GetComponent<Light>()!;
    }

    /// <summary>
    /// The snake at <paramref name="start"/> with its side-view follow camera, the game controller with everything
    /// around it, the gems at <paramref name="gemSpots"/> (one per checkpoint 0 to 5, in the order of
    /// <see cref="GemKinds"/>) and the gate at <paramref name="portal"/>; the autopilot when switched on.
    /// </summary>
    public static Game Build(Vector3 start, double heading, float cameraDistance, BoxCollider[] throwAreas,
        ReadOnlySpan<Vector2> gemSpots, Vector3 portal, float portalYaw, int skin = 0)
    {
        SnakeScript snake = PlaygroundSnake.Create(start, heading, skin, globe: null);
        LookAtSnakeScript follow = PlaygroundSnake.FollowCamera(snake, LookAtSnakeScript.CameraMode.SideView, cameraDistance);
        Camera camera = follow.GetComponent<Camera>()!;
        TerrariumMenus.AddFrost(camera);

        Game game = GameController(snake, PointTemplates(TerrariumProps.Current), throwAreas, out RectTransform endGameBox);
        TerrariumRewind.Build(game, camera, endGameBox);
        snake.game = game;
        GemsAndPortal(gemSpots, portal, portalYaw);
        if (Runtime.Current.GetSystem<AutopilotSwitch>().Enabled)
            snake.GameObject.AddComponent<SnakeAutopilot>().snake = snake;
        return game;
    }

    /// <summary>
    /// The scene object of the game controller and its siblings (the sound player and the music), with
    /// the point templates and throw areas the game is given.
    /// </summary>
    public static Game GameController(SnakeScript snake, GameObject[] pointTemplates, BoxCollider[] throwAreas, out RectTransform endGameBox)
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
        game.pointObjects = pointTemplates;
        game.throwArea = throwAreas;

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

    /// <summary>The gems' kinds and titles, for checkpoints 0 to 5: the first three come in every round.</summary>
    public static readonly (GemFunction Function, string Title)[] GemKinds =
    [
        (GemFunction.Grow, "Growing gem"),
        (GemFunction.Faster, "Swift gem"),
        (GemFunction.HalfSize, "Slimming gem"),
        (GemFunction.Slower, "Slow gem"),
        (GemFunction.DoubleScore, "Double gem"),
        (GemFunction.None, "Lucky gem"),
    ];

    /// <summary>One gem of each kind at <paramref name="spots"/> (x, z), and the gate at <paramref name="portal"/>.</summary>
    public static void GemsAndPortal(ReadOnlySpan<Vector2> spots, Vector3 portal, float portalYaw)
    {
        var kinds = GemKinds;
        if (spots.Length != kinds.Length)
            throw new ArgumentOutOfRangeException(nameof(spots), $"A level places {kinds.Length} gems.");
        Material material = GemContent.GemMaterial();
        for (int i = 0; i < kinds.Length; i++)
            GemContent.Create(kinds[i].Function, i, new Vector3(spots[i].X, 0f, spots[i].Y), HudSprites.Gem(kinds[i].Function), kinds[i].Title, material);
        PortalContent.Create(portal, portalYaw, GameSounds.Get(GameSound.PortalAppear), GameSounds.Get(GameSound.PortalEnter));
    }

    /// <summary>The HUD's icons.</summary>
    public static HudArt Art() => new()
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
    public static GameObject[] PointTemplates(TerrariumProps props)
    {
        var holder = new GameObject("PointTemplates");
        holder.SetActive(false);
        GameObject apple = props.AppleTemplate(), coin = props.CoinTemplate(), star = props.GoldenStarTemplate();
        foreach (GameObject t in (ReadOnlySpan<GameObject>)[apple, coin, star])
            t.Transform.SetParent(holder.Transform, false);
        return [apple, apple, apple, apple, coin, coin, coin, star];
    }

    /// <summary>Boxes in the air (centre, size) from which points drop and tumble down; only their shapes are used.</summary>
    public static BoxCollider[] ThrowAreas(ReadOnlySpan<(Vector3 Centre, Vector3 Size)> boxes)
    {
        var holder = new GameObject("ThrowAreas");
        var areas = new BoxCollider[boxes.Length];
        for (int i = 0; i < areas.Length; i++)
        {
            var area = new GameObject("ThrowArea" + i);
            area.Transform.SetParent(holder.Transform, false);
            area.Transform.Position = boxes[i].Centre;
            var box = area.AddComponent<BoxCollider>();
            box.Size = boxes[i].Size;
            // only the box's shape is used: it takes no part in the physics
            box.IsTrigger = true;
            box.Enabled = false;
            areas[i] = box;
        }
        return areas;
    }
}

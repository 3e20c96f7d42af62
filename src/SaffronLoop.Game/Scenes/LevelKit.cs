using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Scenes;

/// <summary>One gem of a level: what it does, where it stands and its title in the end-of-round menu.</summary>
public readonly record struct GemPlace(GemFunction Function, Vector3 Position, string Title);

/// <summary>What makes one level differ from another in the parts every level has.</summary>
public sealed class LevelPlan
{
    public required Vector3 SnakeStart { get; init; }

    public double SnakeHeading { get; init; }

    public int SnakeSkin { get; init; }

    /// <summary>The planet the snake lives on; null on flat ground.</summary>
    public GlobeShape? Globe { get; init; }

    public LookAtSnakeScript.CameraMode CameraMode { get; init; } = LookAtSnakeScript.CameraMode.SideView;

    public float CameraDistance { get; init; } = 6.4f;

    /// <summary>The point templates the game copies (a template listed twice comes twice as often).</summary>
    public required GameObject[] PointTemplates { get; init; }

    public required BoxCollider[] ThrowAreas { get; init; }

    /// <summary>One per checkpoint, in checkpoint order.</summary>
    public required GemPlace[] Gems { get; init; }

    public required Vector3 PortalPosition { get; init; }

    /// <summary>Degrees: the heading the gate's opening faces.</summary>
    public float PortalHeading { get; init; }

    /// <summary>The ghost's colour where the default pale one would not show on the ground; null for the default.</summary>
    public Color? GhostTint { get; init; }
}

/// <summary>The parts a built level hands back to its scene for its own additions.</summary>
public sealed record LevelParts(SnakeScript Snake, LookAtSnakeScript Follow, Game Game, Portal Portal, GemScript[] Gems);

/// <summary>
/// Builds the parts every level shares, as Terrarium has them: the snake with its follow camera
/// and frost, the game controller with sound, music, HUD and in-game menus, the rewind, the gems,
/// the gate and (with --autopilot) the scripted player. A level scene builds its own ground and
/// props and then calls <see cref="Build"/>.
/// </summary>
public static class LevelKit
{
    public static LevelParts Build(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        SnakeScript snake = PlaygroundSnake.Create(plan.SnakeStart, plan.SnakeHeading, plan.SnakeSkin, plan.Globe);
        LookAtSnakeScript follow = PlaygroundSnake.FollowCamera(snake, plan.CameraMode, plan.CameraDistance);
        Camera camera = follow.GetComponent<Camera>()!;
        TerrariumMenus.AddFrost(camera);

        Game game = GameController(plan, snake, out RectTransform endGameBox, out TerrariumHud hud);
        TerrariumRewind.Build(game, camera, endGameBox);
        snake.game = game;
        // every game is recorded, so the best one can come back as the level's ghost
        game.GameObject.AddComponent<GhostRecorder>().game = game;
        GhostKit.Add(game, hud.Canvas.Transform, plan.Globe, plan.GhostTint);
        // the first-steps help on the HUD, for a player (the scripted one takes the steering itself)
        if (!Runtime.Current.GetSystem<AutopilotSwitch>().Enabled)
            TutorialOverlay.Build(hud.Canvas.Transform, snake.GetComponent<SnakeControllerScript>()!);

        Material material = GemContent.GemMaterial();
        var gems = new GemScript[plan.Gems.Length];
        for (int i = 0; i < gems.Length; i++)
        {
            GemPlace g = plan.Gems[i];
            gems[i] = GemContent.Create(g.Function, i, g.Position, HudSprites.Gem(g.Function), g.Title, material);
            // on a planet a gem stands on its normal, and so spins and bobs about it (the globe reads its
            // sphere again: its own start comes later)
            if (plan.Globe is { } globe)
            {
                globe.Recalc();
                gems[i].Transform.Rotation = MathUtil.FromToRotation(Vector3.UnitY, Vector3.Normalize(g.Position - globe.getCenter()));
            }
        }
        Portal portal = PortalContent.Create(plan.PortalPosition, plan.PortalHeading,
            GameSounds.Get(GameSound.PortalAppear), GameSounds.Get(GameSound.PortalEnter));
        // score posts started here finish on it after the level is left
        SocialBackgroundBehavior.Place();

        if (Runtime.Current.GetSystem<AutopilotSwitch>().Enabled)
            snake.GameObject.AddComponent<SnakeAutopilot>().snake = snake;
        return new LevelParts(snake, follow, game, portal, gems);
    }

    /// <summary>
    /// The templates the game copies into the level, kept inactive under one holder. The golden star is
    /// one in eight; apples and coins share the rest four to three.
    /// </summary>
    public static GameObject[] StandardPoints(TerrariumProps props)
    {
        ArgumentNullException.ThrowIfNull(props);
        var holder = new GameObject("PointTemplates");
        holder.SetActive(false);
        GameObject apple = props.AppleTemplate(), coin = props.CoinTemplate(), star = props.GoldenStarTemplate();
        foreach (GameObject t in (ReadOnlySpan<GameObject>)[apple, coin, star])
            t.Transform.SetParent(holder.Transform, false);
        return [apple, apple, apple, apple, coin, coin, coin, star];
    }

    /// <summary>Boxes in the air that points drop from; only their shapes are used.</summary>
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

    /// <summary>The scene object of the game controller and its siblings (the sound player and the music).</summary>
    private static Game GameController(LevelPlan plan, SnakeScript snake, out RectTransform endGameBox, out TerrariumHud hud)
    {
        var go = new GameObject("Game");
        var audio = SceneSound.AddSoundAndMusic(go);

        var game = go.AddComponent<Game>();
        game.Snake = snake;
        game.pointObjects = plan.PointTemplates;
        game.throwArea = plan.ThrowAreas;

        HudArt art = Art();
        hud = TerrariumHud.Build(() => { audio.PlayClick(); game.Mute_Unmute(); }, art);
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
}

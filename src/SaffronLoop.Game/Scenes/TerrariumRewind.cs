using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;

using static SaffronLoop.Game.Scenes.UiParts;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The level's rewind and ads: the ads beside the game (with the built-in fallback clip), the glitch and the
/// video player on the main camera, the end-of-game menu's rewind button with its count, and the big hold
/// button of the rewind control on a canvas of its own over the menus.
/// </summary>
public static class TerrariumRewind
{
    /// <summary>The rewind canvas lies over the HUD and the in-game menus.</summary>
    public const int SortingOrder = 30;

    private static readonly Color s_button = new(0.96f, 0.62f, 0.16f, 1f);
    private static readonly Color s_buttonText = new(0.12f, 0.07f, 0.02f, 1f);
    private static readonly Color s_hint = new(0.95f, 0.95f, 0.9f, 1f);
    private static readonly Color s_count = new(1f, 0.8f, 0.24f, 1f);

    /// <summary>
    /// Builds it all for <paramref name="game"/>; the rewind button hangs under <paramref name="endGameBox"/> (the
    /// end-of-game menu's box) when there is one, else at the bottom of the rewind canvas.
    /// </summary>
    public static RewindControl Build(Game game, Camera camera, RectTransform? endGameBox, int sortingOrder = SortingOrder)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(camera);
        var audio = game.UIAudioController ?? throw new InvalidOperationException("The game's object has no AudioController.");
        var owner = game.GameObject;
        var rewards = owner.AddComponent<RewardController>();
        rewards.DefaultAdVideo = DefaultAdVideo.Create();

        if (camera.GetComponent<AnalogGlitch>() is null)
            camera.GameObject.AddComponent<AnalogGlitch>().Enabled = false;
        if (camera.GetComponent<VideoPlayer>() is null)
        {
            var player = camera.GameObject.AddComponent<VideoPlayer>();
            player.PlayOnAwake = true;
            player.Enabled = false;
        }

        var canvasObject = GameObject.CreateUI("RewindUI");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = TerrariumHud.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;

        RewindButton(endGameBox ?? canvasObject.RectTransform!, game, audio, endGameBox is null);

        var control = owner.AddComponent<RewindControl>();
        control.RewindAudio = RewindSound.Get();
        control.RewindButton = HoldButton(canvasObject.Transform);
        control.Enabled = false;
        return control;
    }

    /// <summary>Seconds after the rewind button shows before R or left presses it: the end-of-game box's wait and slide.</summary>
    public const float RewindKeysArmSeconds = 0.8f;

    /// <summary>The end-of-game menu's button that pays for a rewind, and the count of rewinds left beside it.</summary>
    private static void RewindButton(RectTransform parent, Game game, AudioController audio, bool onCanvas)
    {
        // under the menu's box, or near the bottom of the screen when there is no box
        var anchor = new Vector2(0.5f, 0f);
        var pivot = new Vector2(0.5f, onCanvas ? 0f : 1f);
        var at = new Vector2(0f, onCanvas ? 40f : -16f);
        var rt = Element("Rewind", parent, anchor, pivot, at, new Vector2(230f, 50f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_button;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            audio.PlayClick();
            game.RewindGame();
        });
        // R or left (the pad's d-pad) presses it from the keyboard or a gamepad
        var keys = rt.GameObject.AddComponent<KeyClickScript>();
        keys.keys = [KeyCode.R, KeyCode.LeftArrow];
        keys.whileScreenIs = typeof(GameMenuScript.EndGameMenu);
        // not before the end-of-game box has come up with it
        keys.armSeconds = RewindKeysArmSeconds;
        rt.GameObject.AddComponent<PulseAnimationScript>();
        rt.GameObject.AddComponent<UITag>().tagType = UITagEnum.RewindButton;
        Label("Text", rt, Vector2.Zero, new Vector2(230f, 50f), "\u00AB  rewind (R)", 24, s_buttonText, FontStyle.Bold);
        rt.GameObject.SetActive(false);

        var count = Element("RewindCount", parent, anchor, new Vector2(0f, pivot.Y), at + new Vector2(126f, 0f), new Vector2(90f, 50f));
        Label("Text", count, Vector2.Zero, new Vector2(90f, 50f), "", 24, s_count, FontStyle.Bold).Alignment = TextAnchor.MiddleLeft;
        count.GameObject.AddComponent<UITag>().tagType = UITagEnum.RewindDetailsText;
        count.GameObject.SetActive(false);
    }

    /// <summary>The big button held to crawl back, with what to hold written under it; shown by the rewind control.</summary>
    private static GameObject HoldButton(Transform root)
    {
        // high enough that its line of keys stays clear of the steering hint at the bottom of the HUD
        var rt = Element("HoldToRewind", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(280f, 64f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_button;
        rt.GameObject.AddComponent<PressedHandler>();
        rt.GameObject.AddComponent<PulseAnimationScript>();
        Label("Text", rt, Vector2.Zero, new Vector2(280f, 64f), "\u00AB  hold to rewind", 26, s_buttonText, FontStyle.Bold);
        var hint = Element("Keys", rt, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(520f, 26f));
        // over the level itself: a shadow keeps it readable on any ground
        Label("Text", hint, Vector2.Zero, new Vector2(520f, 26f), "hold the button, Return, space or A; let go to play on", 16, s_hint, FontStyle.Normal).ShadowColor = HudTemplates.TextShadow;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }


    /// <summary>A centred text filling its parent from <paramref name="offset"/>.</summary>
    private static Text Label(string name, Transform parent, Vector2 offset, Vector2 size, string value, int fontSize, Color color, FontStyle style)
    {
        var text = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}

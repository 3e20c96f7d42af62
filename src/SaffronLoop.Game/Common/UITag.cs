using System.Collections;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>What a tagged UI element is; code finds elements by this kind instead of holding references.</summary>
public enum UITagEnum
{
    /// <summary>Untagged; copies made from the subtitle template get it.</summary>
    None = 0,
    AchievedStar = 1,
    AchievementInfo = 2,
    CupIcon = 3,
    EndGameStar = 4,
    TutorialLeftRightTouch = 5,
    MuteUnmuteButton = 6,
    MuteUnmuteMusicButton = 7,
    AddedLength = 8,
    AddedPoints = 9,
    LockedOverlay = 10,
    HighScoreRow = 11,
    RewindButton = 12,
    RewindDetailsText = 13,
    PersonalRecord = 14,

    /// <summary>The hidden template of in-game subtitles (exactly one per scene).</summary>
    SubTitle = 15,
}

/// <summary>
/// Marks a UI element that code must reach, and changes its text, image, colour, alpha or scale.
/// Every setter does nothing when the graphic it needs is missing.
/// </summary>
public sealed class UITag : Behaviour
{
    public UITagEnum tagType;

    /// <summary>The graphic of kind <typeparamref name="T"/> on this object, else the first one below it (inactive included).</summary>
    public T? FindGraphicsComponent<T>() where T : Graphic
        => GetComponent<T>() ?? GetComponentInChildren<T>(includeInactive: true);

    public void SetText(string? text)
    {
        var t = FindGraphicsComponent<Text>();
        if (t is not null)
            t.Value = text ?? string.Empty;
    }

    public void SetTextColor(Color color)
    {
        var t = FindGraphicsComponent<Text>();
        if (t is not null)
            t.Color = color;
    }

    /// <summary>Sets the sprite; the image's own object is shown with a sprite and hidden without one.</summary>
    public void SetImage(Sprite? sprite)
    {
        var image = FindGraphicsComponent<Image>();
        if (image is null)
            return;
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite is not null);
    }

    public void SetImageColor(Color color)
    {
        var image = FindGraphicsComponent<Image>();
        if (image is not null)
            image.Color = color;
    }

    /// <summary>Replaces the alpha of the graphic of kind <typeparamref name="T"/>, keeping its red, green and blue.</summary>
    public void SetGraphicsAlpha<T>(float alpha) where T : Graphic
    {
        var g = FindGraphicsComponent<T>();
        if (g is not null)
            g.Color = Utils.WithAlpha(g.Color, alpha);
    }

    public void SetImageAlpha(float alpha) => SetGraphicsAlpha<Image>(alpha);

    public void SetScale(float scale) => SetScale(scale, scale);

    // fades in flight: a deactivation stops their routines, and they go on from where they were when the tag
    // is active again, so a pause in the middle of one does not leave the element part-faded for good
    private List<IEnumerator>? _fades;

    /// <summary>Runs <paramref name="fade"/> as this tag's routine, resumed where it was after a deactivation.</summary>
    internal Coroutine RunFade(IEnumerator fade)
    {
        (_fades ??= new List<IEnumerator>(2)).Add(fade);
        return StartCoroutine(TrackFade(fade));
    }

    private IEnumerator TrackFade(IEnumerator fade)
    {
        while (fade.MoveNext())
            yield return fade.Current;
        _fades?.Remove(fade);
    }

    protected override void OnEnable()
    {
        if (_fades is null)
            return;
        // from the end: one that finishes in its first step takes itself out of the list
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            if (i < _fades.Count)
                StartCoroutine(TrackFade(_fades[i]));
        }
    }

    public void SetScale(float scaleX, float scaleY) => Transform.LocalScale = new System.Numerics.Vector3(scaleX, scaleY, 1f);
}

using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The popup over an eaten point: shows the length and points it gave, rises one world unit while it
/// fades, and removes itself. It is re-projected every frame, so it stays over the spot as the camera moves.
/// </summary>
public sealed class PointEatenAnimation : Behaviour
{
    /// <summary>Seconds until the popup removes itself.</summary>
    public float AnimationLength = 1f;

    private float _time;
    private Vector3 _direction;
    private Vector3 _worldPos;
    private bool _initialized;
    private readonly List<Graphic> _graphics = new(4);
    private readonly List<UITag> _tags = new(4);

    public UITag? UITag => GetComponent<UITag>();

    /// <summary>Fills in the texts, places the popup over <paramref name="worldPos"/> and shows it.</summary>
    public void Initialize(double length, int points, Vector3 worldPos)
    {
        _worldPos = worldPos;
        _direction = Vector3.UnitY;
        _time = 0f;
        _initialized = true;
        var own = UITag;
        if (own is not null)
            Utils.SetAnchoredPositionFromWorldPosition(own, worldPos);

        _tags.Clear();
        GameObject.GetComponentsInChildren(_tags, includeInactive: true);
        string lengthText = LengthText(length);
        string pointsText = PointsText(points);
        for (int i = 0; i < _tags.Count; i++)
        {
            if (_tags[i].tagType == UITagEnum.AddedLength)
                _tags[i].SetText(lengthText);
            else if (_tags[i].tagType == UITagEnum.AddedPoints)
                _tags[i].SetText(pointsText);
        }
        _graphics.Clear();
        GameObject.GetComponentsInChildren(_graphics, includeInactive: true);
        GameObject.SetActive(true);
    }

    /// <summary>"+ 1.2" or "+ 3": tenths rounded half to even, no ".0".</summary>
    public static string LengthText(double length)
    {
        long d = (long)Math.Round(length * 10.0, MidpointRounding.ToEven);
        string fraction = d % 10 != 0 ? string.Format(CultureInfo.InvariantCulture, ".{0}", d % 10) : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "+ {0}{1}", d / 10, fraction);
    }

    public static string PointsText(int points) => string.Format(CultureInfo.InvariantCulture, "+ {0}", points);

    protected override void Update()
    {
        if (!_initialized)
            return;
        if (_time >= AnimationLength)
        {
            _initialized = false;
            Destroy(GameObject);
            return;
        }
        float a = _time / AnimationLength * MathF.PI / 2f;
        var own = UITag;
        if (own is not null)
            Utils.SetAnchoredPositionFromWorldPosition(own, _worldPos + _direction * MathF.Sin(a));
        float alpha = MathF.Cos(a);
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.IsDestroyed)
                g.Color = Utils.WithAlpha(g.Color, alpha);
        }
        _time += Time.UnscaledDeltaTime;
    }
}

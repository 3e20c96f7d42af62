using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>Cycles the sprites of the UI image on its object at a steady rate of game time.</summary>
public sealed class SpriteAnimation : Behaviour
{
    /// <summary>The frames.</summary>
    public Sprite[] images = [];

    /// <summary>Seconds per frame.</summary>
    public float interval = 0.1f;

    private Image? _target;
    private int _index;
    private double _nextFrame;

    protected override void Start()
    {
        _target = GetComponent<Image>();
        if (_target is not null && images is { Length: > 0 })
            _target.SetSprite(images[0]);
    }

    protected override void Update()
    {
        if (_target is null || images is not { Length: > 0 })
            return;
        _nextFrame -= Time.DeltaTime;
        if (_nextFrame > 0)
            return;
        // the remainder carries over, so the rate does not drift
        _nextFrame += interval;
        _index = (_index + 1) % images.Length;
        _target.SetSprite(images[_index]);
    }
}

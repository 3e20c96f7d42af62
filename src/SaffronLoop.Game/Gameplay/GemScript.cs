using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// A power-up shown when its checkpoint is reached: it turns and its parts bob until the snake
/// bites it, then it flies in a low arc to the moving head while its destructible shrinks it away.
/// The effect itself is carried out by the game (<see cref="Game.ActivateGem"/>).
/// </summary>
public class GemScript : Behaviour
{
    /// <summary>The checkpoint (0 = the first of the round) whose reaching shows this gem.</summary>
    public int Checkmark;

    public GemFunction Function;

    /// <summary>When not empty, the flight starts from where the gem was bitten rather than from where it started.</summary>
    public string? Title;

    /// <summary>Its icon in the HUD's row of gems and in its subtitle.</summary>
    public Sprite? Icon;

    /// <summary>The game, found on first use.</summary>
#pragma warning disable CA1051 // a lazily found reference held by value: its cache lives in the field
    public LazyFind<Game> Game;
#pragma warning restore CA1051

    private Vector3 _lastActivePosition;

    /// <summary>Bobbing phase of the parts, 0 to 1.</summary>
    private float _upAnimation;

    private DestructibleScript? _destructible;

    /// <summary>The destructible on the gem's object.</summary>
    public DestructibleScript? Destructible => _destructible ??= GetComponent<DestructibleScript>();

    // PERF: made with the object, so subscribing in Start allocates nothing
    private readonly EventHandler<DestructibleScript> _rememberBitePosition;
    private readonly EventHandler<DestructibleScript> _keepPartsTogether;

    public GemScript()
    {
        _rememberBitePosition = RememberBitePosition;
        _keepPartsTogether = KeepPartsTogether;
    }

    internal Vector3 LastActivePosition => _lastActivePosition;

    internal float UpAnimation => _upAnimation;

    protected override void Start()
    {
        _lastActivePosition = Transform.Position;
        DestructibleScript? destructible = Destructible;
        if (destructible is null)
            return;
        if (!string.IsNullOrEmpty(Title))
            destructible.OnObjectDestructed += _rememberBitePosition;
        destructible.OnObjectDestructed += _keepPartsTogether;
    }

    private void RememberBitePosition(object? sender, DestructibleScript destructible) => _lastActivePosition = Transform.Position;

    // The destruction hands every part a falling body of its own; a gem flies to the head whole, so
    // its parts keep following it (kinematic bodies go where their transforms are put).
    private void KeepPartsTogether(object? sender, DestructibleScript destructible)
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Rigidbody? body = t.GetChild(i).GameObject.GetComponent<Rigidbody>();
            if (body is null)
                continue;
            body.UseGravity = false;
            body.IsKinematic = true;
        }
    }

    protected override void Update()
    {
        DestructibleScript? destructible = Destructible;
        float dt = Time.DeltaTime;
        Transform t = Transform;
        if (destructible is null || !destructible.IsDestructed)
        {
            // about its own up: the world's on flat ground, the planet's normal where it stands on one
            t.Rotate(Vector3.UnitY, 30f * dt, Space.Self);
            _upAnimation += dt * 0.99f;
            if (_upAnimation >= 1f)
                _upAnimation -= 1f;
            int n = t.ChildCount;
            for (int i = 0; i < n; i++)
            {
                Transform child = t.GetChild(i);
                Vector3 p = child.LocalPosition;
                p.Y = MathF.Abs(MathF.Sin((i * 0.3f + _upAnimation) * MathF.PI) * 0.25f);
                child.LocalPosition = p;
            }
            return;
        }

        // the flight: from where it was to the moving head, half a unit high in the middle; high means along the
        // ground's up at the head, the planet's normal there on a globe (world up would fly it sideways there)
        var snake = Game.Value?.Snake;
        if (snake is null)
            return;
        float a = destructible.DestructionAnimation;
        Vector3 head = snake.HeadPosition;
        t.Position = _lastActivePosition + (head - _lastActivePosition) * Math.Clamp(a, 0f, 1f)
            + snake.SurfaceUp * (MathF.Sin(a * MathF.PI) * 0.5f);
    }
}

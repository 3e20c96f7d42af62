using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// The stone gate that rises out of the ground after the round's last checkpoint. The snake's head
/// goes in through its box, the body is drawn in after it, and the round ends; the next round starts
/// where the head went in, heading back out, while the gate sinks again.
/// </summary>
public class Portal : Behaviour
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>The snake being drawn in.</summary>
    private SnakeScript? _snake;

    /// <summary>The head registered as inside the trigger volume.</summary>
    private SnakeHeadCollider? _head;

    // the volume may be made of several trigger colliders: the head is inside while it touches any
    private int _headOverlaps;

    private Vector3 _originalPosition;
    private Vector3 _hiddenPosition;

    /// <summary>How far the gate has risen, 0 to 1.</summary>
    private float _shown;

    /// <summary>How fast the snake is drawn in, in length per second.</summary>
    private float _snakeEnterSpeed = 1f;

    /// <summary>The game, found on first use.</summary>
#pragma warning disable CA1051 // a lazily found reference held by value: its cache lives in the field
    public LazyFind<Game> Game;
#pragma warning restore CA1051

    public Color StoneColor = new(1f, 0.9536027f, 0.8726415f, 1f);

    public Texture? StoneTexture;

    /// <summary>Seconds to draw in a snake of length 10 or more (a shorter one goes in as fast as a 10 long one).</summary>
    public float SnakeEnterTime = 2.5f;

    /// <summary>Played when the gate starts to rise.</summary>
    public AudioClip? AppearSound;

    /// <summary>Played when the head goes in.</summary>
    public AudioClip? EnterSound;

    /// <summary>The gate is wanted up; it rises while set and sinks while clear.</summary>
    public bool IsShown;

    // PERF: one block reused for colouring the stones
    private readonly MaterialPropertyBlock _block = new();

    // the children marked static in the scene (the stones): lethal only while the gate stands
    private GameObject[] _solidStones = [];
    private bool _stonesSolid = true;

    internal float Shown => _shown;

    internal SnakeScript? EnteringSnake => _snake;

    internal SnakeHeadCollider? RegisteredHead => _head;

    internal float SnakeEnterSpeed => _snakeEnterSpeed;

    internal Vector3 OriginalPosition => _originalPosition;

    internal Vector3 HiddenPosition => _hiddenPosition;

    internal bool StonesSolid => _stonesSolid;

    private bool _started;

    /// <summary>
    /// Moves the sunk gate to another spot, its opening facing <paramref name="headingDegrees"/> (a
    /// level whose gate rises somewhere new each round). A gate that stands or is on the move stays.
    /// </summary>
    public bool MoveTo(Vector3 position, float headingDegrees)
    {
        if (IsShown || (_started && GameObject.ActiveSelf))
            return false;
        Transform t = Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
        if (!_started)
        {
            t.Position = position;
            return true;
        }
        Vector3 drop = _originalPosition - _hiddenPosition;
        _originalPosition = position;
        _hiddenPosition = position - drop;
        t.Position = _hiddenPosition;
        return true;
    }

    protected override void Start()
    {
        _started = true;
        Transform t = Transform;
        _originalPosition = t.Position;
        float height = Utils.GetBounds(GameObject).Size.Y;
        _hiddenPosition = _originalPosition - new Vector3(0f, height, 0f);
        t.Position = _hiddenPosition;
        GameObject.SetActive(false);
        if (IsShown)
        {
            // wanted up from the start: it rises from below as after Appear
            GameObject.SetActive(true);
            PlayOnce(AppearSound);
        }
        ColourStones();
        FindSolidStones();
        SetStonesSolid(false);
    }

    private void FindSolidStones()
    {
        Transform t = Transform;
        var stones = new List<GameObject>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (child.IsStatic)
                stones.Add(child);
        }
        _solidStones = [.. stones];
    }

    // A gate on the move is harmless: rising out of the ground where the snake crawls, its stones
    // would sweep into the head and kill it with no warning.
    private void SetStonesSolid(bool solid)
    {
        if (_stonesSolid == solid)
            return;
        _stonesSolid = solid;
        foreach (GameObject stone in _solidStones)
            stone.IsStatic = solid;
    }

    private void ColourStones()
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            MeshRenderer? renderer = child.GetComponent<MeshRenderer>();
            if (renderer is null || child.GetComponent<PortalSurface>() is not null)
                continue;
            renderer.GetPropertyBlock(_block);
            _block.SetColor(s_colorId, StoneColor);
            if (StoneTexture is not null)
                _block.SetTexture(s_mainTexId, StoneTexture);
            renderer.SetPropertyBlock(_block);
        }
    }

    /// <summary>Raises the gate; nothing when it is already wanted up.</summary>
    public void Appear()
    {
        if (IsShown)
            return;
        _snake = null;
        IsShown = true;
        GameObject.SetActive(true);
        PlayOnce(AppearSound);
    }

    protected override void Update()
    {
        float target = IsShown ? 1f : 0f;
        _shown = MathUtil.MoveTowards(_shown, target, Time.DeltaTime);
        Transform t = Transform;
        t.Position = _hiddenPosition + (_originalPosition - _hiddenPosition) * Math.Clamp(_shown, 0f, 1f);
        SetStonesSolid(_shown >= 1f);

        // a gate wanted up stays out even in a frame of no game time (it has not started rising yet)
        if (_shown <= 0f && !IsShown)
        {
            GameObject.SetActive(false);
            ForgetHead();
            return;
        }

        if (_snake is not null && _snake.IsDead)
        {
            // real time: the slide goes on at the same pace whatever the game's time does
            float d = Time.UnscaledDeltaTime * _snakeEnterSpeed;
            _snake.AddLength(-d);
            _snake.TextureOffset += d;
            _snake.Move(0f, true);
            if (_snake.SnakeLength <= 0)
            {
                _snake = null;
                Game.Value?.EndGame(true);
            }
        }

        if (_head is not null && GetComponent<BoxCollider>() is { } box)
        {
            Vector3 head = _head.Transform.Position;
            if ((box.ClosestPoint(head) - head).LengthSquared() < 1e-10f)
            {
                SnakeScript? snake = _head.Snake;
                if (snake is not null)
                    OnEnterPortal(snake);
            }
        }
    }

    /// <summary>The head went in: the snake stops, and it is drawn in from the next frame on.</summary>
    internal void OnEnterPortal(SnakeScript snake)
    {
        ArgumentNullException.ThrowIfNull(snake);
        // a sinking gate takes no one: the next round's snake starts inside its box; nor does it take
        // a dead snake, whose game has already ended
        if (!IsShown || snake.IsDead)
            return;
        if (Interlocked.CompareExchange(ref _snake, snake, null) is not null)
            return;
        Debug.Log("head inside portal");
        _snakeEnterSpeed = (float)(Math.Max(snake.SnakeLength, 10) / SnakeEnterTime);
        snake.SnakeHead?.GameObject.SetActive(false);
        snake.IsAlive = false;
        Game.Value?.SetContinueAt(snake.HeadPosition, snake.SnakeDirection + 180);
        PlayOnce(EnterSound);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SnakeHeadCollider? head = other.GameObject.GetComponent<SnakeHeadCollider>();
        if (head is null)
            return;
        if (_head is null)
        {
            Debug.Log("head entered portal");
            _head = head;
            _headOverlaps = 1;
            head.IsInPortal = true;
        }
        else if (ReferenceEquals(head, _head))
        {
            _headOverlaps++;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_head is null || !ReferenceEquals(other.GameObject.GetComponent<SnakeHeadCollider>(), _head))
            return;
        if (--_headOverlaps > 0)
            return;
        Debug.Log("head exited portal");
        ForgetHead();
    }

    private void ForgetHead()
    {
        if (_head is null)
            return;
        _head.IsInPortal = false;
        _head = null;
        _headOverlaps = 0;
    }

    private void PlayOnce(AudioClip? clip) => Game.Value?.UIAudioController?.PlayOnce(clip);
}

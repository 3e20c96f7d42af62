using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>What destructs a destructible besides collisions with its <c>destructWith</c> layers.</summary>
public enum DestructibleTrigger
{
    /// <summary>Only collisions with <c>destructWith</c> layers destruct it.</summary>
    None = 0,

    /// <summary>The snake's head destructs it on contact.</summary>
    SnakeBite = 1,
}

/// <summary>
/// Something the snake can eat: coloured, faded or grown into view, broken into flying pieces when
/// bitten or hit, faded or shrunk away and removed. Tells listeners about each moment.
/// </summary>
public class DestructibleScript : Behaviour
{
    /// <summary>How the object comes into view and how it disappears.</summary>
    public enum FadeMode
    {
        /// <summary>No visible change.</summary>
        Node = 0,

        /// <summary>The colour's alpha goes from 0 to 1, or from 1 to 0.</summary>
        Alpha = 1,

        /// <summary>The scale grows from 0 with an overshoot, or swells and shrinks to 0.</summary>
        Size = 2,
    }

    /// <summary>Set once, at the start of destruction; never cleared.</summary>
    public bool IsDestructed { get; private set; }

    public int GamePoints = 1;
    public FadeMode AppearMode = FadeMode.Node;
    public FadeMode DisappearMode = FadeMode.Alpha;
    public float SnakeLength = 1f;
    public float DestructionTime = 4f;
    public Color Color = new(1f, 1f, 1f, 1f);
    public Color HighlightedColor = new(1f, 0.84f, 0f, 1f);
    public AudioClip[]? destructSound;
    public LayerMask destructWith;
    public float explosionForce;
    public DestructibleTrigger Trigger = DestructibleTrigger.SnakeBite;

    private float _destruction;
    private float _appearing;
    private Dictionary<GameObject, Vector3>? _lazyOriginalScales;

    // PERF: one block reused for every read-modify-write of the renderers' colour, every frame of a fade.
    private readonly MaterialPropertyBlock _block = new();
    private static readonly int s_colorId = Shader.PropertyToID("_Color");

    // PERF: the handlers live in lists made with the object (in the frame that throws it), so the scripts that
    // listen from their Start, in the frame after, allocate nothing; the sound's handler is made with it too
    private readonly EventHandlers<DestructibleScript> _onDestroyed = new(2);
    private readonly EventHandlers<DestructibleScript> _onBeforeDestructed = new(2);
    private readonly EventHandlers<DestructibleScript> _onDestructed = new(6);
    private readonly EventHandler<DestructibleScript> _playDestructSound;

    public DestructibleScript() => _playDestructSound = PlayDestructSound;

    /// <summary>Raised when the component is destroyed (the object removed, also on leaving the scene).</summary>
    public event EventHandler<DestructibleScript>? OnObjectDestroyed
    {
        add => _onDestroyed.Add(value);
        remove => _onDestroyed.Remove(value);
    }

    /// <summary>Raised at the start of destruction, before anything changes.</summary>
    public event EventHandler<DestructibleScript>? OnBeforeDestructed
    {
        add => _onBeforeDestructed.Add(value);
        remove => _onBeforeDestructed.Remove(value);
    }

    /// <summary>Raised at the end of destruction, once the pieces are released.</summary>
    public event EventHandler<DestructibleScript>? OnObjectDestructed
    {
        add => _onDestructed.Add(value);
        remove => _onDestructed.Remove(value);
    }

    /// <summary>The direct children of the object, in child order: the broken pieces (a new array per call; the frame step walks the transform instead).</summary>
    public IReadOnlyList<GameObject> Pieces
    {
        get
        {
            Transform t = Transform;
            var pieces = new GameObject[t.ChildCount];
            for (int i = 0; i < pieces.Length; i++)
                pieces[i] = t.GetChild(i).GameObject;
            return pieces;
        }
    }

    public int PiecesCount => Transform.ChildCount;

    /// <summary>0 before destruction (or with no destruction time), then the fraction of the destruction time gone, 0..1.</summary>
    public float DestructionAnimation
        => !IsDestructed || DestructionTime <= 0f ? 0f : Math.Clamp(_destruction / DestructionTime, 0f, 1f);

    protected override void Awake()
    {
        // PERF: made with the object, in the frame that throws it: its Start and fades in the frames after find
        // room for the colour overrides and the first-seen scales
        _block.ReserveVectors(1);
        Transform t = Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
            t.GetChild(i).GameObject.GetComponent<MeshRenderer>()?.ReservePropertyBlockVectors(1);
        GetComponent<MeshRenderer>()?.ReservePropertyBlockVectors(1);
        _lazyOriginalScales ??= new Dictionary<GameObject, Vector3>(n + 1);
    }

    protected override void Start()
    {
        SetMaterialColor(Color);
        if (AppearMode == FadeMode.Size)
            SetSize(0f);
        else if (AppearMode == FadeMode.Alpha)
            SetMaterialColor(Color.WithAlpha(0f));
        OnObjectDestructed += _playDestructSound;
    }

    private void PlayDestructSound(object? sender, DestructibleScript destructible)
    {
        // a single clip needs no draw: the level's random sequence (and so its replays) stays as without a sound
        if (destructSound is { Length: > 0 })
            Utils.PlayClipAt(GameObject, destructSound.Length == 1 ? destructSound[0] : Utils.Random(destructSound), 1f);
    }

    /// <summary>Destructs the object; the force is not used (the pieces get the explosion force instead).</summary>
    public void Destruct(Vector3 force)
    {
        _ = force;
        if (IsDestructed)
            return;
        _onBeforeDestructed.Raise(GameObject, this);
        IsDestructed = true;

        Transform t = Transform;
        int n = t.ChildCount;
        float mass = 1f;
        Rigidbody? own = GetComponent<Rigidbody>();
        if (n > 0 && own is not null)
        {
            // the pieces share the whole's mass, so a heavy object breaks into heavy pieces
            mass = own.Mass / n;
            Destroy(own);
        }
        Vector3 center = t.Position;
        // on a planet the pieces fall towards its centre, as the whole did
        GlobeShape? globe = GetComponent<GlobeGravity>()?.gravityObj;
        for (int i = 0; i < n; i++)
        {
            GameObject piece = t.GetChild(i).GameObject;
            Rigidbody body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.UseGravity = globe is null;
            body.IsKinematic = false;
            if (globe is not null)
            {
                GlobeGravity pull = piece.GetComponent<GlobeGravity>() ?? piece.AddComponent<GlobeGravity>();
                pull.gravityObj = globe;
                // set now: the pull's start comes after the next physics step
                pull.body = body;
            }
            // activated before the push: the body of a piece kept hidden until now joins the
            // physics world only on activation, and a push given earlier would be lost
            piece.SetActive(true);
            if (explosionForce > 0f)
                body.AddExplosionForce(explosionForce, center, 1f, 0f, ForceMode.Force);
        }
        if (n > 0)
        {
            Destroy(GetComponent<MeshRenderer>());
            foreach (MeshCollider collider in GetComponents<MeshCollider>())
                Destroy(collider);
        }
        _onDestructed.Raise(GameObject, this);
    }

    /// <summary>Scales every piece to its first-seen local scale × size; without pieces, the object itself.</summary>
    public void SetSize(float size)
    {
        Transform t = Transform;
        int n = t.ChildCount;
        if (n == 0)
        {
            ScaleFromOriginal(t, size);
            return;
        }
        for (int i = 0; i < n; i++)
            ScaleFromOriginal(t.GetChild(i), size);
    }

    private void ScaleFromOriginal(Transform t, float size)
    {
        _lazyOriginalScales ??= [];
        GameObject key = t.GameObject;
        if (!_lazyOriginalScales.TryGetValue(key, out Vector3 original))
        {
            original = t.LocalScale;
            _lazyOriginalScales[key] = original;
        }
        t.LocalScale = original * size;
    }

    /// <summary>Colours every piece's mesh renderer and then the object's own, through their property blocks.</summary>
    public void SetMaterialColor(Color color)
    {
        Transform t = Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
            SetRendererColor(t.GetChild(i).GameObject.GetComponent<MeshRenderer>(), color);
        SetRendererColor(GetComponent<MeshRenderer>(), color);
    }

    private void SetRendererColor(MeshRenderer? renderer, Color color)
    {
        if (renderer is null)
            return;
        renderer.GetPropertyBlock(_block);
        _block.SetColor(s_colorId, color);
        renderer.SetPropertyBlock(_block);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsDestructed)
        {
            _destruction += dt;
            if (_destruction >= DestructionTime)
            {
                Destroy(GameObject);
                return;
            }
            float f = _destruction * 2f / DestructionTime - 1f;
            float a = f < 0f ? 1f : 1f - MathF.Min(f, 1f);
            switch (DisappearMode)
            {
                case FadeMode.Size:
                    SetSize(a + MathF.Sin(a * MathF.PI));
                    break;
                case FadeMode.Alpha:
                    SetMaterialColor(Color.WithAlpha(a));
                    break;
            }
            return;
        }

        if (_appearing < 1f)
        {
            _appearing += dt;
            float a = Math.Clamp(_appearing, 0f, 1f);
            switch (AppearMode)
            {
                case FadeMode.Size:
                    SetSize(a + MathF.Sin(a * MathF.PI) * 0.333f);
                    break;
                case FadeMode.Alpha:
                    SetMaterialColor(Color.WithAlpha(a));
                    break;
            }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsDestructed)
            return;
        GameObject other = collision.GameObject;
        if ((Layers.ToLayerMask(other.Layer).Value & destructWith.Value) == 0)
            return;
        Debug.Log("Destructible hit '" + other.Name + "' object.");
        Destruct(collision.Impulse);
    }

    protected override void OnDestroy() => _onDestroyed.Raise(GameObject, this);
}

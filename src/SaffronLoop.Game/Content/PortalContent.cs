using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The portal as a level scene holds it: a gate of rough standing stones under a lintel, a glowing
/// swirl in its opening, a trigger volume around it and the box between the stones where the head
/// counts as gone in. Built in code, once per call.
/// </summary>
public static class PortalContent
{
    /// <summary>Half the clear width between the two standing stones.</summary>
    public const float OpeningHalfWidth = 0.72f;

    public const float StoneHeight = 2f;

    /// <summary>Size of the entry box: the opening's width, from a little below the ground to the lintel, 0.36 deep.</summary>
    public static readonly Vector3 EntryBoxSize = new(OpeningHalfWidth * 2f, 2.3f, 0.36f);

    public const float TriggerRadius = 1.25f;

    /// <summary>
    /// A complete gate at <paramref name="position"/> (on the ground), its opening facing along
    /// <paramref name="headingDegrees"/> (0 is world +z): enter it from either side. The gate hides
    /// itself at start and rises when the game calls for it.
    /// </summary>
    public static Portal Create(Vector3 position, float headingDegrees, AudioClip? appearSound = null, AudioClip? enterSound = null)
    {
        int objectLayer = Layers.Object;
        // the gate itself holds only the two trigger volumes
        var gate = new GameObject("Portal") { Layer = Layers.Trigger };
        gate.Transform.Position = position;
        gate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);

        // the trigger volume around the opening: inside it the head's bites are ignored
        var volume = gate.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = TriggerRadius;
        volume.Center = new Vector3(0f, 0.6f, 0f);
        // the spot where the head counts as gone in: between the stones, a trigger too so nothing bumps into it
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = EntryBoxSize;
        box.Center = new Vector3(0f, EntryBoxSize.Y / 2f - 0.3f, 0f);

        var cache = Runtime.Current.GetSystem<Cache>();
        var portal = gate.AddComponent<Portal>();
        portal.StoneTexture = cache.StoneTexture;
        portal.AppearSound = appearSound;
        portal.EnterSound = enterSound;

        Material stoneMaterial = cache.StoneMaterial;
        float x = OpeningHalfWidth + 0.24f;
        Stone(gate, "StandingStoneLeft", new Vector3(-x, 0f, 0f), cache.LeftStone, stoneMaterial, objectLayer, new Vector3(0.48f, StoneHeight, 0.56f));
        Stone(gate, "StandingStoneRight", new Vector3(x, 0f, 0f), cache.RightStone, stoneMaterial, objectLayer, new Vector3(0.5f, StoneHeight, 0.54f));
        Stone(gate, "Lintel", new Vector3(0f, StoneHeight * 0.97f - 0.03f, 0f), cache.Lintel, stoneMaterial, objectLayer, new Vector3(2.7f, 0.5f, 0.62f));

        var surface = new GameObject("PortalSurface");
        surface.Transform.SetParent(gate.Transform, false);
        // low enough that the body slides into the swirl at the ground
        surface.Transform.LocalPosition = new Vector3(0f, 0.86f, 0f);
        surface.AddComponent<MeshFilter>().SharedMesh = cache.Surface;
        surface.AddComponent<MeshRenderer>().SharedMaterial = cache.SwirlMaterial;
        surface.AddComponent<PortalSurface>();
        return portal;
    }

    private static GameObject Stone(GameObject gate, string name, Vector3 at, Mesh mesh, Material material, int layer, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer, IsStatic = true };
        go.Transform.SetParent(gate.Transform, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        // solid: the snake dies on the stones as on any rock; only the opening lets it through
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size * new Vector3(0.92f, 1f, 0.92f);
        collider.Center = new Vector3(0f, size.Y / 2f, 0f);
        return go;
    }

    /// <summary>A rough, slightly tapering block standing on y = 0, centred on x and z.</summary>
    public static Mesh StandingStone(float width, float height, float depth, int seed)
        => RoughBlock("StandingStone", new Vector3(width, height, depth), seed, taper: 0.82f, yBase: 0f);

    /// <summary>The rough beam across the stones' tops, its underside on y = 0.</summary>
    public static Mesh Lintel(float length, float height, float depth, int seed)
        => RoughBlock("Lintel", new Vector3(length, height, depth), seed, taper: 1f, yBase: 0f);

    /// <summary>
    /// A box of 6 × 8 × 4 cells per face pushed in and out by a noise of the position (so the faces'
    /// shared edges move alike and never crack), its corners rounded off, lit with chiselled edges.
    /// </summary>
    private static Mesh RoughBlock(string name, Vector3 size, int seed, float taper, float yBase)
    {
        const int cells = 8;
        var b = new MeshBuilder();
        Vector3 h = size / 2f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            Vector3 t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 s = Vector3.Cross(n, t);
            int first = b.VertexCount;
            for (int r = 0; r <= cells; r++)
            {
                for (int c = 0; c <= cells; c++)
                {
                    float u = c / (float)cells, v = r / (float)cells;
                    Vector3 unit = n + t * (u * 2f - 1f) + s * (v * 2f - 1f);
                    Vector3 p = Shape(unit, h, seed, taper, yBase);
                    // the normal from neighbouring shaped points (stepping inwards, so they stay on this
                    // face): the bumps catch the light
                    float eu = u > 0.5f ? -0.02f : 0.02f, ev = v > 0.5f ? -0.02f : 0.02f;
                    Vector3 pu = Shape(unit + t * eu, h, seed, taper, yBase), pv = Shape(unit + s * ev, h, seed, taper, yBase);
                    Vector3 normal = Vector3.Cross(pu - p, pv - p);
                    if (Vector3.Dot(normal, n) < 0f)
                        normal = -normal;
                    // the texture laid on by position, one repeat a unit: no stretching on long faces
                    var uv = new Vector2(Vector3.Dot(p, t) + Vector3.Dot(p, n) * 0.3f, Vector3.Dot(p, s)) * 0.9f;
                    b.AddVertex(p, normal, uv);
                }
            }
            for (int r = 0; r < cells; r++)
            {
                for (int c = 0; c < cells; c++)
                {
                    int i0 = first + r * (cells + 1) + c, i1 = i0 + cells + 1;
                    b.AddQuad(i0, i1, i1 + 1, i0 + 1);
                }
            }
        }
        return b.ToMesh(name);
    }

    private static Vector3 Shape(Vector3 unit, Vector3 half, int seed, float taper, float yBase)
    {
        // round the block a little: a point of the cube moves towards a rounded box
        Vector3 c = Vector3.Clamp(unit, -Vector3.One, Vector3.One);
        Vector3 rounded = c * (1f - 0.12f * (c * c).LengthSquared() / 3f);
        float up = (rounded.Y + 1f) / 2f;
        float narrow = 1f + (taper - 1f) * up;
        var p = new Vector3(rounded.X * half.X * narrow, yBase + up * half.Y * 2f, rounded.Z * half.Z * narrow);
        float noise = Noise(p * 2.3f, seed) * 0.07f + Noise(p * 7f, seed + 3) * 0.02f;
        Vector3 outward = new(rounded.X * half.X, (rounded.Y) * half.Y * 0.3f, rounded.Z * half.Z);
        float len = outward.Length();
        return len > 1e-5f ? p + outward / len * noise : p;
    }

    private static float Noise(Vector3 p, int seed)
    {
        Vector3 i = new(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        Vector3 f = p - i;
        f = f * f * (new Vector3(3f) - 2f * f);
        float Corner(float dx, float dy, float dz) => Hash((int)(i.X + dx), (int)(i.Y + dy), (int)(i.Z + dz), seed);
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X), x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X), x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z) * 2f - 1f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1440662683 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffffff) / 16777215f;
        }
    }

    /// <summary>A disc in the local x–y plane seen from both sides (the surface turns about its local z).</summary>
    public static Mesh SurfaceDisc(float radius, int segments)
    {
        var b = new MeshBuilder();
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var normal = new Vector3(0f, 0f, side);
            int centre = b.AddVertex(Vector3.Zero, normal, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float cx = MathF.Cos(a), sy = MathF.Sin(a);
                b.AddVertex(new Vector3(cx * radius, sy * radius, 0f), normal, new Vector2(0.5f + cx * 0.5f, 0.5f + sy * 0.5f));
            }
            for (int i = 0; i < segments; i++)
                b.AddTriangle(centre, first + i, first + i + 1);
        }
        return b.ToMesh("PortalSurface");
    }

    /// <summary>
    /// Five glowing arms wound about the centre, violet at the rim and white-hot in the middle,
    /// fading out at the edge (clamped: the surface zooms its texture about the centre).
    /// </summary>
    public static Texture2D SwirlTexture(int size)
    {
        var texture = new Texture2D(size, size) { Name = "PortalSwirl", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
        var pixels = new Color[size * size];
        var rim = new Color(0.42f, 0.16f, 0.95f);
        var mid = new Color(0.2f, 0.75f, 1f);
        var core = new Color(1f, 0.98f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float angle = MathF.Atan2(v, u);
                float arms = 0.5f + 0.5f * MathF.Sin(angle * 5f + MathF.Log(r + 0.02f) * 7f);
                arms = MathF.Pow(arms, 2.2f);
                float grain = Noise(new Vector3(u * 6f, v * 6f, 0.5f), 21) * 0.5f + 0.5f;
                Color c = r < 0.5f ? Color.Lerp(core, mid, r / 0.5f) : Color.Lerp(mid, rim, (r - 0.5f) / 0.5f);
                float bright = 0.55f + 0.45f * arms + 0.12f * (grain - 0.5f);
                float edge = Math.Clamp((1f - r) / 0.12f, 0f, 1f);
                float alpha = edge * (0.9f + 0.1f * arms);
                pixels[y * size + x] = new Color(MathF.Min(c.R * bright, 1f), MathF.Min(c.G * bright, 1f), MathF.Min(c.B * bright, 1f), alpha);
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Keeps the run's gate meshes, textures and materials, so every load of a level shares them.</summary>
    public sealed class Cache : RuntimeSystem
    {
        private Texture2D? _stoneTexture;
        private Material? _stoneMaterial;
        private Material? _swirlMaterial;
        private Mesh? _left;
        private Mesh? _right;
        private Mesh? _lintel;
        private Mesh? _surface;

        public Texture2D StoneTexture => _stoneTexture ??= PropTextures.Stone();

        public Material StoneMaterial => _stoneMaterial ??= NewStoneMaterial();

        public Material SwirlMaterial => _swirlMaterial ??= new Material(Shader.Find("Unlit/Transparent")!) { Name = "PortalSwirl", MainTexture = SwirlTexture(128) };

        public Mesh LeftStone => _left ??= StandingStone(0.48f, StoneHeight, 0.56f, 3);

        public Mesh RightStone => _right ??= StandingStone(0.5f, StoneHeight * 0.97f, 0.54f, 8);

        public Mesh Lintel => _lintel ??= PortalContent.Lintel(2.7f, 0.5f, 0.62f, 5);

        public Mesh Surface => _surface ??= SurfaceDisc(0.84f, 48);

        private static Material NewStoneMaterial()
        {
            var m = new Material(Shader.Find("Standard")!) { Name = "PortalStone" };
            m.SetFloat("_Glossiness", 0.12f);
            return m;
        }
    }
}

/*
 * Stores the property values that shaders draw with, at two levels: a material pairs a shader with
 * shared values, and a property block holds overrides for one renderer. Both are thin layers over
 * a PropertyStore, and their string overloads turn the name into an id through Shader.PropertyToID
 * and then take the same path as the id overloads. Floats and ints share one kind of slot, colours
 * and vectors another. Value reads look only in the object's own store and give a fixed fallback
 * when nothing was set.
 */
using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>A shader and the values of its properties. Many renderers share one; per-renderer changes go through a <see cref="MaterialPropertyBlock"/>.</summary>
public class Material : EngineObject
{
    /// <summary>
    /// Below the 2500 limit described at RenderQueue, so this queue is drawn with the opaque ones,
    /// while 3000 falls in the back-to-front range.
    /// </summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    /// <summary>
    /// Looked up once, so the properties below skip the name lookup on each access. The ST vector
    /// packs the main texture's scale in X and Y and its offset in Z and W.
    /// </summary>
    internal static readonly int ColorId = Shader.PropertyToID("_Color");
    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    internal static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");

    private Shader _shader;
    /// <summary>
    /// Null means no override: the queue then follows the shader, even when the shader is replaced
    /// later.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        // White tint, then scale 1 and offset 0. Since these values are set here, HasProperty is
        // true for both ids whatever the shader declares.
        Properties.SetVector(ColorId, Vector4.One);
        Properties.SetVector(MainTexStId, new Vector4(1, 1, 0, 0));
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, same values, same queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        // Copies the nullable field and not the RenderQueue property, so a source without an
        // override gives a copy that also follows its shader.
        _renderQueue = source._renderQueue;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
    }

    internal PropertyStore Properties { get; } = new();

    public Shader Shader
    {
        get => _shader;
        // Keeps the property values and any queue override; only null is refused.
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draw order: lower first; 2500 and up are drawn after the opaque queues, back to front.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        // A negative value removes the override: after setting -1, a shader queue of 2000 is read
        // back as 2000.
        set => _renderQueue = value < 0 ? null : value;
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get
        {
            var st = GetVector(MainTexStId);
            return new Vector2(st.X, st.Y);
        }
        set
        {
            // Reads the vector first because scale and offset share it: from (1, 1, 0.5, 0), a
            // scale of (2, 3) gives (2, 3, 0.5, 0) and the offset survives.
            var st = GetVector(MainTexStId);
            SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W));
        }
    }

    public Vector2 MainTextureOffset
    {
        get
        {
            var st = GetVector(MainTexStId);
            return new Vector2(st.Z, st.W);
        }
        set
        {
            var st = GetVector(MainTexStId);
            SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y));
        }
    }

    /// <summary>Whether the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _shader.HasProperty(id) || Properties.Has(id);

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);
    /// <summary>
    /// Ints are stored as floats, so an int and a float of the same id overwrite each other, and
    /// whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => Properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Properties.SetFloat(id, value);
    public void SetColor(string name, Color value) => Properties.SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => Properties.SetVector(id, value.ToVector4());
    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Properties.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);
    public void SetBuffer(string name, ComputeBuffer? value) => Properties.SetBuffer(Shader.PropertyToID(name), value);
    public void SetBuffer(int id, ComputeBuffer? value) => Properties.SetBuffer(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>
    /// An unset value reads as 0 without asking the shader, so 0 does not show whether the property
    /// exists; HasProperty does.
    /// </summary>
    public float GetFloat(int id) => Properties.TryGetFloat(id, out float v) ? v : 0f;
    /// <summary>
    /// The cast cuts toward zero, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Properties.TryGetVector(id, out var v) ? v : default;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    /// <summary>
    /// Identity and not a zero matrix, so an unset matrix leaves what it multiplies unchanged.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => Properties.TryGetMatrix(id, out var m) ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Properties.TryGetTexture(id, out var t) ? t : null;

    /// <summary>Copies every property value of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // The name and the queue override stay as well.
        Properties.CopyFrom(other.Properties);
    }
}

/// <summary>
/// Per-renderer overrides of material values. Read one from a renderer, change it, write it back:
/// many renderers then share one material and differ only by their blocks.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Starts with no values at all, unlike a material, which sets its tint and texture scale when
    /// made.
    /// </summary>
    internal PropertyStore Store { get; } = new();

    public bool IsEmpty => Store.IsEmpty;

    public void Clear() => Store.Clear();

    /// <summary>Makes room for <paramref name="count"/> colours or vectors now (for a block first filled in a later frame).</summary>
    public void ReserveVectors(int count) => Store.ReserveVectors(count);

    /// <summary>
    /// Asks about overrides in this block only; a shader or material that has the property does not
    /// count.
    /// </summary>
    public bool HasProperty(string name) => Store.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Store.Has(id);

    public void SetFloat(string name, float value) => Store.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Store.SetFloat(id, value);
    public void SetInt(string name, int value) => Store.SetFloat(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Store.SetFloat(id, value);
    public void SetColor(string name, Color value) => Store.SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => Store.SetVector(id, value.ToVector4());
    public void SetVector(string name, Vector4 value) => Store.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Store.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Store.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Store.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => Store.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Store.SetTexture(id, value);
    public void SetBuffer(string name, ComputeBuffer? value) => Store.SetBuffer(Shader.PropertyToID(name), value);
    public void SetBuffer(int id, ComputeBuffer? value) => Store.SetBuffer(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Store.TryGetFloat(id, out float v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// Gives the block's own value only: without an override this is (0, 0, 0, 0), not the colour
    /// of the material being overridden.
    /// </summary>
    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Store.TryGetVector(id, out var v) ? v : default;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => Store.TryGetMatrix(id, out var m) ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Store.TryGetTexture(id, out var t) ? t : null;
}

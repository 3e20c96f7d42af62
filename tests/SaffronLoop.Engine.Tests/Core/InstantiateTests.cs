/*
 * Checks what EngineObject.Instantiate carries over from a template to its copy. Template has one
 * field for each kind of case: plain values, references inside and outside the copied tree,
 * collections, nested data, delegates, and private or readonly fields. Further tests cover
 * activation, placement under a parent, refused input and an object built from engine components.
 * The last one walks the engine's component types by reflection: it changes each setting it has a
 * sample for, copies the component and compares the two.
 */
using System.Numerics;
using System.Reflection;

namespace SaffronLoop.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Nested data that is copied by content, so the copy gets its own instance and Target is
    /// remapped like a reference held directly in a component.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float Speed = 1;
        public GameObject? Target;
    }

    public enum Mode
    {
        A,
        B,
    }

    private sealed class Template : Behaviour
    {
        public int Count = 1;
        public string Label = "initial";
        public Mode Mode;
        public Vector3 Offset;
        public GameObject? Inner;
        public Template? InnerComponent;
        public Transform? Outer;
        public GameObject?[] Items = [];
        public List<Transform> Points = [];
        public float[] Values = [];
        public Tuning Tuning = new();
        public Action? Callback;
        public event Action? Happened;
        /// <summary>
        /// The attribute makes a private field take part in the copy; the next field lacks it and
        /// falls back to its initial value.
        /// </summary>
        [SerializeField]
        private int _secret;
        private int _unmarked = 7;
        public readonly List<string> Journal = [];
        /// <summary>
        /// Awake stores the Count it sees here. The copy must show 5; 1 would mean Awake ran before
        /// the fields were filled, and -1 that it did not run.
        /// </summary>
        public int AwakeSawCount = -1;
        public bool AfterInstantiateRan;

        public int Secret { get => _secret; set => _secret = value; }
        public int Unmarked { get => _unmarked; set => _unmarked = value; }
        /// <summary>
        /// An event can be tested for handlers only inside its own class, so the test asks through
        /// this property.
        /// </summary>
        public bool HasHandlers => Happened is not null;

        public void Subscribe(Action a) => Happened += a;

        protected internal override void Awake()
        {
            AwakeSawCount = Count;
            Journal.Add("Awake");
        }

        protected internal override void OnAfterInstantiate() => AfterInstantiateRan = true;
    }

    [Fact]
    public void CopiesFieldsRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Layer = 9;
        var t = root.AddComponent<Template>();
        var childT = child.AddComponent<Template>();
        childT.Enabled = false;
        t.Count = 5;
        t.Label = "set in scene";
        t.Mode = Mode.B;
        t.Offset = new Vector3(4, 5, 6);
        t.Inner = child;
        t.InnerComponent = childT;
        t.Outer = outside.Transform;
        // One entry of each sort: inside the tree, outside it, and empty. In the copy the first
        // points to the copied child, the second stays the same object and the null stays null.
        t.Items = [child, outside, null];
        t.Points = [child.Transform, outside.Transform];
        t.Values = [1, 2];
        t.Tuning = new Tuning { Speed = 3, Target = child };
        t.Callback = () => { };
        t.Subscribe(() => { });
        t.Secret = 42;
        t.Unmarked = 99;

        // Copying a component copies its whole object with the children, and returns the matching
        // component of the new object.
        var copy = EngineObject.Instantiate(t);

        Assert.NotSame(t, copy);
        Assert.Equal("root(Clone)", copy.GameObject.Name);
        var copyChild = copy.Transform.GetChild(0).GameObject;
        Assert.NotSame(child, copyChild);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.Equal(9, copyChild.Layer);
        Assert.False(copyChild.GetComponent<Template>()!.Enabled);

        Assert.Equal((5, "set in scene", Mode.B, new Vector3(4, 5, 6), 42), (copy.Count, copy.Label, copy.Mode, copy.Offset, copy.Secret));
        Assert.Equal(7, copy.Unmarked); // private without the mark: its initial value
        Assert.Same(copyChild, copy.Inner);
        Assert.Same(copyChild.GetComponent<Template>(), copy.InnerComponent);
        Assert.Same(outside.Transform, copy.Outer);
        Assert.Equal([copyChild, outside, null], copy.Items);
        Assert.NotSame(t.Items, copy.Items);
        Assert.Equal([copyChild.Transform, outside.Transform], copy.Points);
        Assert.NotSame(t.Values, copy.Values);
        Assert.Equal([1f, 2f], copy.Values);
        Assert.NotSame(t.Tuning, copy.Tuning);
        Assert.Equal(3, copy.Tuning.Speed);
        Assert.Same(copyChild, copy.Tuning.Target);
        Assert.Null(copy.Callback);
        Assert.False(copy.HasHandlers);
        // The template has already woken, so its own journal holds an "Awake"; had the entries
        // been copied too, there would be two here.
        Assert.Equal(["Awake"], copy.Journal); // readonly list: the copy's own
        Assert.True(copy.AfterInstantiateRan);
        Assert.Equal(5, copy.AwakeSawCount); // fields are in place before Awake

        // the original is untouched
        Assert.Same(child, t.Inner);
        Assert.Equal([child, outside, null], t.Items);
    }

    [Fact]
    public void InactiveTemplateGivesInactiveCopyThatWakesWhenActivated()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("tpl");
        template.SetActive(false);
        var tt = template.AddComponent<Template>();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // The position given is in world space. Under a parent at (10, 0, 0) the copy still ends
        // at (1, 1, 1), not at (11, 1, 1).
        var copy = EngineObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform);
        var ct = copy.GetComponent<Template>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Empty(ct.Journal);
        Assert.Equal(new Vector3(1, 1, 1), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        copy.SetActive(true);
        Assert.Equal(["Awake"], ct.Journal);
        Assert.Empty(tt.Journal);
    }

    /// <summary>
    /// Given only a parent, Instantiate keeps the template's local position, so the world position
    /// becomes (5, 0, 0) + (0, 2, 0) = (5, 2, 0).
    /// </summary>
    [Fact]
    public void CopyUnderParentKeepsOriginalLocalPose()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("tpl");
        template.Transform.LocalPosition = new Vector3(0, 2, 0);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(5, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void CopyOfDestroyedOrNullIsRejected()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        // Takes effect at once, so no frame has to be stepped before the object counts as
        // destroyed.
        Runtime.Current.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
        // Assert.Throws wants the exact type, so null and a destroyed object must be told apart
        // although one exception derives from the other.
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate<GameObject>(null!));
    }
    [Fact]
    public void CopiedAppleKeepsItsColliderBodyMeshMaterialAndSound()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var material = new Material(Shader.Find("Standard")!);
        var clip = AudioClip.Create("crunch", new float[441], 1, 44100);
        var template = new GameObject("Apple") { Layer = 11 };
        // Set before the components are added, so that none of the template's parts wakes; only
        // the copy is activated.
        template.SetActive(false);
        template.AddComponent<MeshFilter>().SharedMesh = mesh;
        template.AddComponent<MeshRenderer>().SharedMaterial = material;
        var sphere = template.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.Center = new Vector3(0, 0.1f, 0);
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 0.3f;
        // A kinematic body does not fall during the step below, so the height of the hit depends
        // on the copied collider alone.
        body.IsKinematic = true;
        var sound = template.AddComponent<AudioSource>();
        sound.Clip = clip;
        sound.PlayOnAwake = false;

        var apple = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        apple.SetActive(true);
        host.Step();

        // The ray comes straight down at x = 3, where only the copy stands.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(apple.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(0.3f, hit.Point.Y, 3); // centre 0.1 + radius 0.2: the copy's own shape, not the default
        var copiedBody = apple.GetComponent<Rigidbody>()!;
        Assert.Equal((0.3f, true), (copiedBody.Mass, copiedBody.IsKinematic));
        Assert.Same(copiedBody, hit.Rigidbody);
        // Mesh, material and clip are assets outside the copied tree, so the copy shares them with
        // the template.
        Assert.Same(mesh, apple.GetComponent<MeshFilter>()!.SharedMesh);
        var renderer = apple.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        // The index shows that the copied renderer has been entered in a registry of its own
        // accord, and did not merely receive the field values.
        Assert.True(renderer.RegistryIndex >= 0);
        var copiedSound = apple.GetComponent<AudioSource>()!;
        Assert.Same(clip, copiedSound.Clip);
        Assert.False(copiedSound.IsPlaying);
    }

    /// <summary>
    /// Properties with these names are neither set nor compared below. A copied object's name, for
    /// one, gains "(Clone)" and so differs by design.
    /// </summary>
    private static readonly string[] s_runtimeState = ["Name", "Position", "Rotation", "Velocity", "AngularVelocity"];

    /// <summary>
    /// Gives a test value by property type, or null for a type without a sample, which makes the
    /// caller skip the property. For floats, strings and vectors k makes the values differ, such as
    /// 0.37 and then 1.37, so two settings mixed up by the copy would show. An enum gives its
    /// second value, and one with a single value gives null.
    /// </summary>
    private static object? SampleSetting(Type t, int k) => t switch
    {
        _ when t == typeof(float) => 0.37f + k,
        _ when t == typeof(int) => 2,
        _ when t == typeof(string) => "set" + k,
        _ when t == typeof(Vector2) => new Vector2(0.3f + k, 0.6f),
        _ when t == typeof(Vector3) => new Vector3(0.3f + k, 0.6f, 0.9f),
        _ when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when t == typeof(LayerMask) => new LayerMask(5),
        _ when t.IsEnum && Enum.GetValues(t).Length > 1 => Enum.GetValues(t).GetValue(1),
        _ => null,
    };

    /// <summary>
    /// Reads the types from the engine assembly, so a new public component is tested without being
    /// added to a list here.
    /// </summary>
    public static TheoryData<Type> EngineComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(Component).Assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                data.Add(t);
        }
        return data;
    }

    /// <summary>Every public setting of an engine component (colliders, bodies, cameras, UI, audio …) reaches the copy.</summary>
    [Theory]
    [MemberData(nameof(EngineComponentTypes))]
    public void EngineComponentSettingsSurviveInstantiate(Type type)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUI("template");
        go.SetActive(false);
        // An object already has its transform, so that one is used and any other type is added.
        var component = typeof(Transform).IsAssignableFrom(type) ? go.Transform : go.AddComponent(type);
        var settings = new List<PropertyInfo>();
        int k = 0;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // A setting needs a public setter and a getter, and no index, to be written and read
            // back by reflection.
            if (p.SetMethod is not { IsPublic: true } || p.GetMethod is null || p.GetIndexParameters().Length > 0 || s_runtimeState.Contains(p.Name))
                continue;
            // A bool is flipped from its current value, so a copy left at the default would be
            // noticed.
            object? value = p.PropertyType == typeof(bool) ? !(bool)p.GetValue(component)! : SampleSetting(p.PropertyType, k++);
            if (value is null)
                continue;
            try
            {
                p.SetValue(component, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException)
            {
                continue; // out of this setting's range
            }
            settings.Add(p);
        }

        var copy = EngineObject.Instantiate(component);

        // Both sides are read now, after all settings were written. A value that the setter
        // clamped, or that a later setting changed, is therefore still compared correctly.
        foreach (var p in settings)
            Assert.True(Equals(p.GetValue(component), p.GetValue(copy)), $"{type.Name}.{p.Name}: {p.GetValue(component)} became {p.GetValue(copy)}");
    }
}

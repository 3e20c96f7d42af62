using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Engine.Tests.Core;

public class InstantiateTests
{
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
        [SerializeField]
        private int _secret;
        private int _unmarked = 7;
        public readonly List<string> Journal = [];
        public int AwakeSawCount = -1;
        public bool AfterInstantiateRan;

        public int Secret { get => _secret; set => _secret = value; }
        public int Unmarked { get => _unmarked; set => _unmarked = value; }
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
        t.Items = [child, outside, null];
        t.Points = [child.Transform, outside.Transform];
        t.Values = [1, 2];
        t.Tuning = new Tuning { Speed = 3, Target = child };
        t.Callback = () => { };
        t.Subscribe(() => { });
        t.Secret = 42;
        t.Unmarked = 99;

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
        Runtime.Current.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate<GameObject>(null!));
    }
}

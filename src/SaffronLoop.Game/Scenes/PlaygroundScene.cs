using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// A development scene: spinning and bobbing objects, a spawner that copies a template and destroys the
/// copies after a while, and an async heartbeat, over the visuals of <see cref="PlaygroundVisuals"/>;
/// it exercises the loop without any game rule.
/// </summary>
public static class PlaygroundScene
{
    public static void Build(Scene scene)
    {
        PlaygroundVisuals.Add(scene);
        var root = new GameObject("Playground");

        for (int i = 0; i < 3; i++)
        {
            var cube = new GameObject($"Spinner {i}");
            cube.Transform.SetParent(root.Transform, false);
            cube.Transform.LocalPosition = new Vector3((i - 1) * 2f, 0, 0);
            var spin = cube.AddComponent<Spinner>();
            spin.degreesPerSecond = 45f * (i + 1);
            cube.AddComponent<Bobber>().height = 0.25f * (i + 1);
        }

        var template = new GameObject("Spark");
        template.Transform.SetParent(root.Transform, false);
        template.AddComponent<Spinner>().degreesPerSecond = 180f;
        template.SetActive(false);

        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        spawner.template = template;
        spawner.lifetime = 1.5f;
        spawner.interval = 0.25f;

        new GameObject("Heartbeat").AddComponent<Heartbeat>();
    }

    /// <summary>Turns its object about the world's up axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 90f;

        protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Moves its object up and down in a stepped routine.</summary>
    public sealed class Bobber : Behaviour
    {
        public float height = 0.5f;
        private Vector3 _origin;

        protected override void Start()
        {
            _origin = Transform.LocalPosition;
            StartCoroutine(Bob());
        }

        private IEnumerator Bob()
        {
            while (true)
            {
                Transform.LocalPosition = _origin + new Vector3(0, MathF.Sin(Time.TimeSinceStart * 2f) * height, 0);
                yield return null;
            }
        }
    }

    /// <summary>Copies the template every interval at a random spot; each copy is destroyed after its lifetime.</summary>
    public sealed class Spawner : Behaviour
    {
        public GameObject? template;
        public float interval = 0.5f;
        public float lifetime = 2f;
        private float _next;

        public int Spawned { get; private set; }

        protected override void Update()
        {
            if (template is null || Time.TimeSinceStart < _next)
                return;
            _next = Time.TimeSinceStart + interval;
            var copy = EngineObject.Instantiate(template, Rng.InsideUnitSphere * 3f, Quaternion.Identity);
            copy.SetActive(true);
            EngineObject.Destroy(copy, lifetime);
            Spawned++;
        }
    }

    /// <summary>Logs a line every few seconds from an async loop that resumes between frames.</summary>
    public sealed class Heartbeat : Behaviour
    {
        protected override void Start() => Beat().Forget();

        private async Task Beat()
        {
            while (this)
            {
                await Awaitables.Seconds(5f);
                if (this)
                    Debug.Log($"playground: frame {Time.FrameCount}, {Runtime.Current.UpdateCountForDiagnostics} updating behaviours");
            }
        }
    }
}

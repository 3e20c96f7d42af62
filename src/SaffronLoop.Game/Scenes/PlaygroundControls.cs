using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The snake playgrounds' stand-in for a level's rules: keys 1–3 pick the camera mode, G adds
/// length, R restarts the scene; eaten points grow the snake and are replaced elsewhere. Before
/// the first frame is drawn the snake crawls a few seconds, so a playground opens on a grown snake.
/// </summary>
public sealed class PlaygroundControls : Behaviour
{
    public SnakeScript? snake;
    public LookAtSnakeScript? followCamera;

    /// <summary>Seconds of crawling done at once when the playground starts.</summary>
    public float warmUpSeconds = 8f;

    /// <summary>Makes a new point somewhere in the level when one is gone; null keeps eaten points gone.</summary>
    public Func<GameObject>? respawn;

    private bool _warmedUp;
    private readonly EventHandler<DestructibleScript> _onDestructed;
    private readonly EventHandler<DestructibleScript> _onDestroyed;

    public PlaygroundControls()
    {
        _onDestructed = OnPointDestructed;
        _onDestroyed = OnPointDestroyed;
    }

    protected override void Start()
    {
        foreach (DestructibleScript d in FindObjectsOfType<DestructibleScript>(true))
            Watch(d);
    }

    public void Watch(DestructibleScript d)
    {
        d.OnObjectDestructed += _onDestructed;
        d.OnObjectDestroyed += _onDestroyed;
    }

    private void OnPointDestructed(object? sender, DestructibleScript d)
    {
        if (snake is not null && d.Trigger == DestructibleTrigger.SnakeBite && snake.IsAlive)
            snake.AddLength(d.SnakeLength);
    }

    private void OnPointDestroyed(object? sender, DestructibleScript d)
    {
        if (respawn is null || !IsActiveAndEnabled || !d.IsDestructed)
            return;
        DestructibleScript? fresh = respawn().GetComponent<DestructibleScript>();
        if (fresh is not null)
            Watch(fresh);
    }

    protected override void Update()
    {
        if (snake is null)
            return;
        if (!_warmedUp)
        {
            _warmedUp = true;
            // the head exists once the snake has started; no game controller here starts its crawl sound
            snake.GetComponentInChildren<AudioSource>(true)?.Play();
            const float step = 1f / 60f;
            for (float t = 0f; t < warmUpSeconds; t += step)
                snake.Move(step, true);
            if (followCamera is not null)
            {
                // start the picture where the camera would have settled
                LookAtSnakeScript.GetView(followCamera.cameraMode, snake.SnakeDirection, out var view, out var up, out _);
                followCamera.Transform.Position = snake.HeadPosition - view * followCamera.cameraDistance;
                followCamera.Transform.LookAt(snake.HeadPosition, up);
            }
        }
        if (followCamera is not null)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1))
                followCamera.cameraMode = LookAtSnakeScript.CameraMode.SideView;
            else if (Input.GetKeyDown(KeyCode.Alpha2))
                followCamera.cameraMode = LookAtSnakeScript.CameraMode.Behind;
            else if (Input.GetKeyDown(KeyCode.Alpha3))
                followCamera.cameraMode = LookAtSnakeScript.CameraMode.TopView;
        }
        if (Input.GetKeyDown(KeyCode.G))
            snake.AddLength(1);
        if (Input.GetKeyDown(KeyCode.R))
            Runtime.Current.SceneManager.LoadScene(GameObject.Scene.Name);
    }
}

using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>The head: its model, its crawl sound and, through <see cref="SnakeHeadCollider"/>, its contacts.</summary>
public sealed class SnakeHead
{
    private static readonly Quaternion s_modelUp = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, 90f * MathUtil.Deg2Rad);

    public SnakeHead(SnakeScript snake, Mesh? headMesh, Material?[] materials)
    {
        ArgumentNullException.ThrowIfNull(snake);
        Snake = snake;

        GameObject = new GameObject(SnakeScript.SnakeHeadObjectName);
        // woken when it joins the snake, so its collider starts under the snake
        GameObject.SetActive(false);
        GameObject.Layer = snake.GameObject.Layer;
        GameObject.AddComponent<SnakeHeadCollider>();

        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = true;
        audioSource.Volume = 0.25f;
        audioSource.Pitch = 1.2f;

        var filter = GameObject.AddComponent<MeshFilter>();
        ArgumentNullException.ThrowIfNull(headMesh);
        filter.SharedMesh = headMesh;
        var renderer = GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials!;
    }

    /// <summary>The head's own scene object, named "SnakeHead", on the snake's layer.</summary>
    public GameObject GameObject { get; }

    public SnakeScript Snake { get; }

#pragma warning disable IDE1006 // established member name
    /// <summary>Plays the looping crawl sound.</summary>
    public readonly AudioSource audioSource;
#pragma warning restore IDE1006

    /// <summary>
    /// Joins the head to the snake's object and sets its crawl sound. With a game (a level) the sound
    /// starts unless the game is paused and follows the game's pause, resume and end; without one (the
    /// loading screen) the head stays silent until a revive.
    /// </summary>
    public void Start(GameObject snake, Game? game, AudioClip? snakingSound)
    {
        GameObject.Transform.SetParent(snake.Transform, false);
        GameObject.SetActive(true);
        audioSource.Clip = snakingSound;
        if (game is null)
            return;
        if (!game.IsPaused)
            audioSource.Play();
        game.OnGamePaused += (_, _) => audioSource.Pause();
        game.OnGameResumed += (_, _) => audioSource.UnPause();
        game.OnGameEnded += (_, _) => audioSource.Stop();
    }

    /// <summary>Places the head at the head segment's head point, sized for a body of <paramref name="flDstTail"/> and turned along the heading.</summary>
    public void Update(SnakeSegment head, double headDirection, double flDstTail)
    {
        float size = SnakeBodyShader.GetBodySize(flDstTail, Snake.SnakeSize);
        var t = GameObject.Transform;
        t.LocalPosition = head.HeadPosition;
        t.LocalScale = new Vector3(size);
        // the model looks along +x with +z up: stand it up first, then turn +x onto the heading
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)((headDirection - 90.0) * (Math.PI / 180.0)));
        // on a globe the heading is the head's frame's, stood on the planet's normal
        t.LocalRotation = Snake.SurfaceRotation * turn * s_modelUp;
    }
}

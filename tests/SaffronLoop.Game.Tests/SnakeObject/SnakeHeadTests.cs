/*
 * Checks the snake's head object: the constructor's argument guards, the sound, model and physics
 * parts it carries, and how Update turns, scales and places the model. NewSnake with a host gives
 * a snake whose head already exists, but the head collider finishes its set-up only in the first
 * host step, so its values are read after that step.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class SnakeHeadTests
{
    [Fact]
    public void ConstructionRefusesAMissingSnakeOrModel()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        // Each call leaves just one argument missing, so ParamName shows which guard fired.
        Assert.Equal("snake", Assert.Throws<ArgumentNullException>(() => new SnakeHead(null!, new Mesh(), [])).ParamName);
        Assert.Equal("headMesh", Assert.Throws<ArgumentNullException>(() => new SnakeHead(snake, null, [])).ParamName);
    }

    [Fact]
    public void HeadCarriesItsSoundModelAndCollider()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        var head = snake.SnakeHead!;
        Assert.Equal(10, head.GameObject.Layer);
        Assert.False(head.audioSource.PlayOnAwake);
        Assert.True(head.audioSource.Loop);
        Assert.Equal(0.25f, head.audioSource.Volume);
        Assert.Equal(1.2f, head.audioSource.Pitch);
        // no game controller: the crawl sound waits for a revive
        Assert.False(head.audioSource.IsPlaying);
        Assert.Same(snake.headMesh, head.GameObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(snake.headMaterials![0], head.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);

        host.Step(); // the head collider starts under the snake
        var hc = head.GameObject.GetComponent<SnakeHeadCollider>()!;
        Assert.Same(snake, hc.Snake);
        var capsule = head.GameObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0.8f, capsule.Radius);
        Assert.Equal(2.2f, capsule.Height);
        // The centre is shifted along local x, the axis the model faces along, and Direction 0
        // lays the capsule along that same axis.
        Assert.Equal(new Vector3(0.96f, 0, 0.5f), capsule.Center);
        Assert.Equal(0, capsule.Direction);
        var body = head.GameObject.GetComponent<Rigidbody>()!;
        // Kinematic, so the head goes where the snake's code puts it and is not pushed by
        // contacts.
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(0.1f, body.Mass);
        Assert.Equal(RigidbodyInterpolation.Extrapolate, body.Interpolation);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(90.0)]
    [InlineData(225.0)]
    public void HeadModelFacesTheHeadingWithItsZUp(double heading)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.SnakeHead!.Update(snake.FirstSegment, heading, 5);
        var t = snake.SnakeHead.GameObject.Transform;
        var forward = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        // The forward axis alone would leave the roll about it unchecked, so a head lying on its
        // side would pass.
        var up = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        Assert.True(Vector3.Distance(Heading(heading), forward) < 1e-5f, $"model +x is {forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f, $"model +z is {up}");
        // GetBodySize gives the same 0.21 for size 1 at distances 1 and 3, so the head's scale
        // matches the untapered body.
        Assert.Equal(new Vector3(0.21f), t.LocalScale);
        Assert.Equal(snake.FirstSegment.HeadPosition, t.LocalPosition);
    }
}

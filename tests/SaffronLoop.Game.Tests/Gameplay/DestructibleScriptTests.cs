/*
 * Takes DestructibleScript through appearing, Destruct, fading or shrinking, and removal, in
 * headless hosts with a fixed step. Make builds the object under test, with child objects as its
 * pieces, and the tests set its options and components before the first step. Destruct raises its
 * events and gives the pieces their bodies before it returns, while the animation, the push and
 * the removal need further steps. Expected values in the timed tests rest on a destruction time of
 * 4 s and an appearing time of 1 s.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Tests.Gameplay;

public class DestructibleScriptTests
{
    private const float Frame = 0.05f;

    private static DestructibleScript Make(string name = "apple", int pieces = 0)
    {
        var go = new GameObject(name);
        for (int i = 0; i < pieces; i++)
            new GameObject("piece" + i).Transform.SetParent(go.Transform, false);
        return go.AddComponent<DestructibleScript>();
    }

    /// <summary>
    /// Rounds because a float quotient such as 1.9 / 0.05 may land just below 38, and a bare cast
    /// would then lose a frame.
    /// </summary>
    private static int FramesFor(float seconds) => (int)MathF.Round(seconds / Frame);

    [Fact]
    public void DestructRaisesBeforeThenDestructedOnceWithObjectAsSender()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        var log = new List<string>();
        // The cast makes this a reference comparison: the sender has to be the very GameObject,
        // while the event argument is the script itself. IsDestructed is logged as it stands at
        // the moment of the event.
        d.OnBeforeDestructed += (s, e) => log.Add($"before:{s == (object)d.GameObject}:{e == d}:{e.IsDestructed}");
        d.OnObjectDestructed += (s, e) => log.Add($"destructed:{s == (object)d.GameObject}:{e == d}:{e.IsDestructed}");
        host.Step();

        d.Destruct(Vector3.One);
        // The repeated call must add nothing to the log. No step follows before the check, so both
        // events have to come from within the first call.
        d.Destruct(Vector3.One);

        Assert.Equal(["before:True:True:False", "destructed:True:True:True"], log);
        Assert.True(d.IsDestructed);
    }

    [Fact]
    public void EarlySubscribersRunBeforeTheDestructSoundOfStart()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        var clip = AudioClip.Create("crunch", new float[100], 1, 22050);
        d.destructSound = [clip];
        // Starts as true so that the test also fails if the handler never runs.
        bool soundBeforeScoring = true;
        // Subscribed before the first step, hence ahead of the handler that plays the sound. At
        // this moment the one-shot audio object must not exist yet.
        d.OnObjectDestructed += (_, _) => soundBeforeScoring = GameObject.Find("One shot audio") is not null;
        host.Step();

        d.Destruct(Vector3.Zero);

        Assert.False(soundBeforeScoring);
        GameObject? shot = GameObject.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Same(clip, shot.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void EmptyDestructSoundPlaysNothing()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        d.destructSound = [];
        host.Step();
        d.Destruct(Vector3.Zero);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void SizeDisappearSwellsThenShrinksAndRemovesAtDestructionTime()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        d.DisappearMode = DestructibleScript.FadeMode.Size;
        d.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        int destroyed = 0;
        d.OnObjectDestroyed += (_, _) => destroyed++;
        host.Step();
        d.Destruct(Vector3.Zero);

        // 38 steps give 1.9 s and a progress of 1.9 / 4 = 0.475. Shrinking begins only past 0.5,
        // so the scale is still 2.
        host.Step(FramesFor(1.9f));
        Assert.Equal(2f, d.Transform.LocalScale.X, 3);          // still whole in the first half
        Assert.Equal(1.9f / 4f, d.DestructionAnimation, 3);

        // Progress is 0.7, and a runs from 1 down to 0 over the second half: a = 2 × (1 - 0.7) =
        // 0.6. The factor 0.6 + sin(0.6π) is about 1.55, so the object stands at about 3.1, larger
        // than its whole size of 2.
        host.Step(FramesFor(0.9f));                              // 2.8 s: a = 0.6
        Assert.Equal(2f * (0.6f + MathF.Sin(0.6f * MathF.PI)), d.Transform.LocalScale.X, 2);

        // Here a = 2 × (1 - 0.975) = 0.05, the factor is about 0.21 and the scale about 0.41.
        host.Step(FramesFor(1.1f));                              // 3.9 s: nearly gone
        Assert.Equal(2f * (0.05f + MathF.Sin(0.05f * MathF.PI)), d.Transform.LocalScale.X, 2);
        Assert.Equal(0, destroyed);

        // Three more steps bring the time to 4.05 s, just past the destruction time, and the
        // destroyed event must have come once.
        host.Step(FramesFor(0.15f));
        Assert.True(d.GameObject.IsDestroyed);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void SizeAppearGrowsPiecesWithOvershootAndLeavesTheObjectAlone()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make(pieces: 2);
        d.AppearMode = DestructibleScript.FadeMode.Size;
        Transform p1 = d.Transform.GetChild(1);
        p1.LocalScale = new Vector3(3f, 3f, 3f);

        host.Step(FramesFor(0.5f));
        // Halfway through the second the factor is 0.5 + 0.333 = 0.833. It multiplies each piece's
        // own scale, so the piece of scale 3 stands at about 2.5. The sine term is what carries
        // the factor slightly above 1 near the end.
        float expected = 0.5f + MathF.Sin(0.5f * MathF.PI) * 0.333f;
        Assert.Equal(expected, d.Transform.GetChild(0).LocalScale.X, 3);
        Assert.Equal(3f * expected, p1.LocalScale.X, 3);
        // When there are pieces, only they are scaled; scaling the parent too would apply the
        // factor twice.
        Assert.Equal(Vector3.One, d.Transform.LocalScale);

        host.Step(FramesFor(0.6f));
        Assert.Equal(3f, p1.LocalScale.X, 4);                    // settles at the first-seen scale
        // A scale set from outside after the appearing must last. An animation still running would
        // write 3 back.
        p1.LocalScale = new Vector3(5f, 5f, 5f);
        host.Step(5);
        Assert.Equal(5f, p1.LocalScale.X);                       // the appearing has stopped for good
    }

    /// <summary>
    /// Reads the colour from the renderer's own property block, which is where the fade writes it;
    /// the material would still show its unchanged colour.
    /// </summary>
    private static Color BlockColor(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor("_Color");
    }

    [Fact]
    public void DefaultAlphaFadeKeepsFullColourForHalfTheTimeThenFadesThroughPropertyBlocks()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make(pieces: 2);
        var material = new Material(Shader.Find("Standard")!);
        var own = d.GameObject.AddComponent<MeshRenderer>();
        own.SharedMaterial = material;
        var piece = d.Transform.GetChild(0).GameObject.AddComponent<MeshRenderer>();
        piece.SharedMaterial = material;          // piece 1 has no renderer and is skipped
        d.Color = new Color(1f, 0f, 0f, 1f);
        host.Step();
        Assert.Equal(d.Color, BlockColor(own));
        d.Destruct(Vector3.Zero);

        // 1.95 s is 0.4875 of the 4 s, still in the first half, so alpha stays at exactly 1.
        host.Step(FramesFor(1.95f));
        Assert.Equal(1f, BlockColor(piece).A);
        host.Step(FramesFor(1f));                                // 2.95 s
        // Alpha falls from 1 to 0 over the second half: 2.95 × 2 / 4 - 1 = 0.475 has gone, which
        // leaves 0.525. At 3.95 s the same formula leaves 0.025.
        Assert.Equal(1f - (2.95f * 2f / 4f - 1f), BlockColor(piece).A, 3);
        Assert.True(own.IsDestroyed);                            // the pieces replaced the whole model
        Assert.Equal(new Color(1f, 1f, 1f, 1f), material.Color);   // shared material untouched
        host.Step(FramesFor(1f));                                // 3.95 s
        Assert.Equal(0.025f, BlockColor(piece).A, 3);
        Assert.False(d.GameObject.IsDestroyed);
        host.Step(FramesFor(0.1f));
        Assert.True(d.GameObject.IsDestroyed);
    }

    [Fact]
    public void AlphaAppearStartsTransparentAndReachesFullColourInOneSecond()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        d.AppearMode = DestructibleScript.FadeMode.Alpha;
        var own = d.GameObject.AddComponent<MeshRenderer>();
        host.Step();
        // The first step already advances the fade by one frame, so alpha is 0.05 and not 0. Ten
        // more frames give 0.55, and the last twelve run past one second, where alpha has to stop
        // at 1.
        Assert.Equal(Frame, BlockColor(own).A, 4);
        host.Step(FramesFor(0.5f));
        Assert.Equal(0.55f, BlockColor(own).A, 3);
        host.Step(FramesFor(0.6f));
        Assert.Equal(1f, BlockColor(own).A);
    }

    [Fact]
    public void ZeroDestructionTimeRemovesOnTheFirstStepAfterDestruction()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        d.DestructionTime = 0f;
        host.Step();
        d.Destruct(Vector3.Zero);
        // With a time of zero, progress must read 0 right after Destruct and not the NaN that 0 /
        // 0 would give.
        Assert.Equal(0f, d.DestructionAnimation);
        host.Step();
        Assert.True(d.GameObject.IsDestroyed);
    }

    [Fact]
    public void PiecesShareTheMassAndReplaceTheWholeModel()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make(pieces: 3);
        var body = d.GameObject.AddComponent<Rigidbody>();
        body.Mass = 3f;
        d.GameObject.AddComponent<MeshFilter>();
        d.GameObject.AddComponent<MeshRenderer>();
        d.GameObject.AddComponent<MeshCollider>();
        // An unrelated behaviour on the same object, there to show that replacing the model leaves
        // other scripts alive.
        var script = d.GameObject.AddComponent<AppleMarker>();
        // This piece already has a body, and a kinematic one, while the other two have none. After
        // the burst each must have a falling, non-kinematic body of mass 3 / 3 = 1.
        Rigidbody kinematicPiece = d.Transform.GetChild(2).GameObject.AddComponent<Rigidbody>();
        kinematicPiece.IsKinematic = true;
        // The pieces start hidden, so the burst itself has to activate them.
        for (int i = 0; i < 3; i++)
            d.Transform.GetChild(i).GameObject.SetActive(false);
        host.Step();

        d.Destruct(Vector3.Zero);
        host.Step();

        Assert.Null(d.GetComponent<Rigidbody>());
        Assert.Null(d.GetComponent<MeshRenderer>());
        Assert.Null(d.GetComponent<MeshCollider>());
        Assert.NotNull(d.GetComponent<MeshFilter>());              // only the renderer and mesh colliders go
        Assert.True(EngineObject.IsAlive(script));
        for (int i = 0; i < 3; i++)
        {
            GameObject piece = d.Transform.GetChild(i).GameObject;
            Rigidbody rb = piece.GetComponent<Rigidbody>()!;
            Assert.True(piece.ActiveSelf);
            Assert.Equal(1f, rb.Mass, 5);
            Assert.True(rb.UseGravity);
            Assert.False(rb.IsKinematic);
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the test a component to look for after the burst.
    /// </summary>
    private sealed class AppleMarker : Behaviour;

    /// <summary>
    /// Two pieces of a mass-4 object sit at ±offset; the push is a force over one 0.02 s step,
    /// fading to nothing at 1 unit from the centre, so a piece 0.5 away moves off at
    /// force × 0.5 × 0.02 / 2 sideways (gravity acts only downwards).
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 0.5f, 0.05f)]      // pieces kept hidden until the bite still burst
    [InlineData(false, 10f, 0.5f, 0.05f)]
    [InlineData(false, 10f, 1.5f, 0f)]        // outside the radius of 1
    [InlineData(false, 0f, 0.5f, 0f)]
    [InlineData(false, -5f, 0.5f, 0f)]
    public void ExplosionForcePushesThePiecesApart(bool hidden, float force, float offset, float expectedSpeed)
    {
        using var host = new HeadlessHost(0.02f);
        var d = Make(pieces: 2);
        d.GameObject.AddComponent<Rigidbody>().Mass = 4f;
        // The mass of 4 splits into 2 per piece, so force 10 at distance 0.5 gives 10 × 0.5 × 0.02
        // / 2 = 0.05. A negative force gives no push at all, not a pull inwards.
        d.explosionForce = force;
        for (int i = 0; i < 2; i++)
        {
            GameObject piece = d.Transform.GetChild(i).GameObject;
            // The pieces sit mirrored about the centre, so their sideways speeds must be equal and
            // opposite.
            piece.Transform.LocalPosition = new Vector3(i == 0 ? offset : -offset, 0f, 0f);
            piece.AddComponent<SphereCollider>().Radius = 0.1f;
            piece.SetActive(!hidden);
        }
        host.Step();

        d.Destruct(Vector3.Zero);
        // One step only, because the expected speed is that of a force acting for 0.02 s.
        host.Step();

        for (int i = 0; i < 2; i++)
        {
            Vector3 v = d.Transform.GetChild(i).GameObject.GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(i == 0 ? expectedSpeed : -expectedSpeed, v.X, 3);
        }
    }

    [Theory]
    [InlineData(3f, 3, 1f)]
    [InlineData(1f, 4, 0.25f)]
    [InlineData(null, 2, 1f)]                 // no body to share: each piece weighs 1
    public void EachPieceGetsAnEqualShareOfTheBodysMass(float? bodyMass, int pieces, float expected)
    {
        using var host = new HeadlessHost(Frame);
        var d = Make(pieces: pieces);
        if (bodyMass is float m)
            d.GameObject.AddComponent<Rigidbody>().Mass = m;
        host.Step();

        // No step follows, so the pieces must have their bodies and masses by the time Destruct
        // returns.
        d.Destruct(Vector3.Zero);

        for (int i = 0; i < pieces; i++)
            Assert.Equal(expected, d.Transform.GetChild(i).GameObject.GetComponent<Rigidbody>()!.Mass, 5);
    }

    [Fact]
    public void LeavingTheSceneRaisesTheDestroyedEventOfAnUneatenPoint()
    {
        using var host = new HeadlessHost(Frame);
        DestructibleScript? d = null;
        // The scene's builder assigns d, so it stays null until the scene is loaded.
        host.Runtime.SceneManager.Register("Meadow", _ => d = Make());
        host.Runtime.SceneManager.Register("Empty", _ => { });
        host.Runtime.SceneManager.LoadSceneNow("Meadow");
        host.Step();
        var senders = new List<object?>();
        d!.OnObjectDestroyed += (s, e) => senders.Add(s);
        GameObject go = d.GameObject;

        host.Runtime.SceneManager.LoadSceneNow("Empty");
        host.Step();

        Assert.Equal([go], senders);
        // The destroyed event also comes when a scene is unloaded, without Destruct. A subscriber
        // that wants eaten points only has to check IsDestructed as well.
        Assert.False(d.IsDestructed);
    }

    [Fact]
    public void WithoutPiecesDestructionKeepsRendererCollidersAndBody()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make();
        var body = d.GameObject.AddComponent<Rigidbody>();
        body.Mass = 3f;
        d.GameObject.AddComponent<MeshRenderer>();
        d.GameObject.AddComponent<MeshCollider>();
        host.Step();
        d.Destruct(Vector3.Zero);
        host.Step();
        Assert.NotNull(d.GetComponent<MeshRenderer>());
        Assert.NotNull(d.GetComponent<MeshCollider>());
        // With no pieces to share it, the body keeps its whole mass.
        Assert.Equal(3f, d.GetComponent<Rigidbody>()!.Mass);
    }

    [Theory]
    [InlineData("Object", true)]
    [InlineData("Default", false)]
    public void ABodyFromADestructWithLayerDestructsIt(string layer, bool destructs)
    {
        var log = new ListLog();
        using var host = new HeadlessHost(0.02f, log);
        // Must run before GetMask and NameToLayer below, which look the layers up by name.
        Layers.Name(host.Runtime.Layers);
        var d = Make("point");
        d.GameObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        // Switches the trigger off, so that only the destructWith mask can decide.
        d.Trigger = DestructibleTrigger.None;
        d.destructWith = LayerMask.GetMask("Object");
        var ball = new GameObject("ball") { Layer = LayerMask.NameToLayer(layer) };
        // The box reaches up to 0.5 and the ball's underside starts at 0.9, so it falls 0.4, which
        // takes about 0.3 s. The 60 steps last 1.2 s, enough for the hit and for any repeated
        // contact, which must not destruct twice.
        ball.Transform.Position = new Vector3(0f, 1.2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>().Mass = 0.5f;
        int destructed = 0;
        d.OnObjectDestructed += (_, _) => destructed++;

        host.Step(60);

        Assert.Equal(destructs ? 1 : 0, destructed);
        Assert.Equal(destructs, d.IsDestructed);
        Assert.Equal(destructs, log.Lines.Contains("Destructible hit 'ball' object."));
    }

    /// <summary>
    /// Collects messages of each level in one list, so a test can look for a text without caring
    /// how it was logged.
    /// </summary>
    private sealed class ListLog : ILog
    {
        public readonly List<string> Lines = [];

        public void Info(string message) => Lines.Add(message);

        public void Error(string message) => Lines.Add(message);

        public void Exception(Exception exception) => Lines.Add(exception.Message);
    }

    [Fact]
    public void PiecesAreTheDirectChildrenInOrder()
    {
        using var host = new HeadlessHost(Frame);
        var d = Make(pieces: 3);
        // A child of a piece moves with that piece and must not be counted as a piece itself.
        new GameObject("grandchild").Transform.SetParent(d.Transform.GetChild(0), false);
        Assert.Equal(3, d.PiecesCount);
        Assert.Equal(["piece0", "piece1", "piece2"], d.Pieces.Select(p => p.Name));
    }
}

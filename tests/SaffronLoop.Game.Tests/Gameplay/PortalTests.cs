using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>The portal: hidden at start, rising and sinking on game time, the head going in, the body drawn in on real time, the next round's start.</summary>
public class PortalTests
{
    private static readonly AudioClip s_appear = GemPortalKit.Clip("appear");
    private static readonly AudioClip s_enter = GemPortalKit.Clip("enter");

    /// <summary>A kit whose snake crawls along +z from the origin towards a gate 3 units ahead.</summary>
    private static GemPortalKit WithPortal(out Portal portal, bool shown = false, bool withBox = true)
    {
        Portal? made = null;
        var kit = new GemPortalKit(before: k =>
        {
            made = PortalContent.Create(new Vector3(0f, 0f, 3f), 0f, s_appear, s_enter);
            made.IsShown = shown;
            if (!withBox)
                k.Host.Runtime.DestroyImmediate(made.GetComponent<BoxCollider>()!);
        });
        portal = made!;
        return kit;
    }

    [Fact]
    public void AtStartTheGateSinksByItsHeightHidesAndColoursItsStonesOnly()
    {
        using var kit = WithPortal(out var portal);
        GameObject gate = portal.GameObject;
        Assert.False(gate.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 3f), portal.OriginalPosition);
        float height = portal.OriginalPosition.Y - portal.HiddenPosition.Y;
        Assert.InRange(height, PortalContent.StoneHeight, PortalContent.StoneHeight + 0.7f);   // the stones and the lintel on them
        Assert.Equal(portal.HiddenPosition, gate.Transform.Position);
        Assert.Equal(0, kit.Sounds);

        int colour = Shader.PropertyToID("_Color");
        var block = new MaterialPropertyBlock();
        foreach (var renderer in gate.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.GetPropertyBlock(block);
            bool surface = renderer.GetComponent<PortalSurface>() is not null;
            Assert.Equal(surface ? default : portal.StoneColor.ToVector4(), block.GetVector(colour));
        }
    }

    [Theory]
    //           time scale, seconds → risen
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0f, 1f, 0f)]          // a paused game: it waits below, still wanted up
    public void TheGateRisesAndSinksInOneSecondOfGameTime(float timeScale, float seconds, float risen)
    {
        using var kit = WithPortal(out var portal);
        Time.TimeScale = timeScale;
        kit.Game.ShowPortal();
        Assert.True(portal.IsShown);
        Assert.Equal(1, kit.Sounds);
        kit.Host.Step((int)MathF.Round(seconds * 60f));

        Assert.Equal(risen, portal.Shown, 2);
        Assert.True(portal.GameObject.ActiveSelf);
        Vector3 expected = portal.HiddenPosition + (portal.OriginalPosition - portal.HiddenPosition) * risen;
        Assert.True(Vector3.Distance(expected, portal.Transform.Position) < 1e-3f);

        // sinking takes as long as rising, on the same clock, and the sunk gate hides itself
        Time.TimeScale = 1f;
        kit.Game.ShowPortal();
        kit.Host.Step(60);
        kit.Game.HidePortal();
        Assert.False(portal.IsShown);
        kit.Host.Step(30);
        Assert.Equal(0.5f, portal.Shown, 2);
        kit.Host.Step(31);
        Assert.False(portal.GameObject.ActiveSelf);
        Assert.Equal(portal.HiddenPosition, portal.Transform.Position);
    }

    [Fact]
    public void AppearWhileShownDoesNothingAndAGateShownInTheSceneRisesAtOnce()
    {
        using (var kit = WithPortal(out var portal))
        {
            kit.Game.ShowPortal();
            kit.Host.Step(10);
            kit.Game.ShowPortal();
            portal.Appear();
            Assert.Equal(1, kit.Sounds);
        }
        using (var kit = WithPortal(out var portal, shown: true))
        {
            Assert.True(portal.GameObject.ActiveSelf);
            Assert.Equal(1, kit.Sounds);
            kit.Host.Step(60);
            Assert.Equal(1f, portal.Shown, 2);
        }
    }

    [Fact]
    public void ShowAndHideInASceneWithoutAPortalDoNothing()
    {
        using var kit = new GemPortalKit();
        kit.Game.ShowPortal();
        kit.Game.HidePortal();
        kit.Host.Step(5);
        Assert.Empty(kit.Log.Errors);
        Assert.Empty(kit.Log.Exceptions);
    }

    [Theory]
    //          length, time scale → seconds to draw in (at most 2.5; a short snake as fast as a 10 long one)
    [InlineData(25.0, 1f, 2.5f)]
    [InlineData(4.0, 1f, 1f)]
    [InlineData(10.0, 1f, 2.5f)]
    [InlineData(25.0, 0.25f, 2.5f)]   // real time: a slowed game draws in at the same pace
    public void TheBodyIsDrawnInOnRealTimeAndThenTheRoundEnds(double length, float timeScale, float seconds)
    {
        using var kit = WithPortal(out var portal, shown: true);
        kit.Snake.SnakeLength = length;
        kit.Host.Step(60);
        Time.TimeScale = timeScale;
        int rewinds = kit.Game.RewindsAvailable;

        portal.OnEnterPortal(kit.Snake);
        Assert.Equal((float)(Math.Max(length, 10) / 2.5), portal.SnakeEnterSpeed, 4);
        Assert.True(kit.Snake.IsDead);
        Assert.False(kit.Snake.SnakeHead!.GameObject.ActiveSelf);

        double offset = kit.Snake.TextureOffset;
        int frames = 0;
        while ((kit.Game.State & Game.GameStateFlags.RoundFinished) == 0 && frames < 400)
        {
            kit.Host.Step();
            frames++;
        }
        Assert.InRange(frames, seconds * 60f - 1, seconds * 60f + 1);
        Assert.Equal(0, kit.Snake.SnakeLength);
        // the pattern slid along by what went in (the last frame's step may reach a little past 0)
        Assert.InRange(kit.Snake.TextureOffset - offset, length, length + portal.SnakeEnterSpeed / 60.0 + 1e-6);
        Assert.Null(portal.EnteringSnake);
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);       // the round's bonus, once
        kit.Host.Step(30);
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AnEntryWhileASnakeIsDrawnInOrOfADeadSnakeIsIgnored()
    {
        using var kit = WithPortal(out var portal, shown: true);
        kit.Host.Step(60);
        var dead = SnakeObject.SnakeTestKit.NewSnake(new Vector3(-5f, 0f, 0f), host: kit.Host);
        dead.Kill();
        portal.OnEnterPortal(dead);
        Assert.Null(portal.EnteringSnake);          // its game is over: no round to finish

        portal.OnEnterPortal(kit.Snake);
        var other = SnakeObject.SnakeTestKit.NewSnake(new Vector3(5f, 0f, 0f), host: kit.Host);
        portal.OnEnterPortal(other);
        Assert.Same(kit.Snake, portal.EnteringSnake);
        Assert.True(other.IsAlive);
        Assert.Equal(1, kit.Log.Infos.Count(l => l == "head inside portal"));
    }

    [Fact]
    public void TheStonesAreHarmlessWhileTheGateMovesAndSolidOnceItStands()
    {
        // the snake crawls along the gate's line, through where its stones will stand, just behind the entry box
        using var kit = new GemPortalKit(snakeAt: new Vector3(-3f, 0f, 3.22f), heading: 90, before: _ => PortalContent.Create(new Vector3(0f, 0f, 3f), 0f));
        var portal = EngineObject.FindObjectOfType<Portal>(includeInactive: true)!;
        kit.Snake.SnakeSpeed = 1.2;
        kit.Host.RunUntil(() => kit.Snake.HeadPosition.X > -1.6f, 3 * 60);
        kit.Game.ShowPortal();
        kit.Host.Step(61);
        // the stone rose through the head's path without killing it
        Assert.True(kit.Snake.IsAlive, string.Join(" | ", kit.Log.Infos));
        Assert.True(portal.StonesSolid);
        Assert.True(kit.Snake.HeadPosition.X > -0.6f);

        // risen, the far stone stops the snake as any rock would
        Assert.True(kit.Host.RunUntil(() => kit.Snake.IsDead, 3 * 60));
        Assert.Contains("Snake hit StandingStoneRight!", kit.Log.Infos);

        kit.Game.HidePortal();
        kit.Host.Step();
        Assert.False(portal.StonesSolid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeadCrawlingIntoTheBoxGoesInAndTheRoundEndsOnce(bool withBox)
    {
        using var kit = WithPortal(out var portal, shown: true, withBox: withBox);
        kit.Snake.SnakeLength = 2;
        kit.Snake.SnakeSpeed = 1.5;
        kit.Host.Step(70);                                              // risen
        int sounds = kit.Sounds;

        bool wentIn = kit.Host.RunUntil(() => kit.Snake.IsDead, 5 * 60);
        Assert.Equal(withBox, wentIn);
        Assert.Contains("head entered portal", kit.Log.Infos);
        if (!withBox)
        {
            // a gate without its box takes no one: the snake crawls on through and out
            kit.Host.RunUntil(() => kit.Log.Infos.Contains("head exited portal"), 3 * 60);
            Assert.True(kit.Snake.IsAlive);
            Assert.Null(portal.RegisteredHead);
            return;
        }

        Vector3 head = kit.Snake.HeadPosition;
        // inside the box: between the stones, across the gate's plane
        Assert.InRange(head.Z, 3f - PortalContent.EntryBoxSize.Z / 2f - 0.01f, 3f + PortalContent.EntryBoxSize.Z / 2f);
        Assert.Equal(head, kit.Game.SnakeContinuePosition);
        Assert.Equal(kit.Snake.SnakeDirection + 180, kit.Game.SnakeContinueDirection360, 6);
        Assert.Equal(sounds + 1, kit.Sounds);
        Assert.Contains("head inside portal", kit.Log.Infos);

        kit.Host.RunUntil(() => (kit.Game.State & Game.GameStateFlags.RoundFinished) != 0, 3 * 60);
        Assert.Equal(0, kit.Snake.SnakeLength);
        kit.Host.Step(60);
        Assert.Equal(1, kit.Log.Infos.Count(l => l == "head inside portal"));
        Assert.Equal(sounds + 1, kit.Sounds);                           // no second entry, no second sound
        Assert.Null(portal.RegisteredHead);                             // the hidden head left the volume
    }

    [Fact]
    public void TheNextRoundStartsAtTheEntryHeadingBackOutAndIsNotDrawnInAgain()
    {
        using var kit = WithPortal(out var portal, shown: true);
        kit.Snake.SnakeLength = 2;
        kit.Host.Step(70);
        Assert.True(kit.Host.RunUntil(() => (kit.Game.State & Game.GameStateFlags.RoundFinished) != 0, 10 * 60));
        Vector3 entry = kit.Game.SnakeContinuePosition;
        double heading = kit.Game.SnakeContinueDirection360;
        Assert.Equal(180, heading, 6);

        // what the next round does with the snake and the gate
        kit.Snake.SnakeLength = 3;
        kit.Snake.ResetPosition(entry, heading);
        kit.Snake.Revive();
        kit.Game.HidePortal();
        // the revived head waits inside the box a moment (whoever moves first in a frame): the sinking gate must not take it
        kit.Snake.MoveEnabled = false;
        kit.Host.Step(10);
        Assert.True(kit.Snake.IsAlive);
        Assert.NotNull(portal.RegisteredHead);
        kit.Snake.MoveEnabled = true;
        kit.Host.Step(140);

        Assert.True(kit.Snake.IsAlive);
        Assert.Equal(3, kit.Snake.SnakeLength);
        Assert.True(kit.Snake.HeadPosition.Z < entry.Z - 1.5f, $"{kit.Snake.HeadPosition}");   // crawling back out
        Assert.False(portal.GameObject.ActiveSelf);
        Assert.False(kit.Snake.SnakeHead!.GameObject.GetComponent<SnakeHeadCollider>()!.IsInPortal);
    }

    [Theory]
    //          real seconds → phase advance (a turn takes about 3 s)
    [InlineData(0.5f, 0.165f)]
    [InlineData(1.6f, 0.528f)]        // past a whole turn: the phase wraps
    public void TheSurfaceTurnsAndZoomsOnRealTime(float seconds, float advance)
    {
        using var host = new HeadlessHost(1f / 60f);
        var portal = PortalContent.Create(Vector3.Zero, 0f);
        portal.IsShown = true;
        host.Step();
        var surface = portal.GetComponentInChildren<PortalSurface>()!;
        float start = surface.Phase;
        Time.TimeScale = 0f;                                       // it swirls on in a pause
        host.Step((int)MathF.Round(seconds * 60f));
        Time.TimeScale = 1f;

        float f = surface.Phase;
        Assert.Equal((start + advance) % 1f, f, 0.002f);
        float b = Math.Clamp(MathF.Sin(f * 2f * MathF.PI), 0f, 1f);
        var block = new MaterialPropertyBlock();
        surface.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1f + 0.1f * b, 1f + 0.1f * b, -0.05f * b, -0.05f * b), block.GetVector(Shader.PropertyToID("_MainTex_ST")));
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f * 2f * MathF.PI);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, surface.Transform.LocalRotation)) > 0.99999f);
    }
}

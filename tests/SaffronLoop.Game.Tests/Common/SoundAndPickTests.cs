/*
 * Covers when Utils.PlayClipAt makes a sound and what Utils.Random may return. A played clip is
 * recognised by the object named "One shot audio", which exists only if something was started.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

public class SoundAndPickTests
{
    /// <summary>
    /// NaN is silent like zero and negative volumes, because a comparison such as volume &gt; 0 is
    /// false for it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, true)]
    [InlineData(true, true, 0.4f, true)]
    [InlineData(true, true, 0f, false)]
    [InlineData(true, true, -1f, false)]
    [InlineData(true, true, float.NaN, false)]
    [InlineData(false, true, 1f, false)]
    [InlineData(true, false, 1f, false)]
    public void PlayClipAtPlaysOnceAtTheMainCameraOnlyWithObjectClipAndVolume(bool withObject, bool withClip, float volume, bool plays)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3f, 4f, 5f);
        var obj = new GameObject("apple");
        // Kept away from the camera so that the position check shows which of the two the sound is
        // placed at.
        obj.Transform.Position = new Vector3(-7f, 0f, 2f);
        AudioClip clip = AudioClip.Create("crunch", new float[100], 1, 22050);

        Utils.PlayClipAt(withObject ? obj : null, withClip ? clip : null, volume);

        GameObject? shot = GameObject.Find("One shot audio");
        Assert.Equal(plays, shot is not null);
        if (shot is null)
            return;
        AudioSource source = shot.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.Equal(volume, source.Volume);
        Assert.Equal(camera.Transform.Position, shot.Transform.Position);
    }

    [Fact]
    public void RandomPicksEveryElementAndRejectsAbsentOrEmptyArrays()
    {
        using var host = new HeadlessHost();
        int[] items = [10, 20, 30];
        var seen = new HashSet<int>();
        // With three items, 200 even draws miss one with a chance of about 3 · (2/3)^200, which is
        // practically nil.
        for (int i = 0; i < 200; i++)
            seen.Add(Utils.Random(items));
        Assert.Equal([10, 20, 30], seen.Order());

        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => Utils.Random<int>(null!)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentException>(() => Utils.Random(Array.Empty<int>())).ParamName);
    }
}

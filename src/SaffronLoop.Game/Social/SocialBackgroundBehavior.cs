using SaffronLoop.Engine;

namespace SaffronLoop.Game.Social;

/// <summary>
/// The one helper object that survives scene changes, so that a score post started in a level finishes after the
/// level is left. Every scene that can report a game carries one; the first to be enabled in a run stays, later
/// copies remove their objects.
/// </summary>
public sealed class SocialBackgroundBehavior : Behaviour
{
    /// <summary>The name of the helper object.</summary>
    public const string ObjectName = "SocialBackground";

#pragma warning disable IDE1006 // established name of the surviving instance
    /// <summary>The surviving component of this run, or null before the first one was enabled.</summary>
    public static SocialBackgroundBehavior? s_Instance
    {
        get
        {
            var held = Runtime.Current.GetSystem<Holder>().Instance;
            return held is not null && !held.IsDestroyed ? held : null;
        }
    }
#pragma warning restore IDE1006

    /// <summary>Puts a helper object into the scene being built (a scene builder's one line).</summary>
    public static SocialBackgroundBehavior Place() => new GameObject(ObjectName).AddComponent<SocialBackgroundBehavior>();

    protected override void OnEnable()
    {
        var holder = Runtime.Current.GetSystem<Holder>();
        if (holder.Instance is { IsDestroyed: false } first && first != this)
        {
            Destroy(GameObject);
            return;
        }
        holder.Instance = this;
        DontDestroyOnLoad(GameObject);
        // the platform the reports name their user through
        SocialPlatformImpl.Start();
    }

    // the surviving component belongs to its run
    private sealed class Holder
    {
        public SocialBackgroundBehavior? Instance;
    }
}

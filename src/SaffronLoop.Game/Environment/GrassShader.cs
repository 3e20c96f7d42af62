namespace SaffronLoop.Game.Environment;

/// <summary>The names the grass component, its kernel and its blade shader share.</summary>
public static class GrassShader
{
    /// <summary>Threads per group of the kernel: one thread per blade.</summary>
    public static readonly int grassAnimation_threadGroupX = 64;

    /// <summary>The blade buffer, in the kernel and in the material.</summary>
    public const string VB = "VB";

    /// <summary>The marks texture, in the kernel.</summary>
    public const string _marksTex = "_marksTex";

    /// <summary>Local-to-world matrix of the grass object.</summary>
    public const string matWorld = "matWorld";

    /// <summary>World to marks-texture matrix.</summary>
    public const string _orthoMatrix = "_orthoMatrix";

    /// <summary>Animation time step in seconds.</summary>
    public const string flFrameLength = "flFrameLength";

    /// <summary>The blade textures, in the material.</summary>
    public const string tex2dArray = "tex2dArray";

    /// <summary>The blade buffer again, in the kernel, read as a texture buffer of floats (our own addition: a faster read on a software renderer).</summary>
    public const string VBRead = "VBRead";

    /// <summary>Seconds of play, for the wind's sway (our own addition to the kernel's values).</summary>
    public const string flTime = "flTime";

    /// <summary>Distance within which every blade is drawn, in the blade shader (beyond it the drawn ones are wider).</summary>
    public const string _flFullDetailDistance = "_flFullDetailDistance";
}

/// <summary>The outline of a grass patch.</summary>
public enum GrassShape
{
    /// <summary>A square patch.</summary>
    Box = 0,

    /// <summary>A round patch.</summary>
    Circle = 1,
}

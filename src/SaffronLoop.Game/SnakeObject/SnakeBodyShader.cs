namespace SaffronLoop.Game.SnakeObject;

/// <summary>Property names of the snake body shader and the one thickness function that mesh, head and colliders share.</summary>
public static class SnakeBodyShader
{
    public const string MainTex = "_MainTex";

    /// <summary>Normal map of the body pattern; left to the material.</summary>
    public const string NormalTex = "_MainTexNormal";

    /// <summary>Per segment: distance from the tail of the point where the segment's distance coordinate is 0.</summary>
    public const string DstFromTail = "_flDstFromTail";

    public const string TextureOffset = "_flTextureOffset";

    /// <summary>Per segment: the snake's laid-out length.</summary>
    public const string Length = "_flLength";

    public const string SnakeSize = "_flSnakeSize";

    /// <summary>Per snake: the planet's centre in the snake's space with w = 1, or all zero on flat ground (the ring's up is world up).</summary>
    public const string GlobeCenter = "_GlobeCenter";

    /// <summary>Full body size at snake size 1; also the half-width of the self-collision test.</summary>
    public const float BodySize = 0.21f;

    /// <summary>Ratio of a body collider's radius to the body size.</summary>
    public const float RealBodyRadius = 0.65f;

    /// <summary>
    /// Body size at <paramref name="flDstTail"/> from the tail: 0.01 at the tip, growing
    /// logarithmically to 0.2 × <paramref name="snakeSize"/> + 0.01 at one unit and beyond.
    /// </summary>
    public static float GetBodySize(double flDstTail, float snakeSize)
        => (float)(Math.Min(Math.Log2(flDstTail + 1.0), 1.0) * 0.2 * snakeSize + 0.01);
}

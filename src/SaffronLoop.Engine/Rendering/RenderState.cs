namespace SaffronLoop.Engine;

/// <summary>Fixed facts of how the engine's world maps onto GL.</summary>
internal static class RenderState
{
    /// <summary>
    /// The view matrix mirrors z (left-handed world to GL's right-handed eye space), so triangles that face the
    /// viewer in the world wind clockwise on screen: the backend culls GL's counter-clockwise "front" instead of its back.
    /// </summary>
    public const bool FrontFacesClockwiseOnScreen = true;
}

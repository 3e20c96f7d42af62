namespace SaffronLoop.Game.Gameplay;

/// <summary>What a gem does to the snake when it is bitten.</summary>
public enum GemFunction
{
    /// <summary>No effect on the snake (the sound, the icon and the rewind still come).</summary>
    None = 0,

    /// <summary>The target length shrinks by about 10 units, never below 3.</summary>
    HalfSize = 1,

    /// <summary>The thickness grows by 0.25 over a second, with a swell on the way.</summary>
    Grow = 2,

    /// <summary>The speed rises by 0.5.</summary>
    Faster = 3,

    /// <summary>The speed drops by 0.3, never below 0.5.</summary>
    Slower = 4,

    /// <summary>The common activation only: no doubling is carried out.</summary>
    DoubleScore = 5,
}

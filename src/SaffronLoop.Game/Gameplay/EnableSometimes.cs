using SaffronLoop.Engine;

namespace SaffronLoop.Game.Gameplay;

/// <summary>Keeps its object at level start only by chance, so decorations differ from play to play.</summary>
public class EnableSometimes : Behaviour
{
    /// <summary>Chance in percent: the object stays when a draw from 0 to 99 is not above it.</summary>
    public int probability = 50;

    protected override void Start()
    {
        if (!Keeps(Rng.Range(0, 100), probability))
            GameObject.SetActive(false);
    }

    /// <summary>Whether a draw <paramref name="r"/> (0..99) keeps the object: 0 keeps it in 1 of 100, 99 always, a negative value never.</summary>
    internal static bool Keeps(int r, int probability) => r <= probability;
}

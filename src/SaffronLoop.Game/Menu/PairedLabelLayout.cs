using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// One of two labels that share a row, one on each side of the screen's centre line: while its partner shows,
/// this one stands beside the line (left-aligned from <see cref="pairedPosition"/>); while the partner is hidden,
/// it is centred on the line at <see cref="alonePosition"/>, so a single label never hangs off to one side.
/// </summary>
[ExecutionOrder(100)]
public sealed class PairedLabelLayout : Behaviour
{
    /// <summary>The other label of the row (the personal record beside the achievements summary).</summary>
    public GameObject? partner;

    /// <summary>This label's text, aligned to the side it stands on.</summary>
    public Text? text;

    public Vector2 pairedPosition;

    public Vector2 alonePosition;

    // -1 until the first layout; then 1 while paired, 0 while alone
    private int _paired = -1;

    // after the menu's frame step, which shows or hides the partner for the selected level
    protected override void LateUpdate() => Layout();

    protected override void Start() => Layout();

    private void Layout()
    {
        int paired = partner is { IsDestroyed: false, ActiveSelf: true } ? 1 : 0;
        if (paired == _paired || Transform is not RectTransform rt)
            return;
        _paired = paired;
        rt.Pivot = paired == 1 ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = paired == 1 ? pairedPosition : alonePosition;
        if (text is not null)
            text.Alignment = paired == 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
    }
}

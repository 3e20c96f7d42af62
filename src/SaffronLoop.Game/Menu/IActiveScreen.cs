namespace SaffronLoop.Game.Menu;

/// <summary>
/// A menu the player works with the keys: the four navigation keys arrive only while the screen is the top of
/// the scene's <see cref="MenuScreenManager"/> stack; <see cref="Show"/> and <see cref="Hide"/> follow it becoming
/// and leaving the top, and may run several times.
/// </summary>
public interface IActiveScreen
{
    /// <summary>Confirm (Return, or the gamepad's A) went down.</summary>
    void OnEnter();

    /// <summary>Back (Escape, or the gamepad's B or Start) went down.</summary>
    void OnBack();

    /// <summary>The left arrow (or the gamepad's d-pad or stick to the left) went down.</summary>
    void OnLeft();

    /// <summary>The right arrow (or the gamepad's d-pad or stick to the right) went down.</summary>
    void OnRight();

    /// <summary>The screen became the top of the stack: opened, or uncovered.</summary>
    void Show();

    /// <summary>The screen stopped being the top: covered, or closed.</summary>
    void Hide();
}

/*
 * Drives an input field with simulated clicks, text and keys. Queued text and key presses are
 * handled by the next ui.Host.Step(), while ui.Click needs no step after it. Return and a click
 * elsewhere keep the edited text; Escape brings back the text from before the edit.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers (0,0) to (300,40), so (10,10) hits it and (900,500) misses. Its Image is
    /// what a click lands on; the label is no raycast target and does not get in the way.
    /// </summary>
    private static (InputField field, Text text) Field(UIFixture ui)
    {
        var rt = UIFixture.Element("field", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        var label = GameObject.CreateUI("label", rt).AddComponent<Text>();
        label.RaycastTarget = false;
        field.TextComponent = label;
        return (field, label);
    }

    [Fact]
    public void ClickFocusesTypingBackspaceAndReturnFinish()
    {
        using var ui = new UIFixture();
        var (field, label) = Field(ui);
        // Collects the argument of each end-of-edit event, so the comparison below also proves
        // that it fired just once.
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Text = "ab";
        ui.Input.AddText("x");
        ui.Host.Step();
        Assert.Equal("ab", field.Text); // not focused: typing goes nowhere

        ui.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        ui.Input.AddText("cd");
        ui.Host.Step();
        // Pressed in a step of its own, after "cd" has arrived: "abcd" loses its last character
        // and leaves "abc".
        ui.Input.PressKey(KeyCode.Backspace);
        ui.Host.Step();
        ui.Input.ReleaseKey(KeyCode.Backspace);
        ui.Input.PressKey(KeyCode.Return);
        ui.Host.Step();
        ui.Input.ReleaseKey(KeyCode.Return);
        Assert.Equal("abc", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["abc"], ended);
        Assert.Equal("abc", label.Value); // no caret once done
    }

    [Fact]
    public void EscapeRestoresAndClickingElsewhereFinishes()
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        field.Text = "name";
        // "name" has 4 characters, so a limit of 6 lets in only "12" of "123".
        field.CharacterLimit = 6;
        ui.Click(new Vector2(10, 10));
        ui.Input.AddText("123");
        ui.Host.Step();
        Assert.Equal("name12", field.Text); // the limit holds
        ui.Input.PressKey(KeyCode.Escape);
        ui.Host.Step();
        ui.Input.ReleaseKey(KeyCode.Escape);
        // The text goes back to what it was when the field got the focus, dropping the typed "12".
        Assert.Equal("name", field.Text);
        Assert.False(field.IsFocused);

        ui.Click(new Vector2(10, 10));
        ui.Input.AddText("!");
        ui.Host.Step();
        ui.Click(new Vector2(900, 500));
        Assert.False(field.IsFocused);
        // Unlike Escape, losing the focus keeps what was typed.
        Assert.Equal("name!", field.Text);
    }
}

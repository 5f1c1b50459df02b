/*
 * Tests typing, editing and focus in a text field. The Field helper builds the field, records each
 * change and submit in a list, and clicks the field so that it has the focus before a test begins.
 * Typed text and keys then go through the fixture, and the lists show what was reported as well as
 * what the field holds.
 */
using System.Numerics;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class InputFieldTests
{
    static (UiFixture f, InputField field, List<string> changes, List<string> submits) Field(int maxLength)
    {
        var f = new UiFixture();
        var field = Ui.InputField(Ui.Screen(f.Scene, "Screen"), "playerNameInput", "Your name", maxLength);
        var changes = new List<string>();
        var submits = new List<string>();
        field.AddChange("OnNameChange", x => changes.Add(x.Text));
        field.AddSubmit("OnPlayerNameOkClick", x => submits.Add(x.Text));
        // A frame has to run first so that the field is laid out; the click then hits it at the
        // centre of the 1280 by 720 screen.
        f.Frame();
        f.Click(new Vector2(640, 360)); // focus it
        return (f, field, changes, submits);
    }

    /// <summary>
    /// Length counts what a reader sees as characters, not UTF-16 units: "Жук🚗" is five units but
    /// fits a maximum of 4. A maximum of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(5, "Hello world", "Hello")]
    [InlineData(4, "Zoë Ω", "Zoë ")]
    [InlineData(3, "Жук🚗мяч", "Жук")]
    [InlineData(4, "Жук🚗мяч", "Жук🚗")]      // an emoji is one character, never half of one
    [InlineData(0, "Ærø — 東京 🏁", "Ærø — 東京 🏁")]
    public void Typed_text_keeps_to_the_maximum_length_in_characters(int max, string typed, string expected)
    {
        var (f, field, changes, _) = Field(max);
        f.Type(typed);
        Assert.Equal(expected, field.Text);
        // The whole typed string is reported as one change, already cut to length.
        Assert.Equal(new[] { expected }, changes);
        f.Type("more"); // a full field takes nothing and reports nothing
        if (max > 0) Assert.Single(changes);
    }

    [Fact]
    public void Editing_works_on_whole_characters_and_Enter_submits()
    {
        var (f, field, changes, submits) = Field(12);
        f.Type("ab🚗c");
        // Puts the caret between the emoji and "c", so Backspace has to remove both halves of the
        // surrogate pair.
        f.Key(Key.Left);
        f.Key(Key.Backspace); // removes the whole emoji
        Assert.Equal("abc", field.Text);
        f.Type("é");
        Assert.Equal("abéc", field.Text);
        f.Runtime.Input.InjectKey(Key.LeftShift, true);
        // Shift+Home selects from the caret, which stands after "é", back to the start and leaves
        // "c" outside.
        f.Key(Key.Home);
        f.Runtime.Input.InjectKey(Key.LeftShift, false);
        Assert.Equal("abé", field.SelectedText);
        f.Type("X"); // replaces the selection
        Assert.Equal("Xc", field.Text);
        f.Key(Key.Enter);
        Assert.Equal(new[] { "Xc" }, submits);
        Assert.Equal(new[] { "ab🚗c", "abc", "abéc", "Xc" }, changes);
    }

    [Fact]
    public void Setting_the_text_cuts_it_and_control_characters_are_dropped()
    {
        var (_, field, changes, _) = Field(6);
        field.Text = "Player12345";
        Assert.Equal("Player", field.Text);
        field.Text = "Pla\u0007y\ner";
        Assert.Equal("Player", field.Text); // same text after cleaning: no second change
        Assert.Equal(new[] { "Player" }, changes);
        // Changes the text without a report, so the list still holds only "Player".
        field.SetTextWithoutNotify("x");
        Assert.Single(changes);
    }

    [Fact]
    public void Text_goes_to_the_field_only_while_it_has_the_focus()
    {
        var (f, field, _, _) = Field(0);
        f.Click(new Vector2(20, 20)); // away: the field lets go
        f.Type("lost");
        Assert.Equal("", field.Text);
        f.Click(new Vector2(640, 360));
        f.Type("kept");
        // Escape takes the focus away but keeps the text typed so far.
        f.Key(Key.Escape);
        f.Type("lost");
        Assert.Equal("kept", field.Text);
    }
}

/*
 * Drives text fields through the input router the way a user would, with clicks, typed text, keys
 * and the clipboard, and checks text, caret and focus afterwards. The constructor loads three
 * fields stacked down the canvas and connects an in-memory clipboard. Run focuses a field by
 * clicking it and then plays short step strings in order, so a test reads as a script. Tests that
 * call Run twice keep the text and clipboard left by the first call.
 */
using Toolkit;
using Toolkit.Elements;
using Toolkit.Input;

namespace Toolkit.Tests.Input;

public class TextEditingTests
{
    private readonly SceneManager _manager;
    private readonly InputRouter _router;
    private readonly InputField _name;
    private readonly InputField _password;
    private readonly MemoryClipboard _clipboard = new();

    public TextEditingTests()
    {
        (_manager, _router) = InputScenes.Load(canvas =>
        {
            canvas.Place("name", 20, 100, 500, 60).Add(new InputField { Placeholder = "اسم المستخدم" });
            canvas.Place("password", 20, 200, 500, 60).Add(new InputField { IsPassword = true });
            canvas.Place("phone", 20, 300, 500, 60).Add(new InputField { CharacterLimit = 5 });
        });
        _router.Clipboard = _clipboard;
        _name = Field("name");
        _password = Field("password");
    }

    /// <summary>
    /// Throws on a name that is not in the scene, so a misspelt field fails here and not in a later
    /// assertion.
    /// </summary>
    private InputField Field(string name) => _manager.Find("Canvas/" + name)!.Get<InputField>()!;

    /// <summary>Runs steps: "t:text" types, "k:Key" or "k:ctrl+Key"/"k:shift+Key" presses a key, "paste:text" pastes.</summary>
    private void Run(string field, params string[] steps)
    {
        // The y values are the middles of the fields: name spans 100 to 160, so 130 hits it. A
        // name not listed falls through to phone. The click also moves the caret, which is why
        // steps that depend on its place in existing text start with Home or End.
        _router.Click(270, field switch { "name" => 130, "password" => 230, _ => 330 });
        foreach (var step in steps)
        {
            // Splits at the first colon only, so the text after it may hold colons. A step without
            // a colon throws here, before the switch is reached.
            var (kind, arg) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            switch (kind)
            {
                case "t": _router.TextInput(arg); break;
                case "paste":
                    // The text goes through the clipboard and Ctrl+V, so pasting takes the same
                    // path as a user's paste and leaves the text on the clipboard.
                    _clipboard.SetText(arg);
                    _router.KeyDown(Key.V, KeyModifiers.Control);
                    break;
                case "k":
                    var mods = KeyModifiers.None;
                    // One modifier per step: with "ctrl+shift+Left" the second prefix would
                    // replace Control by Shift.
                    if (arg.StartsWith("ctrl+")) (mods, arg) = (KeyModifiers.Control, arg[5..]);
                    if (arg.StartsWith("shift+")) (mods, arg) = (KeyModifiers.Shift, arg[6..]);
                    _router.KeyDown(Enum.Parse<Key>(arg), mods);
                    break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The caret counts UTF-16 units from the start of the text, whichever way it reads. In the
    /// right-to-left row it begins at 4, two Rights bring it to 2, Left brings it to 3, and the
    /// inserted letter leaves it at 4. A full phone field ignores typing and keeps its caret, while
    /// a paste that is too long is cut: "0123" takes only the 4 of "456".
    /// </summary>
    [Theory]
    [InlineData("name", new[] { "t:مرحبا" }, "مرحبا", 5)]
    [InlineData("name", new[] { "t:مرحبا", "k:Backspace" }, "مرحب", 4)]
    [InlineData("name", new[] { "t:abc", "t:مصر", "t:12" }, "abcمصر12", 8)]
    [InlineData("name", new[] { "t:abc", "k:Left", "k:Backspace" }, "ac", 1)]
    [InlineData("name", new[] { "t:abc", "k:Home", "k:Delete" }, "bc", 0)]
    [InlineData("name", new[] { "t:abc", "k:Left", "k:Left", "k:Left", "k:Left", "k:Backspace" }, "abc", 0)]
    [InlineData("name", new[] { "t:abc", "k:End", "k:Delete" }, "abc", 3)]
    // In right-to-left text the left arrow goes towards the end.
    [InlineData("name", new[] { "t:سلام", "k:Right", "k:Right", "k:Left", "t:ـ" }, "سلاـم", 4)]
    [InlineData("name", new[] { "t:abcd", "k:shift+Left", "k:shift+Left", "t:X" }, "abX", 3)]
    [InlineData("name", new[] { "t:abcd", "k:ctrl+A", "k:Backspace" }, "", 0)]
    [InlineData("name", new[] { "t:line\none\ttab" }, "lineonetab", 10)]
    // A surrogate pair and a letter with its mark go as one character.
    [InlineData("name", new[] { "t:a😀", "k:Backspace" }, "a", 1)]
    [InlineData("name", new[] { "t:بَ", "k:Backspace" }, "", 0)]
    [InlineData("name", new[] { "paste:نص ملصوق\r\n" }, "نص ملصوق", 8)]
    [InlineData("phone", new[] { "t:0123456789" }, "01234", 5)]
    [InlineData("phone", new[] { "t:0123", "paste:456" }, "01234", 5)]
    [InlineData("phone", new[] { "t:01234", "k:Home", "t:9" }, "01234", 0)]
    public void Typing_and_editing_keys(string field, string[] steps, string text, int caret)
    {
        Run(field, steps);
        var f = Field(field);
        Assert.Equal(text, f.Text);
        Assert.Equal(caret, f.Caret);
    }

    [Fact]
    public void The_character_limit_holds_typing_back_but_not_a_text_set_by_code()
    {
        var phone = Field("phone");
        phone.Text = "0123456789";

        Run("phone", "k:End", "t:9", "paste:77");
        Assert.Equal("0123456789", phone.Text);

        // Six backspaces take the ten characters down to four, "0123". The limit of 5 then leaves
        // room for one letter of "abc".
        Run("phone", "k:End", "k:Backspace", "k:Backspace", "k:Backspace", "k:Backspace", "k:Backspace", "k:Backspace", "t:abc");
        Assert.Equal("0123a", phone.Text);
    }

    [Fact]
    public void Passwords_are_shown_masked_stored_clear_and_never_copied()
    {
        Run("password", "t:سر123", "k:Backspace");
        Assert.Equal("سر12", _password.Text);
        Assert.Equal("****", _password.DisplayText);

        // A known clipboard value shows that neither copy nor cut wrote to it. Cut must also leave
        // the text in place, or the password would be lost without a copy.
        _clipboard.SetText("before");
        _router.KeyDown(Key.A, KeyModifiers.Control);
        _router.KeyDown(Key.C, KeyModifiers.Control);
        _router.KeyDown(Key.X, KeyModifiers.Control);
        Assert.Equal("before", _clipboard.GetText());
        Assert.Equal("سر12", _password.Text);
    }

    [Fact]
    public void Copy_and_cut_pass_the_selection_through_the_clipboard()
    {
        // The caret stands at the end, and in right-to-left text Right moves towards the start, so
        // two steps select the last two letters.
        Run("name", "t:ابجد", "k:shift+Right", "k:shift+Right", "k:ctrl+X");
        Assert.Equal("جد", _clipboard.GetText());
        Assert.Equal("اب", _name.Text);
        Run("password", "k:ctrl+V");
        Assert.Equal("جد", _password.Text);
    }

    [Fact]
    public void Typing_goes_only_to_the_focused_field_and_focus_follows_clicks_and_tab()
    {
        var told = new List<string?>();
        // Subscribed before the first click, so the list holds the whole run of focus changes;
        // null stands for focus being cleared.
        _router.FocusChanged += f => told.Add(f?.Owner.Name);
        _router.TextInput("lost");
        Assert.Equal("", _name.Text);

        Run("name", "t:a");
        Assert.True(_name.IsFocused);
        _router.KeyDown(Key.Tab);
        Assert.Same(_password, _router.Focused);
        Assert.False(_name.IsFocused);
        _router.TextInput("b");

        // No field lies at y 600, since the lowest ends at 360, so this click takes focus away.
        _router.Click(270, 600);
        Assert.Null(_router.Focused);
        _router.TextInput("c");
        Assert.Equal(("a", "b"), (_name.Text, _password.Text));
        Assert.Equal(["name", "password", null], told);
    }

    [Fact]
    public void A_field_that_is_hidden_loses_focus()
    {
        Run("name", "t:a");
        _name.Owner.SetActive(false);
        _router.TextInput("b");
        // Showing the field again does not give focus back, so "c" is dropped just as "b" was.
        _name.Owner.SetActive(true);
        _router.TextInput("c");
        Assert.Equal("a", _name.Text);
        Assert.Null(_router.Focused);
    }

    [Fact]
    public void A_click_places_the_caret_where_it_lands()
    {
        // Home puts the caret at 0 first, so the 3 below can only come from the click. Six letters
        // of 13.2 make 79.2, spanning 230.4 to 309.6, and 270 falls between the third and fourth.
        // The click at 25 is inside the field but left of the text, which gives 0.
        Run("name", "t:abcdef", "k:Home");
        // Centred Latin text: the approximate measurer makes each letter 13.2 px wide around x = 270.
        _router.Click(270, 130);
        Assert.Equal(3, _name.Caret);
        _router.Click(25, 130);
        Assert.Equal(0, _name.Caret);
    }
}

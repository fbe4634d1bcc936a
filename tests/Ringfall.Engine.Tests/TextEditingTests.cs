/*
 * Drives an InputField through the host's input the way a keyboard would, then checks its text,
 * caret and focus. Most tests get a focused field from Focused and send input with Type and Press,
 * which step the frames themselves because input takes effect only when a frame runs. Caret
 * positions count UTF-16 units, so one visible character may span several. The Window and
 * KeyWatcher components stand for the rest of the game and show which keys get past the field.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

/// <summary>Real typing in a text field: the caret, editing keys, Escape, paste, other scripts, and the keyboard kept from the game.</summary>
public sealed class TextEditingTests
{
    private static readonly UiRect FieldRect = new(100, 100, 300, 60);

    /// <summary>
    /// Counts the back requests that reach a window, to tell an Escape used up by the field from
    /// one passed on.
    /// </summary>
    private sealed class Window : Behaviour, IUiWindow
    {
        public int Backs { get; private set; }

        public void OnBack() => Backs++;
    }

    /// <summary>
    /// Polls keys in Update as game code does, so it sees what the game would see. A pointer press
    /// is noted as Key.None, which keeps it apart from the real keys.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public List<Key> Seen { get; } = new();

        protected internal override void Update()
        {
            foreach (Key k in new[] { Key.P, Key.Space, Key.A, Key.Escape })
            {
                if (Input.GetKeyDown(k)) Seen.Add(k);
            }
            if (Input.PrimaryDown) Seen.Add(Key.None);
        }
    }

    /// <summary>
    /// Sets the value before focusing, so the caret starts behind it and Escape has that text to go
    /// back to. The caller must dispose the returned Harness.
    /// </summary>
    private static (Harness H, InputField Field) Focused(string value = "")
    {
        Harness h = new();
        Image box = Ui.Panel(h, Ui.Canvas(h), FieldRect, "name field");
        InputField field = box.GameObject.AddComponent<InputField>();
        field.Value = value;
        field.Focus();
        h.Step();
        return (h, field);
    }

    private static void Type(Harness h, string text)
    {
        // Sends one UTF-16 unit at a time, so an emoji arrives as two calls within the same frame.
        foreach (char c in text) h.Host.Input.TypeChar(c);
        h.Step();
    }

    /// <summary>
    /// Holds the key for one frame, plus one frame for each repeat, then releases it in another.
    /// With repeats at 2 the key therefore acts three times.
    /// </summary>
    private static void Press(Harness h, Key key, int repeats = 0)
    {
        h.Host.Input.SetKey(key, true);
        h.Step();
        for (int i = 0; i < repeats; i++)
        {
            h.Host.Input.RepeatKey(key);
            h.Step();
        }
        h.Host.Input.SetKey(key, false);
        h.Step();
    }

    [Fact]
    public void The_caret_starts_at_the_end_and_typing_goes_in_where_it_is()
    {
        (Harness h, InputField field) = Focused("Mara");
        using (h)
        {
            Assert.Equal(4, field.CaretIndex);
            Press(h, Key.Left);
            Press(h, Key.Left);
            Type(h, "ch");
            // Two steps left from 4 put the caret at 2: "Ma" + "ch" + "ra", with the caret behind
            // the new letters at 4.
            Assert.Equal(("Machra", 4), (field.Value, field.CaretIndex));

            Press(h, Key.Home);
            Type(h, "X");
            Press(h, Key.End);
            Type(h, "!");
            Assert.Equal("XMachra!", field.Value);
        }
    }

    [Fact]
    public void Backspace_and_Delete_remove_on_either_side_of_the_caret_and_repeat_while_held()
    {
        (Harness h, InputField field) = Focused("abcdefgh");
        using (h)
        {
            Press(h, Key.Backspace, repeats: 2);
            Assert.Equal("abcde", field.Value);

            Press(h, Key.Home);
            Press(h, Key.Right);
            Press(h, Key.Delete);
            Assert.Equal(("acde", 1), (field.Value, field.CaretIndex));
            Press(h, Key.Home);
            // At position 0 there is nothing before the caret, so Backspace must leave the text
            // alone.
            Press(h, Key.Backspace);
            Assert.Equal("acde", field.Value);
        }
    }

    [Fact]
    public void The_caret_moves_and_deletes_whole_characters_in_any_script()
    {
        (Harness h, InputField field) = Focused();
        using (h)
        {
            // 😀 arrives as two halves; é as e and a combining accent; 👩‍💻 as a joined sequence.
            Type(h, "a😀e\u0301👩‍💻Ж");
            Assert.Equal("a😀e\u0301👩‍💻Ж", field.Value);

            Press(h, Key.Backspace);
            Assert.Equal("a😀e\u0301👩‍💻", field.Value);
            Press(h, Key.Backspace);
            Assert.Equal("a😀e\u0301", field.Value);
            Press(h, Key.Left);
            // The text is now five units long: one for a, two for the emoji, two for e with its
            // accent. A single step left passes both units of the accented letter, from 5 to 3.
            Assert.Equal(3, field.CaretIndex);
            Press(h, Key.Backspace);
            Assert.Equal(("ae\u0301", 1), (field.Value, field.CaretIndex));
        }
    }

    [Fact]
    public void A_lone_half_of_a_pair_never_reaches_the_text()
    {
        (Harness h, InputField field) = Focused();
        using (h)
        {
            // The first half has no partner before it. The second ends the frame, and the c typed
            // in the next frame does not complete it, so both must be dropped.
            Type(h, "a\uDC00b\uD83D");
            Type(h, "c");

            Assert.Equal("abc", field.Value);
        }
    }

    [Fact]
    public void Escape_puts_the_text_back_cancels_the_edit_and_does_not_close_the_window()
    {
        (Harness h, InputField field) = Focused("Ren");
        using (h)
        {
            Window w = field.GameObject.AddComponent<Window>();
            List<string> ended = new();
            int canceled = 0;
            field.EndEdit += ended.Add;
            field.EditCanceled += () => canceled++;
            Type(h, "ata");

            // The first Escape belongs to the field: it restores the text from before the edit and
            // raises EditCanceled but not EndEdit. Only the second, with the field out of focus,
            // reaches the window.
            Press(h, Key.Escape);

            Assert.Equal("Ren", field.Value);
            Assert.False(field.IsFocused);
            Assert.Empty(ended);
            Assert.Equal(1, canceled);
            Assert.Equal(0, w.Backs);
            Press(h, Key.Escape);
            Assert.Equal(1, w.Backs);
        }
    }

    [Fact]
    public void Pasted_text_goes_in_at_the_caret_without_line_breaks_and_within_the_limit()
    {
        (Harness h, InputField field) = Focused("[]");
        using (h)
        {
            field.CharacterLimit = 10;
            Press(h, Key.Left);
            h.Host.Input.Paste("Jo\r\nhn\t\u0000 😀😀😀");
            h.Step();

            // "John " and one 😀 fill 7 of the 8 units left; the next pair would not fit whole.
            Assert.Equal("[John 😀]", field.Value);
            // One unit for the bracket before the caret and seven pasted ones.
            Assert.Equal(8, field.CaretIndex);
        }
    }

    [Fact]
    public void Paste_keeps_to_the_filter_and_is_ignored_without_focus()
    {
        (Harness h, InputField field) = Focused();
        using (h)
        {
            field.CharacterFilter = char.IsAsciiDigit;
            h.Host.Input.Paste("a1b2 3");
            h.Step();
            Assert.Equal("123", field.Value);

            // Enter ends the edit, so the next paste finds no field to go to.
            Press(h, Key.Enter);
            h.Host.Input.Paste("456");
            h.Step();
            Assert.Equal("123", field.Value);
        }
    }

    [Fact]
    public void While_a_field_has_the_keyboard_the_game_sees_no_keys_but_Escape()
    {
        (Harness h, InputField field) = Focused();
        using (h)
        {
            KeyWatcher watcher = h.Object("watcher").AddComponent<KeyWatcher>();
            // Sends the key and its character together, as a real keyboard does: the character
            // must reach the field while the key stays hidden from the watcher.
            h.Host.Input.SetKey(Key.P, true);
            h.Host.Input.TypeChar('p');
            h.Step();
            h.Host.Input.SetKey(Key.P, false);
            h.Host.Input.SetKey(Key.Space, true);
            h.Host.Input.TypeChar(' ');
            h.Step();
            h.Host.Input.SetKey(Key.Space, false);
            h.Step();
            Assert.Equal("p ", field.Value);
            Assert.Empty(watcher.Seen);
            Assert.True(h.Host.Input.TextCaptured);

            Press(h, Key.Enter);
            Assert.False(h.Host.Input.TextCaptured);
            Press(h, Key.P);
            // The same key is seen once the field has let go, which shows that the empty list
            // above was not due to a watcher that does not work.
            Assert.Equal([Key.P], watcher.Seen);
        }
    }

    [Fact]
    public void A_field_whose_window_closes_lets_go_of_the_keyboard()
    {
        (Harness h, InputField field) = Focused();
        using (h)
        {
            // Nothing ends the edit here; the focus must be given up because the field's object is
            // no longer active.
            field.GameObject.SetActive(false);
            h.Step();

            Assert.False(h.Host.Input.TextCaptured);
            Assert.Null(h.Host.Ui.FocusedField);
            Assert.False(field.IsFocused);
        }
    }

    [Fact]
    public void Setting_the_caret_lands_between_characters()
    {
        (Harness h, InputField field) = Focused("a😀b");
        using (h)
        {
            // Index 2 lies between the two halves of the emoji, so the caret moves back to 1. An
            // index past the end, such as 99, becomes the length, 4.
            field.SetCaret(2);
            Assert.Equal(1, field.CaretIndex);
            field.SetCaret(99);
            Assert.Equal(4, field.CaretIndex);
            field.Value = "x";
            Assert.Equal(1, field.CaretIndex);
        }
    }

    [Fact]
    public void Clicking_into_the_field_focuses_it_with_the_caret_at_the_end()
    {
        Harness h = new();
        using (h)
        {
            Image box = Ui.Panel(h, Ui.Canvas(h), FieldRect, "field");
            InputField field = box.GameObject.AddComponent<InputField>();
            field.Value = "Kai";
            // No call to Focus here: the tap inside FieldRect must give the focus by itself, and
            // the caret goes behind the third letter.
            h.Tap(new Vector2(200, 130));
            Assert.Equal((true, 3), (field.IsFocused, field.CaretIndex));
        }
    }
}

/*
 * Drives the UI controls with simulated fingers, mouse, keys and typed text, and checks their
 * state and the events they raise. Each test creates a TestEngine before any canvas or control and
 * disposes of it at the end. Injected input is acted on when the engine steps, so a Step, or a
 * helper that is given the engine, stands between an input and its check; values set from code can
 * mostly be read back at once. Listeners append to lists, so comparing a whole list also catches
 * events that are surplus, missing or out of order.
 */
using static Grau.UI.Tests.Pointers;

namespace Grau.UI.Tests;

/// <summary>
/// Both buttons write to one log, so the tests can check the order of events across the two as well
/// as within each.
/// </summary>
public class HoldButtonTests
{
    static (HoldButton left, HoldButton right, List<string> log) Pair()
    {
        var c = UIFactory.Canvas("HUD");
        var log = new List<string>();
        HoldButton Make(string name, float x, Key key)
        {
            var b = UIFactory.HoldButton(c.Transform, name, IconShape.ArrowUp, key: key);
            // At 160 units wide and centred on -250 and 250, the buttons cover -330 to -170 and
            // 170 to 330, which leaves a gap in the middle for a finger to rest on neither.
            b.GetRectTransform().Place(RectTransform.Centre, new Vector2(x, 0f), new Vector2(160f, 160f));
            b.OnPress.AddListener(() => log.Add(name + " pressed"));
            b.OnRelease.AddListener(() => log.Add(name + " released"));
            return b;
        }
        return (Make("L", -250f, Key.A), Make("R", 250f, Key.D), log);
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_at_once()
    {
        using var t = new TestEngine();
        var (l, r, log) = Pair();
        Finger(0, Centre(l));
        Finger(1, Centre(r));
        // Three frames of holding must still log a single press for each button.
        t.Step(3);
        Assert.True(l.IsHeld && r.IsHeld);
        Lift(0);
        t.Step();
        Assert.False(l.IsHeld);
        Assert.True(r.IsHeld);
        Lift(1);
        t.Step();
        Assert.Equal(["L pressed", "R pressed", "L released", "R released"], log);
    }

    [Fact]
    public void A_finger_sliding_off_lets_go_and_sliding_onto_another_takes_it()
    {
        using var t = new TestEngine();
        var (l, r, log) = Pair();
        Finger(4, Centre(l));
        t.Step();
        Finger(4, new Vector2(640f, 360f));      // between the two
        t.Step();
        Assert.False(l.IsHeld);
        // The finger has stayed down since the first button, so a button must accept a press that
        // began elsewhere.
        Finger(4, Centre(r));
        t.Step();
        Assert.True(r.IsHeld);
        // Goes from R to L in one step with no frame in between: R's release has to be logged
        // before L's press.
        Finger(4, Centre(l));
        t.Step();
        Lift(4);
        t.Step();
        Assert.Equal(["L pressed", "L released", "R pressed", "R released", "L pressed", "L released"], log);
    }

    [Fact]
    public void The_mouse_holds_like_a_finger_and_a_release_away_from_the_button_still_lets_go()
    {
        using var t = new TestEngine();
        var (l, r, log) = Pair();
        MouseTo(Centre(l)); t.Step();
        MouseDown(t);
        Assert.True(l.IsHeld);
        // The mouse button stays down during the move, so the hold passes from L to R just as it
        // does with a finger.
        MouseTo(Centre(r)); t.Step();
        Assert.True(r.IsHeld && !l.IsHeld);
        MouseUp(t);
        Assert.False(r.IsHeld);
        Assert.Equal(["L pressed", "L released", "R pressed", "R released"], log);
    }

    [Fact]
    public void Keys_hold_the_buttons_but_not_while_they_are_hidden()
    {
        using var t = new TestEngine();
        var (l, r, log) = Pair();
        Input.InjectKey(Key.A, true);
        t.Step();
        Assert.True(l.IsHeld && l.HeldByKey);
        // Key A is still down here. Hiding the button ends the hold and raises the release, so a
        // listener is not left believing it is pressed.
        l.Entity.SetActive(false);
        t.Step();
        Assert.False(l.IsHeld);
        // A button that is not interactable ignores its key altogether, so the log gets no entry
        // for R.
        Input.InjectKey(Key.D, true);
        r.Interactable = false;
        t.Step();
        Assert.False(r.IsHeld);
        Assert.Equal(["L pressed", "L released"], log);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_do_not_hold_buttons()
    {
        using var t = new TestEngine();
        var (l, _, _) = Pair();
        var field = UIFactory.InputField(l.GetRectTransform().Canvas!.Transform, "Chat", "");
        // Lifts the field away from the row of buttons at height 0, so the click reaches the
        // field.
        field.GetRectTransform().AnchoredPosition = new Vector2(0f, 300f);
        Click(t, field);
        // One real keystroke arrives both as a key and as text. With the field focused only the
        // text may count, although A is the button's key.
        Input.InjectKey(Key.A, true);
        Input.AddTypedText("a");
        t.Step();
        Assert.False(l.IsHeld);
        Assert.Equal("a", field.Text);
    }
}

public class ToggleAndSliderTests
{
    [Fact]
    public void A_toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var group = c.Entity.AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle(c.Transform, "A", "a");
        var b = UIFactory.Toggle(c.Transform, "B", "b");
        // Moves A away from B so that each click reaches just one toggle.
        a.GetRectTransform().AnchoredPosition = new Vector2(0f, 200f);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));
        Click(t, a);
        Assert.True(a.IsOn);
        // The knob's anchor sits at 1, the right end, while the toggle is on.
        Assert.Equal(1f, a.Knob!.AnchorMin.X);
        // A is already on when it joins the group, so the click on B has to switch A off; "a
        // False" is logged before "b True".
        a.Group = group;
        b.Group = group;
        Click(t, b);
        Click(t, b);          // the group does not let the last one go
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Changes the state silently, so the list below ends with "b True".
        b.SetIsOnWithoutNotify(false);
        Assert.Equal(["a True", "a False", "b True"], changes);
    }

    [Fact]
    public void A_slider_takes_the_pressed_point_and_follows_the_drag()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var s = UIFactory.Slider(c.Transform, "S", 0f, 10f, 0f);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        var track = s.TrackRect!.ScreenRect;
        var y = track.Center.Y;
        // On a range of 0 to 10, the press at a quarter of the track gives 2.5 at once, and the
        // drag ends at three quarters, 7.5. The fill's right anchor is the same fraction, 0.75.
        Drag(t, new Vector2(track.XMin + track.Width * 0.25f, y), new Vector2(track.XMin + track.Width * 0.75f, y), 2);
        Assert.Equal(7.5f, s.Value, 3);
        Assert.Equal(2.5f, values[0], 3);
        Assert.Equal(0.75f, s.FillRect!.AnchorMax.X, 3);
        s.WholeNumbers = true;
        // 3.4 rounds to 3 and raises an event.
        s.Value = 3.4f;
        s.Value = 3.2f;       // rounds to the same value: no second event
        // NaN is ignored: the value stays 3 and nothing is reported.
        s.Value = float.NaN;
        Assert.Equal(3f, s.Value);
        Assert.Equal(3f, values[^1]);
        // Values beyond the range are held at its end, here 10.
        s.Value = 99f;
        Assert.Equal(10f, s.Value);
        // Holds only if no value was reported twice, which covers the rounded repeat and the NaN
        // above.
        Assert.Equal(values.Count, values.Distinct().Count());
    }
}

public class InputFieldTests
{
    /// <summary>
    /// The engine has to exist before the canvas, so it is created here and handed to the caller,
    /// who must dispose of it. With the default limit of 0 the field still takes text.
    /// </summary>
    static (InputField field, TestEngine t) Field(int limit = 0)
    {
        var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var f = UIFactory.InputField(c.Transform, "Name", "Seu nome", limit);
        return (f, t);
    }

    [Fact]
    public void Typed_text_reads_plain_and_the_label_ends_in_the_zero_width_space()
    {
        var (f, t) = Field();
        using (t)
        {
            // Even an empty field's label holds the zero-width space, so code that needs the typed
            // text must read Text and not the label.
            Assert.Equal("\u200B", f.TextComponent!.Text);
            Click(t, f);
            Assert.True(f.IsFocused);
            Input.AddTypedText("Sala_1");
            t.Step();
            Assert.Equal("Sala_1", f.Text);
            Assert.Equal("Sala_1\u200B", f.TextComponent.Text);
            // Six typed characters and the zero-width space.
            Assert.Equal(7, f.DisplayedText.Length);
            Assert.False(f.Placeholder!.Enabled);
            // One press removes one character; the key is released in a step of its own so that
            // the press does not carry on.
            Input.InjectKey(Key.Backspace, true);
            t.Step();
            Input.InjectKey(Key.Backspace, false);
            t.Step();
            Assert.Equal("Sala_", f.Text);
            // Setting Text from code updates the label at once, without a step.
            f.Text = "ação";
            Assert.Equal("ação\u200B", f.TextComponent.Text);
        }
    }

    [Fact]
    public void Paste_takes_any_unicode_up_to_the_limit_without_splitting_a_character_or_keeping_line_breaks()
    {
        var (f, t) = Field(limit: 6);
        using (t)
        {
            App.Clipboard = "Zé\n😀ok!";
            Click(t, f);
            // Control and V are down in the same step, which the field reads as a paste.
            Input.InjectKey(Key.LeftControl, true);
            Input.InjectKey(Key.V, true);
            t.Step();
            Input.InjectKey(Key.V, false);
            Input.InjectKey(Key.LeftControl, false);
            t.Step();
            // "Zé", a space for the line break, the emoji (two units), then one more unit fits
            Assert.Equal("Zé 😀o", f.Text);
            // The six units are used up, so further typing is dropped and the text stays as it
            // was.
            Input.AddTypedText("xyz");
            t.Step();
            Assert.Equal("Zé 😀o", f.Text);
            f.Text = "0123456😀";
            Assert.Equal("012345", f.Text);
            // The limit counts UTF-16 units. Seven digits and the emoji need 9, and a cut at 8
            // would leave half of the emoji's surrogate pair, so the emoji is dropped whole and 7
            // units remain.
            f.CharacterLimit = 8;
            f.Text = "0123456😀";
            Assert.Equal("0123456", f.Text);
        }
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_a_press_elsewhere_ends_it_too()
    {
        var (f, t) = Field();
        using (t)
        {
            var events = new List<string>();
            f.OnSubmit.AddListener(s => events.Add("submit " + s));
            f.OnEndEdit.AddListener(s => events.Add("end " + s));
            f.OnValueChanged.AddListener(s => events.Add("value " + s));
            Click(t, f);
            Input.AddTypedText("ab");
            t.Step();
            Input.InjectKey(Key.Enter, true);
            t.Step();
            Input.InjectKey(Key.Enter, false);
            Assert.False(f.IsFocused);
            // Focuses the field again. Submitting did not clear the text, which is why the second
            // end event still carries "ab".
            Click(t, f);
            // A press near the screen's corner, outside the field, ends the edit without a submit.
            Click(t, new Vector2(5f, 5f));
            Assert.False(f.IsFocused);
            Assert.Equal(["value ab", "submit ab", "end ab", "end ab"], events);
        }
    }

    /// <summary>
    /// A minus counts only at the start: "-12a3.5" keeps it, "1,5x-2" loses it. The decimal type
    /// keeps the comma, and letters with accents count as alphanumeric. In standard text a tab
    /// becomes a space, the pair \r\n becomes a single space, and the bell character is dropped.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, "1,5x-2", "1,52")]
    [InlineData(InputContentType.Alphanumeric, "ab c_1é", "abc1é")]
    [InlineData(InputContentType.Standard, "a\tb\r\nc\u0007", "a b c")]
    public void Content_types_keep_only_what_they_allow(InputContentType type, string given, string kept)
    {
        var (f, t) = Field();
        using (t)
        {
            // Set before the text, because the filter is applied as Text is assigned.
            f.ContentType = type;
            f.Text = given;
            Assert.Equal(kept, f.Text);
        }
    }

    [Fact]
    public void A_line_longer_than_the_field_shows_its_end()
    {
        var (f, t) = Field();
        using (t)
        {
            f.Text = "curto";
            Assert.Equal(TextAnchor.MiddleLeft, f.TextComponent!.Alignment);
            // Forty wide letters overflow the field, so the label aligns right and its overflow is
            // on the left, keeping the latest characters in view.
            f.Text = new string('m', 40);
            Assert.Equal(TextAnchor.MiddleRight, f.TextComponent.Alignment);
        }
    }

    [Fact]
    public void A_password_shows_dots_but_keeps_the_text()
    {
        var (f, t) = Field();
        using (t)
        {
            f.ContentType = InputContentType.Password;
            f.Text = "segredo";
            // One dot for each of the seven characters; the mask exists only in the label.
            Assert.Equal("•••••••\u200B", f.TextComponent!.Text);
            Assert.Equal("segredo", f.Text);
        }
    }
}

public class DropdownTests
{
    [Fact]
    public void Clearing_sets_the_selection_to_zero_without_an_event_and_an_index_outside_reads_as_none()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var d = UIFactory.Dropdown(c.Transform, "Slots", "Primary", "Secondary");
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        d.Value = 1;
        Assert.Equal("Secondary", d.SelectedText);
        Assert.Equal("Secondary", d.CaptionText!.Text);
        // Clearing moves Value from 1 to 0 without an event, so code that depends on the selection
        // has to refresh itself after this call.
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.SelectedText);
        Assert.Null(d.SelectedOption);
        d.AddOptions(["Secondary"]);
        Assert.Equal("Secondary", d.OptionText(0));
        // With one option left, 5 is out of range. It is still stored and reported, but the
        // selected text reads as empty instead of throwing.
        d.Value = 5;
        Assert.Equal("", d.SelectedText);
        Assert.Equal("", d.OptionText(-1));
        t.Step();
        Assert.Equal("", d.CaptionText.Text);
        // There is no 0 between the two, which confirms that clearing stayed silent.
        Assert.Equal([1, 5], seen);
    }

    [Fact]
    public void The_list_opens_on_a_press_and_a_row_chooses_its_option()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var d = UIFactory.Dropdown(c.Transform, "Map", "Cidade", "Praia", "Serra");
        d.GetRectTransform().AnchoredPosition = new Vector2(0f, 300f);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        Click(t, d);
        Assert.True(d.IsExpanded);
        // Rows are named by zero-based index, so "Item 2" is the third option, "Serra". It is
        // looked up after the click that opens the list.
        var row = Entity.Find("Item 2")!;
        Click(t, row.GetComponent<Button>()!);
        Assert.False(d.IsExpanded);
        Assert.Equal([2], seen);
        Assert.Equal("Serra", d.CaptionText!.Text);
        Click(t, d);
        Click(t, new Vector2(20f, 20f));   // outside the list: it closes, nothing chosen
        Assert.False(d.IsExpanded);
        Assert.Equal([2], seen);
        // Hiding the dropdown has to close its list as well, even when the list was opened from
        // code.
        d.Show();
        d.Entity.SetActive(false);
        Assert.False(d.IsExpanded);
    }
}

public class ScrollViewTests
{
    /// <summary>
    /// The step that lays out the rows is left to the caller, so heights and positions are not to
    /// be relied on until the engine has stepped.
    /// </summary>
    static (ScrollView view, List<Vector2> seen) Rooms(int rows)
    {
        var c = UIFactory.Canvas("C");
        var v = UIFactory.ScrollView(c.Transform, "Rooms", out var content);
        v.GetRectTransform().SizeDelta = new Vector2(500f, 412f);   // a 400-unit viewport
        // Without inertia the content stops where the drag ends, so positions can be compared with
        // exact numbers.
        v.Inertia = false;
        for (int i = 0; i < rows; i++)
            UIFactory.Button(content.Transform, "Row " + i, "Sala " + i).Entity.AddComponent<LayoutElement>().PreferredHeight = 92f;
        var seen = new List<Vector2>();
        v.OnValueChanged.AddListener(seen.Add);
        return (v, seen);
    }

    [Fact]
    public void Dragging_up_scrolls_towards_the_end_and_the_position_is_reported_on_change()
    {
        using var t = new TestEngine();
        var (v, seen) = Rooms(10);
        t.Step(2);
        // content: 10 rows of 92, 9 gaps of 8, padding 4 and 4 = 1000; range 600
        Assert.Equal(1000f, v.Content!.Rect.Height, 2);
        // The position runs from 1 at the top down to 0 at the end.
        Assert.Equal(1f, v.VerticalNormalizedPosition, 3);
        int before = seen.Count;
        var c = Centre(v);
        // Drag takes screen points, and one canvas unit is two thirds of a point here: 200 units
        // are about 133 points. Over a range of 600 that moves the position from 1 to about 0.667.
        Drag(t, c, c + new Vector2(0f, 200f * 2f / 3f), 4);   // 200 units up
        Assert.Equal(1f - 200f / 600f, v.VerticalNormalizedPosition, 2);
        Assert.True(seen.Count > before);
        Assert.Equal(v.VerticalNormalizedPosition, seen[^1].Y, 3);
        Drag(t, c, c + new Vector2(0f, 900f), 4);             // far past the end: held at the end
        Assert.Equal(0f, v.VerticalNormalizedPosition, 3);
        int count = seen.Count;
        t.Step(3);
        Assert.Equal(count, seen.Count);                       // no change, no report
        // Setting the position from code is reported too, and without a step.
        v.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, seen[^1].Y, 3);
    }

    /// <summary>
    /// Two rows make 2 × 92 + 8 + 8 = 200 units in a 400-unit viewport. There is nothing to scroll,
    /// so the position reads 0 (the end) and not 1, and a drag must leave the content's top edge
    /// where it was.
    /// </summary>
    [Fact]
    public void A_list_that_fits_reads_as_at_its_end_and_cannot_be_dragged()
    {
        using var t = new TestEngine();
        var (v, _) = Rooms(2);
        t.Step(2);
        Assert.Equal(0f, v.VerticalNormalizedPosition);
        var top = v.Content!.ScreenRect.YMax;
        var c = Centre(v);
        Drag(t, c, c + new Vector2(0f, 150f), 3);
        Assert.Equal(top, v.Content.ScreenRect.YMax, 2);
    }

    [Fact]
    public void The_wheel_scrolls_a_row_at_a_time_and_clicks_still_reach_the_rows()
    {
        using var t = new TestEngine();
        var (v, _) = Rooms(10);
        int clicked = -1;
        Entity.Find("Row 1")!.GetComponent<Button>()!.OnClick.AddListener(() => clicked = 1);
        t.Step(2);
        MouseTo(Centre(v));
        // One notch down moves 70 units, less than a row's height of 92, so the position becomes 1
        // - 70/600, about 0.883.
        Input.AddMouseWheel(-1f);
        t.Step(2);
        Assert.Equal(1f - 70f / 600f, v.VerticalNormalizedPosition, 3);
        // Row 1 starts 4 + 92 + 8 = 104 units down the content. After the scroll it lies 34 to 126
        // units below the viewport's top, so it is still fully visible and can be clicked.
        Click(t, Entity.Find("Row 1")!.GetComponent<Button>()!);
        Assert.Equal(1, clicked);
    }
}

public class ColorPickerTests
{
    [Fact]
    public void Setting_the_colour_from_code_raises_the_change_and_greys_keep_the_hue()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var p = UIFactory.ColorPicker(c.Transform, "P");
        var seen = new List<Color>();
        p.OnColorChanged.AddListener(seen.Add);
        p.CurrentColor = new Color(0f, 0f, 1f);
        // Unlike the slider, the picker reports a repeated value: two assignments give two events.
        p.CurrentColor = new Color(0f, 0f, 1f);
        Assert.Equal(2, seen.Count);
        // Blue lies at 240 of 360 degrees, which is 2/3.
        Assert.Equal(2f / 3f, p.Hue, 3);
        // A grey has no hue of its own, so the picker keeps the last one; otherwise passing
        // through grey would throw away the user's hue.
        p.CurrentColor = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(2f / 3f, p.Hue, 3);
        Assert.Equal(0f, p.Saturation);
    }

    [Fact]
    public void Pressing_the_square_picks_saturation_and_brightness_and_the_starting_swatch_restores()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var p = UIFactory.ColorPicker(c.Transform, "P");
        p.StartingColor = new Color(0.2f, 0.4f, 0.6f);
        // Red sets the hue to 0 and makes the current colour differ from the starting one, so the
        // restore at the end is visible.
        p.CurrentColor = Color.Red;
        var rt = p.GetRectTransform();
        var r = rt.Rect;              // 560 × 320: a 320 square at the left
        // Across the square is saturation, upwards is brightness. Half across and a quarter up
        // give 0.5 and 0.25: red is 0.25, and green and blue are 0.25 × (1 - 0.5) = 0.125.
        Click(t, rt.LocalToScreenPoint(new Vector2(r.X + 320f * 0.5f, r.Y + 320f * 0.25f)));
        Assert.Equal(0.5f, p.Saturation, 1);
        Assert.Equal(0.25f, p.Brightness, 1);
        Assert.Equal(new Color(0.25f, 0.125f, 0.125f), p.CurrentColor);
        // This point near the lower right corner lies on the swatch of the starting colour;
        // pressing it makes that colour current again.
        Click(t, rt.LocalToScreenPoint(new Vector2(r.XMax - 10f, r.Y + 20f)));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), p.CurrentColor);
    }
}

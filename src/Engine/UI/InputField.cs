using System.Text;

namespace Grau.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text field. Its own <see cref="Text"/> is what the player typed; its text label
/// shows that text followed by the end mark U+200B, as the game's text fields report their text.
/// Any Unicode is accepted, typed or pasted, up to <see cref="CharacterLimit"/> UTF-16 units.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ILayoutDriver
{
    /// <summary>The zero-width space the field's label ends with.</summary>
    public const char EndMark = '\u200B';
    public const string EndMarkText = "\u200B";

    string text = "";
    /// <summary>Longest text in UTF-16 units; 0 for no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType = InputContentType.Standard;
    public bool ReadOnly;
    public Label? TextComponent;
    public Label? Placeholder;
    public UIEvent<string> OnValueChanged = new();
    public UIEvent<string> OnEndEdit = new();
    public UIEvent<string> OnSubmit = new();

    [NotCloned] int caret;
    [NotCloned] bool focused;
    [NotCloned] float blinkFrom;
    [NotCloned] Key repeatKey;
    [NotCloned] float repeatAt;
    [NotCloned] string? shownFor;
    [NotCloned] Color? restOutline;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>What the label shows: the text (dots for passwords) and the end mark.</summary>
    public string DisplayedText => TextComponent.Exists() ? TextComponent!.Text : Display() + EndMarkText;

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set { caret = Math.Clamp(value, 0, text.Length); blinkFrom = Time.RealtimeSinceStartup; }
    }

    void SetText(string? value, bool notify)
    {
        var clean = Sanitise(value ?? "", int.MaxValue, true);
        clean = Cap(clean, CharacterLimit);
        if (clean == text) { ShowText(); return; }
        text = clean;
        caret = Math.Clamp(caret, 0, text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Cuts to the limit without splitting a surrogate pair.</summary>
    static string Cap(string s, int limit)
    {
        if (limit <= 0 || s.Length <= limit) return s;
        int n = limit;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>One line, no control characters, and only what the content type allows.</summary>
    string Sanitise(string s, int room, bool atStart)
    {
        StringBuilder? sb = null;
        bool spaces = ContentType is InputContentType.Standard or InputContentType.Password;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            char? put;
            if (c is '\r' or '\n' or '\t')
                // line breaks and tabs become one space (a CR LF pair too)
                put = spaces && !(c == '\n' && i > 0 && s[i - 1] == '\r') ? ' ' : null;
            else if (char.IsControl(c)) put = null;
            else put = Allowed(c, i, atStart) ? c : null;
            if (put == c && sb is null) continue;
            sb ??= new StringBuilder(s.Length).Append(s, 0, i);
            if (put is char p) sb.Append(p);
        }
        var r = sb?.ToString() ?? s;
        return r.Length > room ? Cap(r, room) : r;
    }

    bool Allowed(char c, int index, bool atStart) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && atStart),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c is '.' or ',' || (c == '-' && index == 0 && atStart),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c) || char.IsSurrogate(c),
        _ => true,
    };

    string Display() => ContentType == InputContentType.Password ? new string('•', text.Length) : text;

    /// <summary>Puts the text (and the end mark) into the label and shows the placeholder while empty.</summary>
    void ShowText()
    {
        if (TextComponent.Exists())
        {
            if (!ReferenceEquals(shownFor, text) || TextComponent!.Text.Length == 0 || TextComponent.Text[^1] != EndMark)
            {
                var label = TextComponent!;
                label.Text = Display() + EndMarkText;
                shownFor = text;
                // a line longer than the field shows its end, where the typing is
                if (label.Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleRight && !label.Wrap)
                    label.Alignment = label.PreferredWidth > label.RectTransform.Rect.Width ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            }
        }
        if (Placeholder.Exists()) Placeholder!.Enabled = text.Length == 0 && !focused;
        // the field with the keyboard wears the accent round its edge
        if (TargetGraphic is Image img)
        {
            if (focused && restOutline is null) { restOutline = img.OutlineColor; img.OutlineColor = UITheme.Accent; }
            else if (!focused && restOutline is Color c) { img.OutlineColor = c; restOutline = null; }
        }
    }

    public void ApplyLayout() => ShowText();

    public override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.Current?.SetSelected(Entity);
    }

    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && es.Selected == Entity) es.SetSelected(null);
        else EndEdit();
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        focused = true;
        SetSelectedState(true);
        caret = text.Length;
        blinkFrom = Time.RealtimeSinceStartup;
        ShowText();
    }

    public void OnDeselect()
    {
        SetSelectedState(false);
        EndEdit();
    }

    void EndEdit()
    {
        if (!focused) return;
        focused = false;
        ShowText();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!focused || !TextComponent.Exists()) return;
        var label = TextComponent!;
        if (!label.RectTransform.ScreenToLocal(e.Position, out var local)) return;
        var r = label.RectTransform.Rect;
        int at = label.IndexAt(new Vector2(local.X - r.X, r.YMax - local.Y));
        CaretPosition = Math.Min(at, text.Length);
    }

    public void OnUpdateSelected()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.C) && ContentType != InputContentType.Password) App.Clipboard = text;
        if (ReadOnly) return;
        if (ctrl && Input.GetKeyDown(Key.V)) Insert(App.Clipboard);
        else if (!ctrl && Input.TypedText.Length > 0) Insert(Input.TypedText.ToString());
        if (Repeats(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            caret -= n;
            SetText(text.Remove(caret, n), true);
        }
        if (Repeats(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            SetText(text.Remove(caret, n), true);
        }
        if (Repeats(Key.LeftArrow)) CaretPosition = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1);
        if (Repeats(Key.RightArrow)) CaretPosition = caret + (caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1);
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    /// <summary>Inserts at the caret what fits of the text, as if typed.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        int room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - text.Length) : int.MaxValue;
        var add = Sanitise(s, room, CaretPosition == 0);
        if (add.Length == 0) return;
        int at = CaretPosition;
        var next = text.Insert(at, add);
        caret = at + add.Length;
        blinkFrom = Time.RealtimeSinceStartup;
        SetText(next, true);
    }

    /// <summary>Down this frame, or held long enough to repeat.</summary>
    bool Repeats(Key k)
    {
        float now = Time.RealtimeSinceStartup;
        if (Input.GetKeyDown(k)) { repeatKey = k; repeatAt = now + 0.45f; return true; }
        if (repeatKey == k && Input.GetKey(k) && now >= repeatAt) { repeatAt = now + 0.05f; return true; }
        return false;
    }

    /// <summary>The caret blinks twice a second while the field has the keyboard.</summary>
    internal bool CaretVisible => focused && ((Time.RealtimeSinceStartup - blinkFrom) % 1f) < 0.55f;

    public override void OnDisabled()
    {
        EndEdit();
        base.OnDisabled();
    }
}

/// <summary>Draws an input field's caret over its label.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field;
    public float Width = 3f;

    public InputCaret() { RaycastTarget = false; Color = UITheme.Accent; }

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (!Field.Exists() || !Field!.CaretVisible || !Field.TextComponent.Exists()) return;
        var (p, h) = Field.TextComponent!.CaretPosition(Field.CaretPosition);
        ctx.Draw.Rect(p.X, p.Y + h * 0.12f, ctx.AtLeastPixel(Width), h * 0.76f, ctx.Apply(Color));
    }
}

namespace Grau.Engine;

/// <summary>
/// A button that opens a list of options and shows the chosen one. The selected index may lie
/// outside the options (after the list changed): it then reads as no option, never an error.
/// Clearing the options sets the index to 0 without raising the change event.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ILayoutDriver
{
    public sealed class OptionData
    {
        public string Text = "";
        public Texture2D? Image;
        public OptionData() { }
        public OptionData(string text, Texture2D? image = null) { Text = text ?? ""; Image = image; }
    }

    public List<OptionData> Options = new();
    int value;
    public UIEvent<int> OnValueChanged = new();
    public Label? CaptionText;
    public Image? CaptionImage;
    /// <summary>Rows shown before the list scrolls.</summary>
    public int VisibleRows = 6;
    public float RowHeight = 72f;

    [NotCloned] Entity? blocker, list;
    [NotCloned] string? shownText;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public int OptionCount => Options.Count;

    /// <summary>The text of an option, empty for an index outside the list.</summary>
    public string OptionText(int index) => (uint)index < (uint)Options.Count ? Options[index].Text ?? "" : "";

    public OptionData? SelectedOption => (uint)value < (uint)Options.Count ? Options[value] : null;
    public string SelectedText => OptionText(value);

    /// <summary>Removes every option; the index goes back to 0 and no change is reported.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        foreach (var o in options) Options.Add(o ?? new OptionData());
        RefreshShownValue();
    }

    public void AddOption(string text) => AddOptions([text]);

    /// <summary>Shows the selected option's text (and picture) on the button.</summary>
    public void RefreshShownValue()
    {
        var t = SelectedText;
        if (CaptionText.Exists() && !ReferenceEquals(shownText, t)) { CaptionText!.Text = t; shownText = t; }
        if (CaptionImage.Exists())
        {
            CaptionImage!.Picture = SelectedOption?.Image;
            CaptionImage.Enabled = CaptionImage.Picture is not null;
        }
    }

    public void ApplyLayout() => RefreshShownValue();

    public bool IsExpanded => list.Exists();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list over everything else on the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var canvas = GetComponent<RectTransform>()?.Canvas;
        if (canvas is null) return;
        var root = canvas.GetComponent<RectTransform>()!;
        var me = GetComponent<RectTransform>()!;

        blocker = new Entity("Dropdown Blocker", root.Transform);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.18f);
        blocker.AddComponent<DropdownBlocker>().Owner = this;

        // the list opens under the button, or above it when there is no room below
        var sr = me.ScreenRect;
        root.ScreenToLocal(new Vector2(sr.XMin, sr.YMin), out var bottomLeft);
        root.ScreenToLocal(new Vector2(sr.XMax, sr.YMax), out var topRight);
        var rr = root.Rect;
        int rows = Math.Max(1, Math.Min(Math.Max(1, VisibleRows), Options.Count));
        float pad = 8f;
        float height = rows * RowHeight + (rows - 1) * 4f + pad * 2;
        float width = topRight.X - bottomLeft.X;
        bool below = bottomLeft.Y - height - 6f >= rr.YMin || topRight.Y + height + 6f > rr.YMax;
        var panel = UIFactory.Panel(root.Transform, "Dropdown List", new Color(UITheme.Panel.R, UITheme.Panel.G, UITheme.Panel.B, 0.96f));
        list = panel.Entity;
        var prt = panel.GetComponent<RectTransform>()!;
        prt.Place(RectTransform.Centre, below ? RectTransform.TopLeft : RectTransform.BottomLeft,
            below ? new Vector2(bottomLeft.X, bottomLeft.Y - 6f) : new Vector2(bottomLeft.X, topRight.Y + 6f), new Vector2(width, height));
        var view = UIFactory.ScrollView(prt.Transform, "Options", out var content);
        view.GetComponent<RectTransform>()!.Stretch();
        if (view.GetComponent<Image>() is { } bg) bg.Color = Color.Clear;
        if (content.GetComponent<VerticalLayout>() is { } vl) { vl.Spacing = 4f; vl.Padding = new RectOffset(pad); }
        for (int i = 0; i < Options.Count; i++)
        {
            bool chosen = i == value;
            var row = UIFactory.Button(content.Transform, "Item " + i, Options[i].Text ?? "");
            row.Entity.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            if (row.TargetGraphic is Image img) { img.OutlineWidth = 0f; }
            row.Colors = new ColorBlock(chosen ? new Color(1f, 1f, 1f, 0.1f) : Color.Clear, UITheme.ButtonHover, UITheme.AccentSoft, UITheme.ButtonHover, Color.Clear);
            if (row.GetComponentInChildren<Label>() is { } lab) { lab.Alignment = TextAnchor.MiddleLeft; lab.Color = chosen ? UITheme.Accent : UITheme.Text; lab.GetComponent<RectTransform>()!.Stretch(24f, 0f, 64f, 0f); }
            if (chosen)
            {
                var check = UIFactory.Icon(row.Transform, "Check", IconShape.Check, UITheme.Accent);
                check.GetComponent<RectTransform>()!.Place(RectTransform.Right, new Vector2(-18f, 0f), new Vector2(40f, 40f));
            }
            row.OnClick.AddListener(Choose, i);
        }
        // show the chosen row
        if (Options.Count > rows && value >= 0 && value < Options.Count)
            view.VerticalNormalizedPosition = 1f - (float)value / Math.Max(1, Options.Count - 1);
    }

    void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        // hidden at once: destruction waits for the end of the frame
        if (blocker.Exists()) { blocker!.SetActive(false); EngineObject.Destroy(blocker); }
        if (list.Exists()) { list!.SetActive(false); EngineObject.Destroy(list); }
        blocker = null;
        list = null;
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    public override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public override void OnDestroyed() => Hide();
}

/// <summary>The screen-wide catcher behind an open drop-down list: a press outside the list closes it.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData e)
    {
        if (Owner.Exists()) Owner!.Hide();
        else Destroy(Entity);
    }
}

using VelkScripts;

/// <summary>
/// The in-match chat box: child 0 is the scroll view of the lines, child 2 the field of the line
/// to send. Every bike shows its player's lines here through its replicated chat line.
/// </summary>
public sealed class Console : NetworkBehaviour
{
    public Template? TextBoxPrefab;
    public Entity? scroll;
    public Entity? message;

    /// <summary>The last line shown in a chat box of this run (telemetry).</summary>
    public static string? LastShown { get; private set; }

    [NotCloned] bool scrollToEnd;

    public override void OnCreate()
    {
        // fixed at creation too, so a line that arrives before set-up has somewhere to go
        FindChildren();
    }

    public override void OnStart() => FindChildren();

    void FindChildren()
    {
        if (Transform.ChildCount > 0) scroll = Transform.GetChild(0).Entity;
        if (Transform.ChildCount > 2) message = Transform.GetChild(2).Entity;
    }

    /// <summary>Adds one line at the end of the list.</summary>
    public void MessageAppend(string message)
    {
        var view = scroll.Exists() ? scroll!.GetComponent<ScrollView>() : null;
        Transform? parent = view?.Content is { } c && c.Exists() ? c.Transform
            : scroll.Exists() && scroll!.Transform.ChildCount > 0 ? scroll.Transform.GetChild(0) : null;
        if (TextBoxPrefab is null || parent is null) return;
        var line = TextBoxPrefab.Instantiate(parent);
        var label = line.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = message;
        LastShown = message;
        scrollToEnd = true;
    }

    /// <summary>The send button: the field's text becomes the local bike's chat line.</summary>
    public void MessageSend()
    {
        Log.Info("Sending Message...");
        var bike = fisicaandamoto.Owner;
        if (bike is null) return;
        var field = message.Exists() ? message!.GetComponent<InputField>() : null;
        if (field is null) return;
        bike.message.Value = new FixedString512(field.Text);
        field.Text = "";
    }

    public override void OnUpdate()
    {
        // after the layout has placed a new line, show the end of the list
        if (!scrollToEnd) return;
        scrollToEnd = false;
        if (scroll.Exists() && scroll!.GetComponent<ScrollView>() is { } view) view.VerticalNormalizedPosition = 0f;
    }

    internal static void ResetForTests() => LastShown = null;
}

/// <summary>Marks the chat-line template.</summary>
public sealed class TextBox : Behaviour;

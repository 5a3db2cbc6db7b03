/// <summary>The menu's own buttons: offline play and the multiplayer menu.</summary>
public sealed class MainMenu : Behaviour
{
    public const string OfflineScene = "JogoCena";

    public Entity? mainButtons;
    public Entity? multiplayerPanel;
    public MultiplayerManager? multiplayer;

    /// <summary>Offline play: session mode 2 on the offline map.</summary>
    public void PlayOffline()
    {
        PrefsStore.SetInt("Mode", 2);
        Scenes.Load(OfflineScene);
    }

    /// <summary>Opens the multiplayer menu with a fresh room list.</summary>
    public void OpenMultiplayer()
    {
        if (multiplayerPanel.Exists()) multiplayerPanel!.SetActive(true);
        if (mainButtons.Exists()) mainButtons!.SetActive(false);
        if (multiplayer.Exists()) multiplayer!.Refresh();
    }

    public void CloseMultiplayer()
    {
        if (multiplayerPanel.Exists()) multiplayerPanel!.SetActive(false);
        if (mainButtons.Exists()) mainButtons!.SetActive(true);
    }
}

/// <summary>
/// Shows the text a failed or ended match stored under "error" when the menu opens, and any
/// failure of a join started from the menu. Closing it forgets the text.
/// </summary>
public sealed class ErrorNotice : Behaviour
{
    public Entity? panel;
    public Label? text;

    public override void OnStart()
    {
        string stored = PrefsStore.GetString("error", "");
        if (stored.Length > 0) Show(stored);
        else if (panel.Exists()) panel!.SetActive(false);
    }

    public void Show(string message)
    {
        if (text.Exists()) text!.Text = message;
        if (panel.Exists()) panel!.SetActive(true);
    }

    public void Close()
    {
        PrefsStore.DeleteKey("error");
        if (panel.Exists()) panel!.SetActive(false);
    }
}

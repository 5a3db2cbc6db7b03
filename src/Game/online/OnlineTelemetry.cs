using System.Text.Json;
using VelkScripts;

/// <summary>The online play's telemetry fields.</summary>
public static class OnlineTelemetry
{
    public static void Register()
    {
        // the session mode the menu left for the match
        Telemetry.Register("mode", w => w.WriteNumberValue(PrefsStore.GetInt("Mode", 0)));
        // the room's code once the lobby exists (host and joiner)
        Telemetry.Register("roomCode", w => String(w, OrrinRelay.Lobby?.LobbyCode));
        // bikes present on this peer
        Telemetry.Register("players", w => w.WriteNumberValue(Entity.FindObjectsOfType<fisicaandamoto>().Length));
        Telemetry.Register("lastChat", w => String(w, global::Console.LastShown));
        Telemetry.Register("lastError", w => String(w, PrefsStore.HasKey("error") ? PrefsStore.GetString("error", "") : null));
        // the room names in the multiplayer menu's list, while the menu is up
        Telemetry.Register("rooms", Rooms);
    }

    static void String(Utf8JsonWriter w, string? s)
    {
        if (s is null) w.WriteNullValue();
        else w.WriteStringValue(s);
    }

    static void Rooms(Utf8JsonWriter w)
    {
        var menu = MultiplayerManager.Instance;
        if (menu?.ContentParent is not { } list || !list.Exists()) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var row in list.Entity.GetComponentsInChildren<ServerPanelManager>(true))
            if (row.lobby is { } l) w.WriteStringValue(l.Name);
        w.WriteEndArray();
    }
}

namespace Grau.Services;

/// <summary>How the services run: where they listen, where they keep data, and their time-outs.</summary>
public sealed class ServicesOptions
{
    /// <summary>The HTTP address; port 0 takes a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>Where the relay's UDP socket binds; port 0 takes a free one.</summary>
    public string RelayBindAddress { get; set; } = "127.0.0.1";
    public int RelayPort { get; set; }
    /// <summary>The relay address handed to clients; empty: the bind address (a wildcard becomes 127.0.0.1).</summary>
    public string RelayPublicHost { get; set; } = "";
    /// <summary>The SQLite file of the ranking and the accounts.</summary>
    public string DatabasePath { get; set; } = "grau-services.db";
    /// <summary>Every time-out reads this clock (tests move it by hand).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Player ids the authentication service reports as verified.</summary>
    public IReadOnlyCollection<string> VerifiedPlayers { get; set; } = [];

    public TimeSpan LobbyTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>An allocation that is not bound within this time is gone.</summary>
    public TimeSpan RelayBindTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>A bound allocation that stays silent this long is gone.</summary>
    public TimeSpan RelayIdleTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Lobbies one player may host at once.</summary>
    public int MaxLobbiesPerHost { get; set; } = 8;
    /// <summary>Allocations one player may hold at once.</summary>
    public int MaxAllocationsPerPlayer { get; set; } = 8;

    /// <summary>Where the services write their own log lines (never a token, key or ranking code).</summary>
    public Action<string>? Log { get; set; }
}

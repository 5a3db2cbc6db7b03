/// <summary>What a player reads under "error" after a match ended badly, and the scenes a match returns to.</summary>
public static class MatchTexts
{
    public const string Menu = "Menu";
    public const string Menu0 = "0_Menu";

    public const string HostRelayFailure = "Não foi possivel estabelecer uma conexão com o servidor, por favor cheque sua conexão a internet. \nError message: ";
    public const string LobbyFull = "Não foi possivel se conectar pois a sala está com a capacidade maxima de pessoas jogando.";
    public const string LobbyNotFound = "Não foi possivel se conectar, Talvez a Sala foi fechada ou não existe.";
    public const string LobbyUnknown = "Não foi possivel se conectar por um motivo desconhecido, você está conectado a internet? se o problema persistir reinicie o jogo.";
    public const string JoinRelayFailure = "Não foi possivel se conectar, Talvez o Host tenha fechado o servidor ou o servidor está cheio. \nError message: ";
    public const string OtherVersion = "Essa sala está em uma versão diferente do jogo. Atualize seu jogo para entrar nela, ou peça para que o dono faça o mesmo.";
    public const string ConnectionLost = "Não foi possivel continuar uma conexão com o servidor, cheque se a sua conexão a internet é estavel. Se o problema persistir reinicie o jogo. \nMensagem de Erro: ";
    public const string HostClosedUnexpectedly = "O Dono fechou a Sala inesperadamente";
    public const string HostClosed = "O Dono fechou a Sala.";
    public const string UnknownMap = "Essa sala usa um mapa que este jogo não tem.";

    /// <summary>The text of a failed lobby join, by the service's code.</summary>
    public static string ForLobbyFailure(int errorCode) => errorCode switch
    {
        16004 => LobbyFull,
        16001 => LobbyNotFound,
        _ => LobbyUnknown,
    };

    /// <summary>Whether a scene name is one of the menu scenes.</summary>
    public static bool IsMenu(string? scene) => scene is Menu or Menu0;
}

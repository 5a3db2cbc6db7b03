/// <summary>The online play's process-wide state, cleared between test runs of one process.</summary>
internal static class OnlineState
{
    internal static void Reset()
    {
        OrrinRelay.ResetForTests();
        Roster.Clear();
        global::Console.ResetForTests();
        ActivateIfOffline.ResetForTests();
        PlayerSpawner.spawners = new();
        Verified.IsVerified = false;
    }
}

/*
 * Turns the command line into one options object, starts the services in this process and then
 * waits until Ctrl+C or process exit asks for a stop. Exit code 2 means the command line was
 * refused, 1 that a start failed with one of the expected exceptions, and 0 a normal stop or a
 * call for help.
 */
using System.Globalization;
using Grau.Services;

// Standalone: dotnet run --project src/Services -- --urls http://127.0.0.1:PORT --relay-port PORT --db PATH
var options = new ServicesOptions { Log = line => Console.Error.WriteLine(line) };
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves the loop's own index, so the value is not read again as an option: for "--db x.db"
        // at i = 0 it returns args[1] and the loop goes on at 2. When the value is missing, i
        // stays put and the message names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--urls": options.Urls = Value(); break;
            case "--relay-port":
                {
                    var v = Value();
                    // NumberStyles.None refuses signs and spaces, so only the upper bound needs a
                    // check; 0 passes and lets the system pick a port.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535) throw new ArgumentException($"--relay-port needs a port number, not '{v}'");
                    options.RelayPort = port;
                    break;
                }
            case "--relay-address": options.RelayBindAddress = Value(); break;
            case "--relay-host": options.RelayPublicHost = Value(); break;
            case "--db": options.DatabasePath = Value(); break;
            case "--verified": options.VerifiedPlayers = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
            case "--help" or "-h":
                Console.WriteLine("usage: Grau.Services [--urls URL] [--relay-port PORT] [--relay-address IP] [--relay-host HOST] [--db PATH] [--verified ID,ID]");
                return 0;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"grau-services: {e.Message}");
    return 2;
}

RunningServices services;
try { services = await ServicesHost.StartAsync(options); }
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or FormatException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"grau-services: could not start: {e.Message}");
    return 1;
}
Console.WriteLine($"listening on {services.BaseAddress} (relay udp {services.RelayEndPoint})");
var stop = new TaskCompletionSource();
// Cancelling the default action keeps the process alive for StopAsync below. TrySetResult lets
// both handlers fire without the second one throwing.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
await services.StopAsync();
return 0;

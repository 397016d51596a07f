/*
 * Reads the command line, starts the three servers through ReferenceServer.StartAsync, prints
 * their addresses and waits for a stop signal. Leaving the await using block then shuts the
 * servers down. The exit code is 0 after a normal stop, help or art export, 1 when the servers
 * cannot start and 2 for a bad command line.
 */
using System.Runtime.InteropServices;

namespace Amarivo.Server;

/// <summary>Runs the reference servers alone until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private const string Usage = """
        usage: Amarivo.Server [--data DIR] [--game-url URL] [--account-url URL] [--content-url URL] [--production] [--quiet]

          --data DIR          data folder: database, generated secrets, shell-settings.json
                              (default $XDG_DATA_HOME/amarivo/server)
          --game-url URL      game server address, e.g. http://127.0.0.1:41001 (default: a free loopback port)
          --account-url URL   shared account API server address (default: a free loopback port)
          --content-url URL   content host address, e.g. http://localhost:41003 (default: a free port on localhost)
          --production        without the /dev endpoints and controls
          --quiet             no request log
          --write-art DIR     write the game's drawings as SVG files into DIR and exit
        """;

    private static async Task<int> Main(string[] args)
    {
        string? data = null;
        Uri? game = null, account = null, content = null;
        var development = true;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the argument after the current option and moves i onto it, so the loop's own
            // step then passes it: in "--data x --quiet", i goes from 0 to 1 here and to 2 in the
            // loop. The check runs before i moves, so the message names the option.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            // UriFormatException is not an ArgumentException, so the filter names both. Scheme and
            // loopback rules are checked later, by StartAsync, and end in exit code 1.
            try
            {
                switch (args[i])
                {
                    case "--data": data = Value(); break;
                    case "--game-url": game = new Uri(Value()); break;
                    case "--account-url": account = new Uri(Value()); break;
                    case "--content-url": content = new Uri(Value()); break;
                    case "--production": development = false; break;
                    case "--quiet": quiet = true; break;
                    case "--write-art":
                        // Runs during parsing and ends the program, so options after it are not
                        // read and no server starts.
                        foreach (var file in Pages.ArtExport.Write(Value())) Console.WriteLine(file);
                        return 0;
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // An empty XDG_DATA_HOME counts as unset and gives ~/.local/share/amarivo/server.
        data ??= Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "amarivo", "server");

        // Requests finish on several threads; the lock lets their log lines out one at a time.
        var log = new object();
        ReferenceServer server;
        try
        {
            server = await ReferenceServer.StartAsync(new ReferenceServerOptions
            {
                DataDirectory = data,
                Development = development,
                GameUrl = game,
                AccountUrl = account,
                ContentUrl = content,
                Log = quiet ? null : line => { lock (log) Console.WriteLine(line); },
            });
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // InvalidDataException brings an unreadable database or key file, IOException such
            // things as a port in use.
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }

        await using (server)
        {
            Console.WriteLine($"game server    {server.GameUrl}");
            Console.WriteLine($"account server {server.AccountUrl}");
            Console.WriteLine($"content host   {server.ContentUrl}");
            Console.WriteLine($"settings       {server.SettingsPath}");
            Console.WriteLine(development ? "development endpoints on (loopback only); Ctrl+C stops" : "production mode; Ctrl+C stops");
            var stop = new TaskCompletionSource();
            // Cancel keeps the signal from ending the process, so the servers get disposed.
            // TrySetResult tolerates a repeated signal. Both registrations end before the server
            // is disposed, so a second Ctrl+C during shutdown has its default effect.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            await stop.Task;
        }
        return 0;
    }
}

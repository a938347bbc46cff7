/*
 * Turns the command line into a running server and an exit code: 2 for bad arguments, 1 for a
 * start-up failure, 0 after help, version or a normal stop.
 */
using Sightrix.Server.Verification;
using Sightrix.Server;

var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"sightrix server: {error}");
    Console.Error.WriteLine(ServerOptions.USAGE);
    return 2;
}
// Parsing has already covered all arguments, so "--help --port x" ends in the error above.
if (options.Help)
{
    Console.WriteLine(ServerOptions.USAGE);
    return 0;
}
if (options.Version)
{
    // The game build it re-plays replays with: a replay from another simulation is refused.
    Console.WriteLine($"sightrix-server {Sightrix.Server.Web.Html.ServerVersion} verifies with {Sightrix.GameVersion.Line}");
    return 0;
}
try
{
    await using var app = await ServerApp.CreateAsync(options, ReplayEngines.Game());
    await app.RunAsync();
    return 0;
}
catch (StartupException e)
{
    // CreateAsync wraps database failures in this type; other exception types escape uncaught.
    Console.Error.WriteLine($"sightrix server: {e.Message}");
    return 1;
}

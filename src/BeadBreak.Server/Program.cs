/*
 * Turns the arguments into options and runs the service until it stops; exit code 2 means unusable
 * arguments.
 */
using BeadBreak.Server;

var options = ServerOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
try
{
    // Disposed inside the try, so a listed exception while closing also returns 1.
    await using var app = await ServerApp.BuildAsync(options);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("The service could not start: " + e.Message);
    return 1;
}

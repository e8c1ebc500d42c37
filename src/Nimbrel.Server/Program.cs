/*
 * Runs the server from command line to shutdown and reports the outcome as the exit code: 0 after
 * a normal shutdown, 1 for a listed failure, 2 for unusable arguments.
 */
using Nimbrel.Server;

var (options, error) = ServerOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("Nimbrel.Server: " + error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

try
{
    await using var app = await NimbrelServer.BuildAsync(options);
    await app.StartAsync();
    // Logged after StartAsync because AddressOf needs the bound address.
    app.Logger.LogInformation("Nimbrel server listening on {Address}", NimbrelServer.AddressOf(app));
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine("Nimbrel.Server could not start: " + e.Message);
    return 1;
}

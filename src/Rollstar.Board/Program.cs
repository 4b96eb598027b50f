using Rollstar.Board;
using Rollstar.Board.Verify;

// The boards server: `dotnet run --project src/Rollstar.Board` serves on 127.0.0.1:5280 with an SQLite file in
// its own data folder; --help lists the options.
if (args.Length > 0 && args[0] == VerifierWorker.Command)
{
    return VerifierWorker.Run();
}

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(BoardOptions.Usage);
    return 0;
}

var options = BoardOptions.Parse(args, out string? problem);
if (options is null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(BoardOptions.Usage);
    return 2;
}

BoardServer server;
try
{
    server = await BoardServer.StartAsync(options);
}
catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot start the board: {ex.Message}");
    return 1;
}

await using (server)
{
    string where = server.Address is { } a ? $"on {a.ToString().TrimEnd('/')}" : "verifying only";
    Console.WriteLine($"Rollstar board {where} ({server.Database.Description}, {options.Verifiers} verifiers)");
    await server.WaitForShutdownAsync();
}

return 0;

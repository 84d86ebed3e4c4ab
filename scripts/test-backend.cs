#:project ../tests/Dravok.Game.Tests/Dravok.Game.Tests.csproj
// Serves the tests' backend on 127.0.0.1 until Enter, for a game run by hand with --backend.
using Dravok.Game.Tests.Backend;

using var backend = new TestBackend();
Console.WriteLine($"test backend on {backend.Address}; start the game with --backend {backend.Address}");
Console.WriteLine("press Enter to stop");
Console.ReadLine();
Console.WriteLine($"{backend.Requests.Count} request(s) served");

/*
 * Hooks the backend's Served event, so request lines are printed from the handler while the main
 * flow waits in ReadLine; once that returns, the total is printed and the using declaration
 * disposes the backend.
 */
#:project ../tests/Dravok.Game.Tests/Dravok.Game.Tests.csproj
// Serves the tests' backend on 127.0.0.1 until Enter, for a game run by hand with --backend; prints a line
// for each request it answers.
using System.Globalization;
using System.Text.Json.Nodes;
using Dravok.Game.Tests.Backend;

string[] shown = ["isnew", "gold", "diamond", "curMapID", "curTask", "parrainage"];

// Cuts a value over 24 characters to 21 plus three dots, so a 30-character one prints as 24.
static string Short(string? value) => value is null ? "" : value.Length > 24 ? value[..21] + "..." : value;

using var backend = new TestBackend();
var gate = new object();
backend.Served += (request, reply) =>
{
    var sent = request.Query.Where(p => p.Key != "dev_id").Select(p => $"{p.Key}={Short(p.Value)}");
    // Without a data object in the reply the list is empty, and the line ends without an arrow.
    var answered = JsonNode.Parse(reply) is JsonObject { } o && o["data"] is JsonObject data
        ? shown.Where(data.ContainsKey).Select(k => $"{k}={Short(data[k]?.ToString())}")
        : [];
    var line = $"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {request.Command} {string.Join(' ', sent)}";
    if (answered.Any()) line += " -> " + string.Join(' ', answered);
    lock (gate) Console.WriteLine(line);
};
Console.WriteLine($"test backend on {backend.Address}; start the game with --backend {backend.Address}");
Console.WriteLine("press Enter to stop");
Console.ReadLine();
Console.WriteLine($"{backend.Requests.Count} request(s) served");

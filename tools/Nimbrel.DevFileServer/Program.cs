using System.Globalization;
using Nimbrel.DevFileServer;

// Nimbrel.DevFileServer serve --folder DIR [--port 5180] [--host 127.0.0.1] [--delay-ms N]
//   The development file server: GET / lists the files under DIR/Charts and DIR/Images; GET /?fileName=NAME sends one
//   as Base64 (404 for a name that is not listed); --delay-ms holds each file's reply (to watch the sync's progress).
// Nimbrel.DevFileServer note-editor --script FILE [--port 3000] [--host 127.0.0.1]
//   A stand-in note editor playing the script: GET / is the status, GET /data the chart's text.
var mode = args.Length > 0 ? args[0] : "help";
string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

if (mode is not ("serve" or "note-editor"))
{
    Console.Error.WriteLine("usage: Nimbrel.DevFileServer serve --folder DIR [--port 5180] [--host 127.0.0.1]");
    Console.Error.WriteLine("       Nimbrel.DevFileServer note-editor --script FILE [--port 3000] [--host 127.0.0.1]");
    return 2;
}

var host = Option("--host") ?? "127.0.0.1";
var port = int.Parse(Option("--port") ?? (mode == "serve" ? "5180" : "3000"), CultureInfo.InvariantCulture);
var builder = WebApplication.CreateSlimBuilder();
builder.WebHost.UseUrls("http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture));
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var app = builder.Build();

if (mode == "serve")
{
    var folder = new DevFileFolder(Option("--folder") ?? throw new ArgumentException("serve needs --folder"));
    var delay = int.Parse(Option("--delay-ms") ?? "0", CultureInfo.InvariantCulture);
    app.MapGet("/", async (string? fileName) =>
    {
        if (fileName is null)
        {
            return Results.Text(folder.ListJson(), "application/json");
        }

        await Task.Delay(delay);
        var content = folder.ReadBase64(fileName);
        Console.WriteLine(content is null ? "refused " + fileName : "sent " + fileName);
        return content is null ? Results.NotFound() : Results.Text(content, "text/plain");
    });
    Console.WriteLine("[devfileserver] serving " + folder.Root + " (" + folder.List().Count + " files)");
}
else
{
    var editor = NoteEditorStandIn.Load(Option("--script") ?? throw new ArgumentException("note-editor needs --script"));
    app.MapGet("/", () => Results.Text(editor.StatusJson(), "application/json"));
    app.MapGet("/data", () => editor.ChartText() is { } text ? Results.Text(text, "application/json") : Results.NotFound());
    Console.WriteLine("[noteeditor] playing the script");
}

// Port 0 takes a free port; the line below says which (CI reads it).
await app.StartAsync();
Console.WriteLine("listening on " + app.Urls.First());
await app.WaitForShutdownAsync();
return 0;

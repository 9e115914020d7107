// A stand-in for the maker's cross-promotion service, for trying the promo tile on the desktop:
//   dotnet run --project tools/PromoServer -- --urls http://127.0.0.1:5080 [--data DIR]
// It answers POST /api/appList and /api/titleTile with the JSON files of its data folder and
// serves the pictures there. "{base}" in an answer becomes the server's own address.

var dataDir = Path.Combine(AppContext.BaseDirectory, "data");
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--data" && i + 1 < args.Length) dataDir = Path.GetFullPath(args[++i]);
    else rest.Add(args[i]);
}

var builder = WebApplication.CreateBuilder(rest.ToArray());
builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
var app = builder.Build();

string Answer(HttpContext ctx, string file)
{
    var text = File.ReadAllText(Path.Combine(dataDir, file));
    var self = $"{ctx.Request.Scheme}://{ctx.Request.Host}";
    return text.Replace("{base}", self, StringComparison.Ordinal);
}

async Task<IResult> Api(HttpContext ctx, string file)
{
    using var reader = new StreamReader(ctx.Request.Body);
    var body = await reader.ReadToEndAsync();
    app.Logger.LogInformation("{Path} <- {Body}", ctx.Request.Path, body.Length > 2000 ? body[..2000] + "..." : body);
    if (!File.Exists(Path.Combine(dataDir, file))) return Results.NotFound();
    return Results.Text(Answer(ctx, file), "application/json");
}

app.MapPost("/api/appList", (Delegate)((HttpContext ctx) => Api(ctx, "appList.json")));
app.MapPost("/api/titleTile", (Delegate)((HttpContext ctx) => Api(ctx, "titleTile.json")));
app.MapGet("/images/{name}", (string name) =>
{
    // Only plain file names from the data folder: no way out of it.
    if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        return Results.NotFound();
    var path = Path.Combine(dataDir, name);
    return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
});

app.Run();

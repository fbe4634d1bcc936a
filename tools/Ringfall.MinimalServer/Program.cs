// The floor the server bench measures the maker's server against: the least an ASP.NET Core app can do for a
// request, answering "ok" on every path, built with the same web SDK and started by the bench the same way
// (`dotnet Ringfall.MinimalServer.dll --urls http://127.0.0.1:PORT`), with the server's Kestrel and logging
// settings and nothing else.
var urls = "http://127.0.0.1:5090";
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--urls")
    {
        urls = args[i + 1];
    }
}
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.WebHost.UseUrls(urls);
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Information);
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var app = builder.Build();
app.MapGet("/{**path}", () => "ok");
await app.RunAsync();

var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/", () => "local cloud");
app.Run();

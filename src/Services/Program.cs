using Empinada.Services;
using Empinada.Services.Relay;

// empinada-services: authentication, lobby and relay for Empinada rooms. Configuration comes from
// appsettings.json, appsettings.{Environment}.json, environment variables (Services__SigningKey, ...) and the
// command line (--Services:Redis=..., --urls=...).
var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection("Services").Get<ServicesOptions>() ?? new ServicesOptions();
if (builder.Configuration["urls"] is { Length: > 0 } urls) options.Urls = urls;
byte[] key;
try
{
    key = options.SigningKeyBytes(builder.Environment.IsDevelopment());
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("empinada-services: " + e.Message);
    return 2;
}
builder.WebHost.UseUrls(options.Urls);
var app = ServicesApp.Build(builder, options, key, new ServicesStartup());
var relay = app.Services.GetRequiredService<RelayNode>();
await relay.StartAsync();
app.Lifetime.ApplicationStopping.Register(() =>
{
    // A clean stop takes this node off the list at once, so no new room is placed on it.
    relay.DeregisterAsync().Wait(TimeSpan.FromSeconds(2));
    relay.Dispose();
});
await app.RunAsync();
return 0;

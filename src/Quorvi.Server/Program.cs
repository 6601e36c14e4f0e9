using Quorvi.Server;

// Settings: appsettings.json, environment (Storage__Provider=postgres, Storage__ConnectionString=...,
// Auth__SigningKey=..., Operator__Key=...) and command-line options.
WebApplication app = QuorviServer.Build(args);
app.Run();

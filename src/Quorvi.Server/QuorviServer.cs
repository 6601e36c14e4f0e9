/*
 * Assembles the web application in two steps: AddServices registers options, storage and the
 * services built on it, then MapEndpoints lays out the middleware and the routes. The storage
 * engine is the shared base: documents, accounts and the choice of rate limit store all depend on
 * that one singleton. Its factory only constructs it; StorageStartup opens it when the host
 * starts. Options marked ValidateOnStart stop the start when they are invalid, whereas a
 * CloudException while opening the storage is only logged.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Endpoints;
using Quorvi.Server.OperatorConsole;
using Quorvi.Server.Security;
using Quorvi.Server.Storage;

namespace Quorvi.Server;

/// <summary>Builds the server: options, storage, accounts, rules and the endpoint groups.</summary>
public static class QuorviServer
{
    /// <summary>The server application; <paramref name="configure"/> lets tests add settings or services before it is built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        // Runs before AddServices, so settings added here are seen by the code there that reads
        // the configuration directly. For a service registered on both sides with AddSingleton,
        // the later registration in AddServices is the one resolved; only the TryAdd registration
        // yields to this callback.
        configure?.Invoke(builder);
        AddServices(builder);
        WebApplication app = builder.Build();
        MapEndpoints(app);
        return app;
    }

    private static void AddServices(WebApplicationBuilder builder)
    {
        IServiceCollection services = builder.Services;
        // The connection string is required only when the provider is exactly "postgres"; the
        // engine factory below relies on this check when it passes the string on as not null.
        services.AddOptions<StorageOptions>().BindConfiguration(StorageOptions.Section).ValidateDataAnnotations()
            .Validate(o => o.Provider != "postgres" || !string.IsNullOrWhiteSpace(o.ConnectionString), "Storage:ConnectionString is needed for the postgres provider.")
            .ValidateOnStart();
        services.AddOptions<AuthOptions>().BindConfiguration(AuthOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        // An empty key is valid and means switched off; a key that is set but shorter than the
        // minimum stops the start.
        services.AddOptions<OperatorOptions>().BindConfiguration(OperatorOptions.Section)
            .Validate(o => string.IsNullOrEmpty(o.Key) || o.Key.Length >= OperatorOptions.MinKeyLength,
                $"Operator:Key must be at least {OperatorOptions.MinKeyLength} characters long (or unset, which switches the operator endpoints off).")
            .ValidateOnStart();
        builder.AddNetwork();
        services.AddOptions<LimitsOptions>().BindConfiguration(LimitsOptions.Section).ValidateDataAnnotations().ValidateOnStart();

        // TryAdd keeps a clock that the configure callback has registered, so a test can control
        // time for every service below that takes a TimeProvider.
        services.TryAddSingleton(TimeProvider.System);
        // Any provider value other than "postgres" reaching this point selects SQLite. The
        // comparison is case-sensitive, as in the validation above, and the two must stay in step.
        services.AddSingleton<IStorageEngine>(sp =>
        {
            StorageOptions o = sp.GetRequiredService<IOptions<StorageOptions>>().Value;
            return o.Provider == "postgres"
                ? new PostgresStorageEngine(o.ConnectionString!, o.Schema, o.Servers, o.ReservedConnections, o.AccountRecordsFor)
                : new SqliteStorageEngine(o.ResolvedSqlitePath());
        });
        services.AddSingleton(sp => new DocumentStore(sp.GetRequiredService<IStorageEngine>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new AccountService(sp.GetRequiredService<IStorageEngine>(),
            new AccountOptions { PasswordHashIterations = sp.GetRequiredService<IOptions<AuthOptions>>().Value.PasswordHashIterations },
            sp.GetRequiredService<TimeProvider>()));
        // The key is derived once, when SessionTokens is first resolved; StorageStartup takes it
        // as a dependency so that this happens during the start.
        services.AddSingleton(sp =>
        {
            AuthOptions o = sp.GetRequiredService<IOptions<AuthOptions>>().Value;
            byte[] key = SessionTokens.KeyFrom(o, sp.GetRequiredService<IHostEnvironment>().IsDevelopment(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger<SessionTokens>());
            return new SessionTokens(key, o.TokenLifetime, sp.GetRequiredService<TimeProvider>());
        });
        services.AddQuorviAuth();
        services.AddOperatorConsole(builder.Configuration);
        services.AddOptions<RulesOptions>().BindConfiguration(RulesOptions.Section);
        services.AddSingleton<AccessRules>();
        // Follows the engine's actual type, not the setting: on PostgreSQL the counts live in the
        // shared database, so several servers enforce one limit together. With another engine
        // LocalRateLimitStore is used.
        services.AddSingleton<IRateLimitStore>(sp => sp.GetRequiredService<IStorageEngine>() is PostgresStorageEngine postgres
            ? new PostgresRateLimitStore(postgres.Database) : new LocalRateLimitStore());
        services.AddSingleton<RequestLimits>();
        services.AddSingleton(sp => new OperatorStore(sp.GetRequiredService<DocumentStore>()));
        services.AddSingleton(sp => new Quorvi.Cloud.Transfers.TransferService(sp.GetRequiredService<DocumentStore>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<Transfers.TransferAlarm>();
        services.AddSingleton(sp => new Quorvi.Cloud.Swaps.SwapService(sp.GetRequiredService<DocumentStore>(), sp.GetRequiredService<TimeProvider>()));
        services.AddHostedService<Transfers.TransferCleanup>();
        services.AddOptions<ReceiptsOptions>().BindConfiguration(ReceiptsOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddHostedService<StorageStartup>();
        // Registered as itself and then handed to the host through the factory, so code that
        // resolves ReceiptCleanup gets the very instance the host runs. AddHostedService with the
        // type alone would not make it resolvable by its own type.
        services.AddSingleton<ReceiptCleanup>();
        services.AddHostedService(sp => sp.GetRequiredService<ReceiptCleanup>());
        // Makes a parameter or body that cannot be bound throw instead of being answered by the
        // framework, so the failure reaches ErrorAnswers in the pipeline.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.Configure<JsonOptions>(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
            // The chain is asked in order and the first resolver that knows a type wins, so index
            // 0 puts the generated wire metadata ahead of the defaults.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default);
        });
        services.AddOpenApi();

        // Read straight from the configuration because the container, and with it the bound
        // LimitsOptions, does not exist yet. When the setting is absent, GetValue gives null and
        // the default of a fresh LimitsOptions applies, so the default is kept in one place.
        long maxBody = builder.Configuration.GetValue<long?>($"{LimitsOptions.Section}:{nameof(LimitsOptions.MaxRequestBodyBytes)}") ?? new LimitsOptions().MaxRequestBodyBytes;
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxBody);
    }

    private static void MapEndpoints(WebApplication app)
    {
        // Middleware runs in the order added. ErrorAnswers comes before the cookie, authentication
        // and authorization steps so that it surrounds them and the endpoints; an exception thrown
        // in UseNetwork's own middleware lies outside it. Authentication must precede
        // authorization, which judges the user it sets.
        app.UseNetwork();
        app.Use(ErrorAnswers.HandleAsync);
        app.UseOperatorConsoleCookies();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapOpenApi(Routes.OpenApiDocument);
        app.MapHealth();
        app.MapAccounts();
        app.MapDocuments();
        app.MapOperator();
        app.MapTransfers();
        app.MapSwaps();
        app.MapOperatorConsole();
    }

    /// <summary>Opens the storage (creating its schema) when the server starts; a failure leaves the server up but not ready.</summary>
    private sealed class StorageStartup(IStorageEngine engine, SessionTokens tokens, IOptions<StorageOptions> storage, ILogger<StorageStartup> logger) : IHostedService
    {
        /// <summary>
        /// Only a CloudException is caught; any other exception leaves StartAsync and makes the
        /// host's start fail.
        /// </summary>
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            _ = tokens; // resolving it now makes a missing signing key stop the start
            StorageOptions o = storage.Value;
            if (logger.IsEnabled(LogLevel.Information))
            {
                // Names the schema or the file but not the connection string, which can contain a
                // password.
                logger.StorageLocation(o.Provider == "postgres" ? $"PostgreSQL, schema \"{o.Schema}\"" : "SQLite file " + o.ResolvedSqlitePath());
            }

            try
            {
                await engine.OpenAsync(cancellationToken);
            }
            catch (CloudException e)
            {
                logger.StorageOpenFailed(e.Message);
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

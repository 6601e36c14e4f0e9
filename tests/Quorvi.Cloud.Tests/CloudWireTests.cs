/*
 * Runs the shared backend contract with document traffic turned into its wire text and back, then
 * tests the parsers alone with bad input. WireLoopbackContractTests hands the contract a
 * WireLoopbackBackend, whose Firestore sends calls through WireLoopbackService to the local store.
 * Anything the wire form drops therefore shows up as a failed contract test. Sign-in and
 * dependency checks go straight to the local backend.
 */
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Tests;

/// <summary>A document service that sends every call through the wire forms, as a networked client would.</summary>
internal sealed class WireLoopbackService(IDocumentService server) : IDocumentService
{
    public async Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        DocumentSnapshot snapshot = await Call(() => server.GetAsync(path, cancellationToken));
        return CloudWire.DeserializeSnapshot(CloudWire.SerializeSnapshot(snapshot));
    }

    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken = default)
    {
        // The server gets only the parsed copy, so it cannot lean on object identity or types that
        // the text does not carry.
        CommitRequest received = CloudWire.DeserializeCommit(CloudWire.SerializeCommit(request));
        CommitResult result = await Call(() => server.CommitAsync(received, cancellationToken));
        return CloudWire.DeserializeCommitResult(CloudWire.SerializeCommitResult(result));
    }

    /// <summary>
    /// Takes a function rather than a task so that the call starts inside the try, which also
    /// catches an exception thrown before the first await. Exceptions other than CloudException
    /// pass through unchanged.
    /// </summary>
    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (CloudException e)
        {
            throw CloudWire.DeserializeError(CloudWire.SerializeError(e));
        }
    }
}

internal sealed class WireLoopbackBackend(EmbeddedBackend local) : ICloudBackend
{
    public IAuthClient Auth => local.Auth;

    public DocumentDatabase Firestore { get; } = new(new WireLoopbackService(local.Store));

    public Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default) => local.CheckDependenciesAsync(cancellationToken);

    public ValueTask DisposeAsync() => local.DisposeAsync();
}

public class WireLoopbackContractTests : CloudBackendContract
{
    /// <summary>
    /// Owned by the test and shared by each backend that ConnectAsync makes, so data written
    /// through one connection can be read through another.
    /// </summary>
    private readonly InMemoryStorageEngine engine = new();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // The engine goes last because the backends work over it.
        await engine.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() =>
        Task.FromResult<ICloudBackend>(new WireLoopbackBackend(CloudBackends.CreateOver(engine, EmbeddedBackendContractTests.FastOptions)));

    /// <summary>
    /// Writes straight to the engine through a separate store, so the set-up data does not pass
    /// through the wire forms.
    /// </summary>
    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        new DocumentStore(engine).CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(collection, id), fields)]));
}

public class CloudWireTests
{
    /// <summary>
    /// Broken rules include a path in the id, a reserved collection name, an empty segment in the
    /// field path "a..b", a negative version and a Set without fields.
    /// </summary>
    [Theory]
    [InlineData("""{"writes":[{"kind":"Set","collection":"users","id":"../x","fields":{}}],"reads":[]}""")]
    [InlineData("""{"writes":[{"kind":"Set","collection":"__accounts__","id":"x","fields":{}}],"reads":[]}""")]
    [InlineData("""{"writes":[{"kind":"Merge","collection":"users","id":"x","fields":{}}],"reads":[]}""")]
    [InlineData("""{"writes":[{"kind":"Update","collection":"users","id":"x","fields":{"a..b":1}}],"reads":[]}""")]
    [InlineData("""{"writes":[{"kind":"Set","collection":"users","id":"x","fields":[1]}],"reads":[]}""")]
    [InlineData("""{"writes":[],"reads":[{"collection":"users","id":"x","version":-1}]}""")]
    [InlineData("""{"writes":[{"kind":"Set","collection":"users","id":"x"}],"reads":[]}""")]
    [InlineData("""{"writes":"all"}""")]
    [InlineData("not json")]
    public void Requests_off_the_wire_are_held_to_the_same_rules(string json)
    {
        Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => CloudWire.DeserializeCommit(json)).Kind);
    }

    [Fact]
    public void Errors_keep_their_kind_and_message()
    {
        CloudException back = CloudWire.DeserializeError(CloudWire.SerializeError(new CloudException(ErrorKind.WrongPassword, "The password is wrong.")));
        Assert.Equal(ErrorKind.WrongPassword, back.Kind);
        Assert.Equal("The password is wrong.", back.Message);
        // A kind name that is not known becomes Internal instead of making the parser fail, so the
        // caller still receives an error it can handle.
        Assert.Equal(ErrorKind.Internal, CloudWire.DeserializeError("""{"kind":"Teapot","message":"m"}""").Kind);
    }
}

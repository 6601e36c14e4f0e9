namespace Quorvi.Cloud;

/// <summary>A collection of documents by name.</summary>
public sealed class CollectionReference
{
    internal CollectionReference(DocumentDatabase database, string name)
    {
        Database = database;
        Name = name;
    }

    public DocumentDatabase Database { get; }

    /// <summary>The collection's name (its id).</summary>
    public string Name { get; }

    public string Id => Name;

    /// <summary>The document with this id; the id is validated (see <see cref="DocumentPath"/>).</summary>
    public DocumentReference Document(string id) => new(Database, new DocumentPath(Name, id));

    /// <summary>A document with a new random 20-character id (not written yet).</summary>
    public DocumentReference Document() => Document(AutoId.NewDocumentId());

    /// <summary>Creates a document with a backend-chosen 20-character id and returns its reference.</summary>
    public async Task<DocumentReference> AddAsync(object data, CancellationToken cancellationToken = default)
    {
        DocumentReference reference = Document();
        await reference.CreateAsync(data, cancellationToken).ConfigureAwait(false);
        return reference;
    }

    public override string ToString() => Name;
}

/// <summary>One document's address in a database. Creating one touches nothing.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    internal DocumentReference(DocumentDatabase database, DocumentPath path)
    {
        Database = database;
        Path = path;
    }

    public DocumentDatabase Database { get; }

    public DocumentPath Path { get; }

    public string Id => Path.Id;

    public CollectionReference Parent => new(Database, Path.Collection);

    /// <summary>Reads the document; a missing one gives a snapshot with <see cref="DocumentSnapshot.Exists"/> false.</summary>
    public Task<DocumentSnapshot> GetSnapshotAsync(CancellationToken cancellationToken = default) =>
        Database.GetAsync(Path, cancellationToken);

    /// <summary>Replaces the whole document with <paramref name="data"/> (a dictionary or a record), creating it when missing.</summary>
    public Task SetAsync(object data, CancellationToken cancellationToken = default) =>
        Commit(DocumentWrite.Set(Path, data), cancellationToken);

    /// <summary>Creates the document; fails with <see cref="ErrorKind.AlreadyExists"/> when it exists.</summary>
    public Task CreateAsync(object data, CancellationToken cancellationToken = default) =>
        Commit(DocumentWrite.Create(Path, data), cancellationToken);

    /// <summary>
    /// Changes the named fields (keys are field paths, dots reach into maps) and keeps the
    /// others; fails with <see cref="ErrorKind.NotFound"/> when the document is missing.
    /// </summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> fields, CancellationToken cancellationToken = default) =>
        Commit(DocumentWrite.Update(Path, fields), cancellationToken);

    public Task UpdateAsync(string field, object? value, CancellationToken cancellationToken = default) =>
        UpdateAsync(new Dictionary<string, object?> { [field] = value }, cancellationToken);

    public Task DeleteAsync(CancellationToken cancellationToken = default) =>
        Commit(DocumentWrite.Delete(Path), cancellationToken);

    public bool Equals(DocumentReference? other) =>
        other is not null && ReferenceEquals(Database, other.Database) && Path.Equals(other.Path);

    public override bool Equals(object? obj) => Equals(obj as DocumentReference);

    public override int GetHashCode() => Path.GetHashCode();

    public override string ToString() => Path.ToString();

    private Task<CommitResult> Commit(DocumentWrite write, CancellationToken cancellationToken) =>
        Database.CommitAsync(new CommitRequest([write]), cancellationToken);
}

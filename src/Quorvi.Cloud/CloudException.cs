namespace Quorvi.Cloud;

/// <summary>What went wrong in a cloud call; the one classification every backend reports.</summary>
public enum ErrorKind
{
    /// <summary>The addressed document (or account) does not exist.</summary>
    NotFound,
    /// <summary>A create met a document that already exists.</summary>
    AlreadyExists,
    /// <summary>A path, id, field name or value was refused before anything was touched.</summary>
    InvalidArgument,
    /// <summary>A transaction kept meeting concurrent changes and used up its attempts, or a commit met a conflict.</summary>
    Aborted,
    /// <summary>The backend cannot be reached or its store cannot be opened.</summary>
    Unavailable,
    /// <summary>The caller may not do this.</summary>
    PermissionDenied,
    /// <summary>No account is signed in, or the session is no longer valid.</summary>
    Unauthenticated,
    /// <summary>An account with this e-mail address exists already.</summary>
    EmailAlreadyInUse,
    /// <summary>The password is too short to create an account with.</summary>
    WeakPassword,
    /// <summary>No account has this e-mail address.</summary>
    UserNotFound,
    /// <summary>The account exists but the password does not match.</summary>
    WrongPassword,
    /// <summary>A limit was reached (too many attempts, a document too large).</summary>
    ResourceExhausted,
    /// <summary>A fault inside the backend.</summary>
    Internal,
}

/// <summary>The error every cloud operation throws; <see cref="Kind"/> says why.</summary>
public class CloudException : Exception
{
    public CloudException(ErrorKind kind, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
    }

    public ErrorKind Kind { get; }
}

/// <summary>A field read found the field missing or holding a value of another type.</summary>
public sealed class CloudFieldException : CloudException
{
    public CloudFieldException(string fieldPath, string message)
        : base(ErrorKind.InvalidArgument, message)
    {
        FieldPath = fieldPath;
    }

    /// <summary>The dotted path of the field that could not be read.</summary>
    public string FieldPath { get; }
}

/// <summary>
/// A storage commit found a document at another version than the writer expected. Callers
/// that planned the write from a fresh read may re-read and try again.
/// </summary>
public sealed class StorageConflictException : CloudException
{
    public StorageConflictException(string collection, string id)
        : base(ErrorKind.Aborted, $"Document {collection}/{id} was changed by another writer.")
    {
        Collection = collection;
        Id = id;
    }

    public string Collection { get; }

    public string Id { get; }
}

/// <summary>
/// A document over the stored size limit: a refusal of this write for good, which a server
/// answers as too large (413) rather than as busy (429), so a queue does not retry it.
/// </summary>
public sealed class DocumentTooLargeException(string message) : CloudException(ErrorKind.ResourceExhausted, message);

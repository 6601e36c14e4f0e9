namespace Quorvi.Cloud.Storage;

/// <summary>
/// The write rules every storage engine applies, so the in-memory, SQLite and PostgreSQL engines
/// cannot drift apart: a body where one is written and within <see cref="CloudJson.MaxBodyBytes"/>,
/// one write per document, the expected version, no insert over an existing document and no
/// update of a missing one.
/// </summary>
public static class StorageWriteRules
{
    /// <summary>What can be judged without the stored state; an engine calls it before it touches any.</summary>
    public static void CheckShape(IReadOnlyList<StorageWrite> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var seen = new HashSet<(string, string)>();
        foreach (StorageWrite write in writes)
        {
            if (!seen.Add((write.Collection, write.Id)))
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"A commit may write document {write.Collection}/{write.Id} only once.");
            }

            if (write.Kind is StorageWriteKind.Insert or StorageWriteKind.Update or StorageWriteKind.Upsert)
            {
                if (write.Body is null)
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"A {write.Kind} needs a body.");
                }

                // Chars are a lower bound of UTF-8 bytes and at most a third of them, so most bodies need no count.
                if (write.Body.Length > CloudJson.MaxBodyBytes / 3 && System.Text.Encoding.UTF8.GetByteCount(write.Body) > CloudJson.MaxBodyBytes)
                {
                    throw new DocumentTooLargeException($"Document {write.Collection}/{write.Id} is larger than {CloudJson.MaxBodyBytes} bytes.");
                }
            }
            else if (write.Kind is not (StorageWriteKind.Delete or StorageWriteKind.Verify))
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"Unknown write kind {write.Kind}.");
            }
        }
    }

    /// <summary>Judges one write against its document's version now (0: missing), inside the commit.</summary>
    public static void CheckAgainst(StorageWrite write, long currentVersion)
    {
        if (write.ExpectedVersion is long expected && expected != currentVersion)
        {
            throw new StorageConflictException(write.Collection, write.Id);
        }

        if (write.Kind == StorageWriteKind.Insert && currentVersion != 0)
        {
            throw new CloudException(ErrorKind.AlreadyExists, $"Document {write.Collection}/{write.Id} already exists.");
        }

        if (write.Kind == StorageWriteKind.Update && currentVersion == 0)
        {
            throw new CloudException(ErrorKind.NotFound, $"No document to update: {write.Collection}/{write.Id}.");
        }
    }

    /// <summary>
    /// Runs a plan against the documents read for it and checks its writes: each must name a read
    /// document (so the engine holds it for the commit), and obey the rules above.
    /// </summary>
    public static IReadOnlyList<StorageWrite> Plan(IReadOnlyList<DocumentKey> keys, IReadOnlyList<StoredDocument?> current,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan)
    {
        IReadOnlyList<StorageWrite> writes = plan(current);
        CheckShape(writes);
        foreach (StorageWrite write in writes)
        {
            int at = IndexOf(keys, write.Collection, write.Id);
            if (at < 0)
            {
                throw new ArgumentException($"The write of {write.Collection}/{write.Id} names a document the commit did not read.", nameof(plan));
            }

            CheckAgainst(write, current[at]?.Version ?? 0);
        }

        return writes;
    }

    /// <summary>Where a document is in <paramref name="keys"/>, or -1; commits name few documents.</summary>
    public static int IndexOf(IReadOnlyList<DocumentKey> keys, string collection, string id)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Collection == collection && keys[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}

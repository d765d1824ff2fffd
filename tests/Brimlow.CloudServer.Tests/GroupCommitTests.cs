/*
 * Sends 200 inserts to a fresh database at once, a tenth of which fail on purpose, and then reads
 * back what was stored. Each caller's task must end with its own result or its own exception.
 */
using Brimlow.CloudServer.Storage;

namespace Brimlow.CloudServer.Tests;

/// <summary>SQLite writes sent at once share transactions: each stands or falls alone, and each caller hears
/// of its write only after it is committed.</summary>
public sealed class GroupCommitTests
{
    [Fact]
    public async Task Writes_sent_at_once_commit_together_and_a_failing_one_is_rolled_back_alone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimlow-group-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using (var db = CloudDatabase.Open(new CloudOptions(), folder))
            {
                await db.CreateSchemaAsync(CancellationToken.None);
                // ToList starts all 200 writes before the first is awaited; a lazy sequence would
                // send them one at a time, and again on each pass.
                var writes = Enumerable.Range(0, 200).Select(i => db.WriteAsync(async (c, t) =>
                {
                    await c.ExecAsync(t, "INSERT INTO documents (collection, doc_id, owner_id, fields, updated_at) VALUES ('t', @d, 'o', '{}', 0)",
                        ("@d", "doc" + i));
                    // Fails 7, 17 and so on up to 197, after the insert, so there is a row to roll
                    // back.
                    if (i % 10 == 7)
                        throw new InvalidOperationException("write " + i + " fails after its insert");
                    return i;
                }, CancellationToken.None)).ToList();
                for (var i = 0; i < writes.Count; i++)
                {
                    if (i % 10 == 7)
                        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
                    else
                        Assert.Equal(i, await writes[i]);
                }
                // An answered write is there for any connection; the failed ones left nothing.
                var stored = await db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, "SELECT COUNT(*) FROM documents WHERE collection = 't'")),
                    CancellationToken.None);
                // 200 writes less the 20 that failed. doc17 is one of those, and a query without a
                // row yields null.
                Assert.Equal(180, stored);
                Assert.Null(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM documents WHERE doc_id = 'doc17'"), CancellationToken.None));
            }
        }
        finally
        {
            // The database is disposed by the inner block before its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Checks how BackupInfoJson reads and writes its dictionary of CloudValue fields, and how Archiver
 * treats bad archives and paths. The reading tests start from the complete document that Doc
 * builds and change a few fields in it, so a failure points to the changed field. The time zone
 * test alters the process-wide TZ variable and the cached zone, and the archive test works in its
 * own temporary folder; both clean up in a finally block.
 */
using System.IO.Compression;
using Brimlow.Cloud;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>The summary document read back in the kinds a database may return, and the archive's folder guard.</summary>
public sealed class BackupInfoTests
{
    /// <summary>
    /// Returns a fresh complete document with the given changes applied. A Null value is a marker
    /// that removes the key, so the Null rows in Wrong test a missing field, not a field holding
    /// null.
    /// </summary>
    private static Dictionary<string, CloudValue> Doc(params (string Key, CloudValue Value)[] changes)
    {
        var d = new Dictionary<string, CloudValue>
        {
            ["createDate"] = CloudValue.Of(new DateTimeOffset(2024, 3, 5, 21, 30, 0, TimeSpan.Zero)),
            ["gunsOwn"] = CloudValue.Of(12L),
            ["money"] = CloudValue.Of(1234.5),
            ["fastspins"] = CloudValue.Of(7L),
            ["questsCompleted"] = CloudValue.Of(3L),
            ["casesOpened"] = CloudValue.Of(40L),
            ["playerLevel"] = CloudValue.Of(9L),
        };
        foreach (var (k, v) in changes)
        {
            if (v.Kind == CloudValueKind.Null) d.Remove(k);
            else d[k] = v;
        }
        return d;
    }

    [Fact]
    public void Whole_numbers_as_doubles_and_money_as_an_integer_read_back_as_the_same_values()
    {
        var expected = BackupInfoJson.GetFromDict(Doc());
        Assert.Equal(new DateTime(2024, 3, 5, 21, 30, 0, DateTimeKind.Utc).ToLocalTime(), expected.createDate);
        Assert.Equal(DateTimeKind.Local, expected.createDate.Kind);
        // A database may hand back 12 as 12.0. Every integer field is sent as a double here, and
        // the result must equal the one read from longs.
        var asDoubles = BackupInfoJson.GetFromDict(Doc(("gunsOwn", CloudValue.Of(12.0)), ("fastspins", CloudValue.Of(7.0)),
            ("questsCompleted", CloudValue.Of(3.0)), ("casesOpened", CloudValue.Of(40.0)), ("playerLevel", CloudValue.Of(9.0))));
        Assert.Equal(expected, asDoubles);
        // The default money is 1234.5, so reading 1234 proves that the long was used.
        Assert.Equal(1234f, BackupInfoJson.GetFromDict(Doc(("money", CloudValue.Of(1234L)))).money);

        // and the written form: the date goes as UTC, the round trip gives the same summary
        var dict = expected.GetDict().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 21, 30, 0, TimeSpan.Zero), dict["createDate"].AsTimestamp());
        Assert.Equal(expected, BackupInfoJson.GetFromDict(dict));
    }

    [Fact]
    public void A_backup_made_at_half_past_eleven_in_utc_plus_two_is_stored_as_half_past_nine_utc_and_shown_as_made()
    {
        // On Windows the test returns before it asserts anything.
        if (OperatingSystem.IsWindows()) return; // the zone is switched through TZ
        var old = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Etc/GMT-2"); // POSIX sign: two hours east of UTC
        // TimeZoneInfo keeps the local zone once read; without this call the new TZ value could go
        // unnoticed.
        TimeZoneInfo.ClearCachedData();
        try
        {
            // 23:30 local at two hours east of UTC is 21:30 UTC, the value expected in the stored
            // form.
            var info = new BackupInfoJson { createDate = new DateTime(2024, 3, 5, 23, 30, 0, DateTimeKind.Local) };
            var stored = info.GetDict().Single(p => p.Key == "createDate").Value.AsTimestamp();
            Assert.Equal(new DateTimeOffset(2024, 3, 5, 21, 30, 0, TimeSpan.Zero), stored);
            var back = BackupInfoJson.GetFromDict(Doc(("createDate", CloudValue.Of(stored))));
            Assert.Equal("05 March 2024 23:30", back.createDate.ToString("dd MMMM yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // The variable goes back before the cache is cleared, so the next lookup reads the old
            // zone.
            Environment.SetEnvironmentVariable("TZ", old);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid document: a wrong kind, a missing key, a
    /// fraction where a whole number is needed, NaN, or 2147483648, one more than an int can hold.
    /// </summary>
    public static TheoryData<string, CloudValue> Wrong => new()
    {
        { "createDate", CloudValue.Of("2024-03-05") },
        { "createDate", CloudValue.Null },
        { "gunsOwn", CloudValue.Of(2.5) },
        { "gunsOwn", CloudValue.Of("12") },
        { "fastspins", CloudValue.Of(1L + int.MaxValue) },
        { "money", CloudValue.Of(double.NaN) },
        { "money", CloudValue.Of(true) },
        { "playerLevel", CloudValue.Null },
    };

    [Theory]
    [MemberData(nameof(Wrong))]
    public void A_missing_field_or_one_of_the_wrong_kind_is_refused(string key, CloudValue value)
    {
        Assert.Throws<FormatException>(() => BackupInfoJson.GetFromDict(Doc((key, value))));
    }

    [Fact]
    public void Unpacking_refuses_an_entry_that_climbs_out_of_the_folder_and_keeps_other_files()
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-archiver-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(root, "saves");
        Directory.CreateDirectory(target);
        try
        {
            // This file is not in the archive; it shows that a refused unpacking with overwrite on
            // does not empty the folder.
            File.WriteAllText(Path.Combine(target, "extra.txt"), "kept");
            var zipPath = Path.Combine(root, "a.zip");
            // The archive is completed only when zip is disposed, so this block must end before
            // Decompress opens the file. In Create mode one entry stream must also be closed
            // before the next is opened.
            using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
            {
                using (var s = zip.CreateEntry("player.dat").Open()) s.WriteByte(1);
                // Joined to the target folder, this name would land in root, next to saves, which
                // is where the check below looks for it.
                using (var s = zip.CreateEntry("../outside.dat").Open()) s.WriteByte(2);
            }
            Assert.Throws<IOException>(() => Archiver.Decompress(zipPath, target, overwrite: true));
            Assert.False(File.Exists(Path.Combine(root, "outside.dat")));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "extra.txt")));

            // A target name ending in .tar is refused as a bad argument, and a source archive that
            // does not exist is reported as a missing file.
            Assert.Throws<ArgumentException>(() => Archiver.Compress(target, Path.Combine(root, "a.tar")));
            Assert.Throws<FileNotFoundException>(() => Archiver.Decompress(Path.Combine(root, "none.zip"), target));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

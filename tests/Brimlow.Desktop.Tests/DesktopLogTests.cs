using Brimlow.Desktop.Platform;
using Brimlow.Engine;

namespace Brimlow.Desktop.Tests;

public class DesktopLogTests
{
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-logs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_log_rotates_at_its_bound_and_keeps_a_fixed_number_of_older_files()
    {
        string dir = NewFolder();
        try
        {
            const long bound = 4096;
            using (var sink = new RotatingFileLogSink(dir, bound, keep: 3))
            {
                for (int i = 0; i < 400; i++) sink.Write(LogKind.Info, $"line {i:D4} " + new string('x', 80));
                Assert.True(File.Exists(sink.FilePath));
                for (int n = 1; n <= 3; n++) Assert.True(File.Exists(sink.OlderPath(n)), "no " + sink.OlderPath(n));
                Assert.False(File.Exists(sink.OlderPath(4)));
                Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length <= bound, f + " passed the bound"));
                // the newest line is in the current file, the ones just before it in .1, and the oldest are gone
                Assert.Contains("line 0399", File.ReadAllText(sink.FilePath));
                Assert.DoesNotContain("line 0000", string.Concat(Directory.GetFiles(dir).Select(File.ReadAllText)));
                Assert.Equal(RotatingFileLogSink.RecentCount, sink.Recent().Count);
                Assert.EndsWith("line 0399 " + new string('x', 80), sink.Recent()[^1]);

                sink.Write(LogKind.Error, new string('y', 100_000)); // one huge line is cut, never a file over the bound
                Assert.True(new FileInfo(sink.FilePath).Length <= Math.Max(bound, RotatingFileLogSink.MaxLineChars + 100));
            }
            // a second run appends to the current file and goes on rotating from where it was
            using (var again = new RotatingFileLogSink(dir, bound, keep: 3))
            {
                long before = new FileInfo(again.FilePath).Length;
                again.Write(LogKind.Info, "next run");
                Assert.True(new FileInfo(again.FilePath).Length > before || File.ReadAllText(again.FilePath).Contains("next run"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string, string> Secrets => new()
    {
        { "Sign-in with password=hunter2 for ann", "hunter2" },
        { "POST /auth {\"email\":\"a@b.c\",\"password\":\"p@ss \\\"word\\\"\"}", "p@ss" },
        { "answer {\"accessToken\":\"eyJhbGciOi.abc.def\",\"refresh_token\": \"r-123\"}", "eyJhbGciOi" },
        { "answer {\"accessToken\":\"eyJhbGciOi.abc.def\",\"refresh_token\": \"r-123\"}", "r-123" },
        { "Authorization: Bearer abc.DEF-123_x", "abc.DEF-123_x" },
        { "GET https://ann:s3cret@cloud.example.org/v1/backups", "s3cret" },
        { "callback https://cloud.example.org/cb?state=1&code=4F7-KQ2&x=2", "4F7-KQ2" },
        { "the sign-in code: QX4-77P expires in 5 minutes", "QX4-77P" },
        { "signInCode=QX4-77P", "QX4-77P" },
        { "token=abcdef api_key: K-998877 client_secret=zzz", "abcdef" },
        { "token=abcdef api_key: K-998877 client_secret=zzz", "K-998877" },
        { "token=abcdef api_key: K-998877 client_secret=zzz", "zzz" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void No_secret_reaches_the_log_file_or_a_crash_report(string line, string secret)
    {
        string dir = NewFolder();
        try
        {
            RotatingFileLogSink? file;
            var log = DesktopLog.Create(dir, out file);
            using (file)
            {
                log.Write(LogKind.Warning, line);
                var report = CrashReport.Compose(new InvalidOperationException("failed: " + line), "a test", DateTime.Now, "done", file!.Recent());
                string? path = CrashReport.Write(dir, report, DateTime.Now);
                Assert.NotNull(path);
                Assert.DoesNotContain(secret, File.ReadAllText(file.FilePath));
                Assert.DoesNotContain(secret, File.ReadAllText(path!));
                Assert.Contains(LogRedaction.Mask, File.ReadAllText(path!));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("exit code: 134")]
    [InlineData("Save file `/player.dat` doesn't exist. Init new memory structure")]
    [InlineData("window 1280x720 at (43, 40); work areas 1366x768+0+0")]
    [InlineData("the password field is empty")]
    public void Ordinary_lines_stay_as_they_are(string line) => Assert.Equal(line, LogRedaction.Clean(line));

    [Fact]
    public void A_crash_report_says_what_a_player_can_send_and_the_folder_keeps_the_newest()
    {
        string dir = NewFolder();
        try
        {
            Exception error;
            try { throw new InvalidOperationException("boom"); } catch (Exception e) { error = e; }
            string text = CrashReport.Compose(error, "the frame loop", new DateTime(2026, 5, 1, 10, 0, 0), "done", ["12:00:00.000 I last line before"]);
            foreach (var part in new[] { "version: " + BuildInfo.Version, "os: ", "where: the frame loop", "last save: done", "InvalidOperationException: boom", "at Brimlow.Desktop.Tests", "last line before" })
                Assert.Contains(part, text);
            for (int i = 0; i < CrashReport.Keep + 3; i++) Assert.NotNull(CrashReport.Write(dir, text, new DateTime(2026, 5, 1, 10, 0, 0)));
            Assert.Equal(CrashReport.Keep, Directory.GetFiles(dir, "crash-*.txt").Length);
            Assert.Contains("Your game was saved", CrashReport.PlayerMessage("/x/crash.txt", "done"));
            Assert.Contains("/x/crash.txt", CrashReport.PlayerMessage("/x/crash.txt", "done"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/*
 * Stores one consent status as a small JSON object and reads it back by the name Consent.Name
 * gives it. Failures do not reach the caller as exceptions: Read turns them into Unknown, Write
 * into false.
 */
using System.Text;
using System.Text.Json;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>
/// The player's consent answer, kept in a small preference file of the data folder (not in the save records),
/// written atomically.
/// </summary>
public static class ConsentPreferenceFile
{
    public const string FILE = "ads_consent.json";

    public static string DefaultPath => Path.Combine(GamePaths.DataFolder, FILE);

    public static ConsentStatus Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return ConsentStatus.Unknown;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // A missing property, a value that is not a string or an unmatched name falls through
            // to Unknown. The comparison is exact, including case. A root that is not an object
            // makes TryGetProperty throw, which the catch below turns into Unknown too.
            if (doc.RootElement.TryGetProperty("status", out var v) && v.ValueKind == JsonValueKind.String)
                foreach (var s in Enum.GetValues<ConsentStatus>())
                    if (Consent.Name(s) == v.GetString()) return s;
            Log.InfoAsync("Consent: the stored answer is not readable; the form asks again");
        }
        catch (Exception e) { Log.InfoAsync("Consent: cannot read the stored answer: " + e.Message); }
        return ConsentStatus.Unknown;
    }

    public static bool Write(string path, ConsentStatus status)
    {
        try
        {
            // The path needs a folder part: a bare file name makes this call throw, and Write
            // returns false.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            // The name is put into the JSON unescaped, so Consent.Name must not return quotes or
            // backslashes.
            var bytes = Encoding.UTF8.GetBytes("{\"status\":\"" + Consent.Name(status) + "\"}");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Forces the bytes to disk before the rename, so the final name does not come to
                // point at a half-written file. The block also closes the stream before the move.
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Log.ErrAsync("Consent: cannot store the answer: " + e.Message);
            return false;
        }
    }
}

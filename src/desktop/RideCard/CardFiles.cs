using System.Globalization;
using System.Text;

namespace Tracklayer.Desktop.RideCard;

/// <summary>The files of one saved card: the picture and, beside it under the same name, the ride's recording.</summary>
internal sealed record SavedCard(string Picture, string? Recording);

/// <summary>Why a card was not saved, in words for the player; nothing of it is left behind.</summary>
internal sealed class CardNotSavedException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Saves ride cards into the data folder's screenshots folder, beside the F12 screenshots. A card never replaces a
/// file: a name already taken (by a file, a folder or a link, even one that leads nowhere) gets a number after it,
/// and each file is made only if nothing is there at that very moment. The folder itself must be a real folder: a
/// link there could lead the game to write wherever it points.
/// </summary>
internal static class CardFiles
{
    public const string FolderName = Screenshot.FolderName;
    public const string PictureExtension = ".png";
    public const string RecordingExtension = ".jsonl";

    /// <summary>How many numbered names are tried before giving up: far more cards than anyone saves in one second.</summary>
    public const int MostNames = 1000;

    private const int LongestSlug = 40;

    /// <summary>"ride-03-misty-morning-20261225-153012": the ride's number and level, then when it was saved.</summary>
    public static string BaseName(int rideNumber, string levelName, DateTime savedAt) =>
        string.Create(CultureInfo.InvariantCulture, $"ride-{rideNumber:00}-{Slug(levelName)}-{savedAt:yyyyMMdd-HHmmss}");

    /// <summary>
    /// The name in lower-case letters and digits (of any script: a file name holds them all) with dashes between words;
    /// everything else, separators and dots above all, goes. "level" when nothing is left.
    /// </summary>
    public static string Slug(string name)
    {
        var b = new StringBuilder(Math.Min(name.Length, LongestSlug));
        foreach (var c in name)
        {
            if (b.Length == LongestSlug)
            {
                break;
            }

            if (char.IsLetterOrDigit(c))
            {
                b.Append(char.ToLowerInvariant(c));
            }
            else if (b.Length > 0 && b[^1] != '-')
            {
                b.Append('-');
            }
        }

        var slug = b.ToString().Trim('-');
        return slug.Length == 0 ? "level" : slug;
    }

    /// <summary>
    /// Writes <paramref name="png"/> and, when given, the recording under the first free name from
    /// <paramref name="baseName"/> in <paramref name="dataFolder"/>'s screenshots folder (made if missing).
    /// </summary>
    /// <exception cref="CardNotSavedException">Nothing was saved; the message says where and why.</exception>
    public static SavedCard Save(string dataFolder, string baseName, ReadOnlySpan<byte> png, Action<Stream>? writeRecording)
    {
        var folder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
        PrepareFolder(folder);
        for (var n = 1; n <= MostNames; n++)
        {
            var stem = Path.Combine(folder, n == 1 ? baseName : string.Create(CultureInfo.InvariantCulture, $"{baseName}-{n}"));
            var picture = stem + PictureExtension;
            var recording = writeRecording is null ? null : stem + RecordingExtension;
            if (Taken(picture) || (recording is not null && Taken(recording)))
            {
                continue;
            }

            if (TrySave(picture, recording, png, writeRecording))
            {
                return new SavedCard(picture, recording);
            }
        }

        throw new CardNotSavedException($"the ride card was not saved: every name from '{baseName}' to '{baseName}-{MostNames}' is taken in '{folder}'.");
    }

    private static void PrepareFolder(string folder)
    {
        try
        {
            if (new DirectoryInfo(folder).LinkTarget is not null)
            {
                throw new CardNotSavedException($"the ride card was not saved: '{folder}' is a link; cards go only into a folder of the game's own there.");
            }

            if (File.Exists(folder))
            {
                throw new CardNotSavedException($"the ride card was not saved: '{folder}' is a file, not a folder.");
            }

            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not CardNotSavedException)
        {
            throw new CardNotSavedException($"the ride card was not saved: the folder '{folder}' cannot be made: {e.Message}", e);
        }
    }

    /// <summary>False when another file took one of the names meanwhile; the caller tries the next name.</summary>
    private static bool TrySave(string picture, string? recording, ReadOnlySpan<byte> png, Action<Stream>? writeRecording)
    {
        FileStream? pictureFile = null;
        FileStream? recordingFile = null;
        var made = new List<string>(2);
        var current = picture;
        try
        {
            if ((pictureFile = CreateNew(picture)) is null)
            {
                return false;
            }

            made.Add(picture);
            if (recording is not null)
            {
                current = recording;
                if ((recordingFile = CreateNew(recording)) is null)
                {
                    Remove(made, pictureFile);
                    return false;
                }

                made.Add(recording);
                writeRecording!(recordingFile);
                recordingFile.Flush(flushToDisk: true);
            }

            current = picture;
            pictureFile.Write(png);
            pictureFile.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e)
        {
            // Half a card is no card: whatever stopped it, neither file stays.
            recordingFile?.Dispose();
            Remove(made, pictureFile);
            if (e is IOException or UnauthorizedAccessException)
            {
                throw new CardNotSavedException($"the ride card was not saved: '{current}' cannot be written: {e.Message}", e);
            }

            throw;
        }
        finally
        {
            recordingFile?.Dispose();
            pictureFile?.Dispose();
        }
    }

    /// <summary>The file made new, or null when something is already there; other faults throw.</summary>
    private static FileStream? CreateNew(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (Taken(path))
        {
            return null;
        }
    }

    private static void Remove(List<string> made, FileStream? open)
    {
        open?.Dispose();
        foreach (var path in made)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Half a card is left where it could not be removed; the message that follows says what failed.
            }
        }

        made.Clear();
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}

/*
 * Checks that file identity follows the file itself rather than its path. One temporary file gets
 * a hard link, a symbolic link and a copy, and their identities are compared with the first. The
 * folder is deleted even when a check fails.
 */
using System.Diagnostics;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Engine.Tests.Resources;

public class FileIdentityTests
{
    [Fact]
    public void Two_names_of_one_file_are_one_file_and_a_copy_is_another()
    {
        // On other systems the test returns early and counts as passed without checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("tracklayer-identity-").FullName;
        try
        {
            var file = Path.Combine(folder, "prefs.db");
            File.WriteAllText(file, "saved game");
            var hard = Path.Combine(folder, "hard.db");
            using (var ln = Process.Start("ln", [file, hard]))
            {
                ln.WaitForExit();
                Assert.Equal(0, ln.ExitCode);
            }

            var soft = Path.Combine(folder, "soft.db");
            File.CreateSymbolicLink(soft, file);
            var copy = Path.Combine(folder, "copy.db");
            File.Copy(file, copy);

            // Read after the hard link exists, which is why the link count is 2; the symbolic link
            // adds none, and its identity is that of its target.
            var original = RegularFile.IdentityOf(file)!.Value;
            Assert.NotNull(original.Inode);
            Assert.Equal(2, original.Links);
            Assert.True(original.IsSameFileAs(RegularFile.IdentityOf(hard)!.Value));
            Assert.True(original.IsSameFileAs(RegularFile.IdentityOf(soft)!.Value));
            var copied = RegularFile.IdentityOf(copy)!.Value;
            Assert.False(original.IsSameFileAs(copied));
            Assert.Equal(1, copied.Links);
            // A path with no file gives null rather than an exception.
            Assert.Null(RegularFile.IdentityOf(Path.Combine(folder, "missing.db")));

            // Unknown is never the same, not even as itself.
            var unknown = original with { Inode = null };
            Assert.False(unknown.IsSameFileAs(unknown));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

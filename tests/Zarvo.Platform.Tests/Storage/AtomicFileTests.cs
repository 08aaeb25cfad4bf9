/*
 * Checks how AtomicFile replaces a file and how it recovers when the file turns out damaged. A
 * write keeps the earlier content at PreviousCopyPath; a read hands the bytes to the caller's
 * parser, falls back to that copy when the current file is missing or unusable, and moves damaged
 * files to new names listed in SetAside. The result also tells which copy was used and carries a
 * one-line notice, or null. Tests plant damage with plain File calls, since AtomicFile itself
 * would rotate the copies, and then look at both the result and the files left on disk.
 */
using System.Text;

namespace Zarvo.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-atomic-").FullName;
    private string FilePath => Path.Combine(_dir, "data.txt");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A parser that accepts only "ok:<text>", so a damaged file is easy to make.
    private static string Parse(byte[] bytes)
    {
        // Throwing is how a parser reports damage, and an empty file fails here too. GetString
        // turns bad bytes into replacement characters and keeps a byte-order mark as a character,
        // so rejecting the former and stripping the latter has to happen in AtomicFile.Read before
        // this runs.
        var text = Encoding.UTF8.GetString(bytes);
        if (!text.StartsWith("ok:", StringComparison.Ordinal)) throw new InvalidDataException("expected a line starting with ok:");
        return text[3..];
    }

    [Fact]
    public void WriteReplacesTheFileAndKeepsThePreviousCopy()
    {
        AtomicFile.WriteAllText(FilePath, "ok:one");
        // The first write finds nothing to keep, so a previous copy appears only with the second.
        Assert.False(File.Exists(AtomicFile.PreviousCopyPath(FilePath)));
        AtomicFile.WriteAllText(FilePath, "ok:two");

        Assert.Equal("ok:two", File.ReadAllText(FilePath));
        Assert.Equal("ok:one", File.ReadAllText(AtomicFile.PreviousCopyPath(FilePath)));
        // The temp file is a step on the way and must be gone once the write has returned.
        Assert.False(File.Exists(AtomicFile.TempPath(FilePath)));
        var read = AtomicFile.Read(FilePath, Parse);
        Assert.Equal(("two", StoredCopy.Current, (string?)null), (read.Value, read.Copy, read.Notice));
    }

    [Fact]
    public void WriteCreatesMissingFoldersAndIgnoresALeftoverTempFile()
    {
        var nested = Path.Combine(_dir, "a", "b", "data.txt");
        // The folder has to exist for the leftover to be planted in it. The write must then
        // replace that leftover, not fail on it or append to it.
        Directory.CreateDirectory(Path.GetDirectoryName(nested)!);
        File.WriteAllText(AtomicFile.TempPath(nested), "half a write from a killed run");
        AtomicFile.WriteAllText(nested, "ok:fresh");
        Assert.Equal("fresh", AtomicFile.Read(nested, Parse).Value);
    }

    /// <summary>
    /// A missing current file is no damage: with a good previous copy the value comes back without
    /// a notice. An empty current file is damage. In these rows a notice goes with at least one
    /// file set aside, and both copies can be set aside in one read, leaving no value.
    /// </summary>
    [Theory]
    // current file, previous copy -> value, copy used, files set aside, a notice is logged
    [InlineData(null, null, null, StoredCopy.None, 0, false)]
    [InlineData("ok:new", "ok:old", "new", StoredCopy.Current, 0, false)]
    [InlineData("garbage", "ok:old", "old", StoredCopy.Previous, 1, true)]
    [InlineData("", "ok:old", "old", StoredCopy.Previous, 1, true)]
    [InlineData(null, "ok:old", "old", StoredCopy.Previous, 0, false)]
    [InlineData("garbage", null, null, StoredCopy.None, 1, true)]
    [InlineData("garbage", "also garbage", null, StoredCopy.None, 2, true)]
    [InlineData(null, "garbage", null, StoredCopy.None, 1, true)]
    public void ReadFallsBackAndSetsDamagedFilesAside(string? current, string? previous, string? value, StoredCopy copy, int setAside, bool notice)
    {
        // Null leaves the file missing, while an empty string creates a file of no bytes; the two
        // have different outcomes.
        if (current is not null) File.WriteAllText(FilePath, current);
        if (previous is not null) File.WriteAllText(AtomicFile.PreviousCopyPath(FilePath), previous);

        var read = AtomicFile.Read(FilePath, Parse);

        Assert.Equal(value, read.Value);
        Assert.Equal(copy, read.Copy);
        Assert.Equal(setAside, read.SetAside.Count);
        Assert.Equal(notice, read.Notice is not null);
        // Nothing is ever deleted: every damaged file still exists under its new name, with its bytes.
        var kept = read.SetAside.Select(File.ReadAllText).ToHashSet();
        // An empty current file has no content to look for, so for that row only the count above
        // shows that it was set aside.
        if (current is not null && current != "" && !current.StartsWith("ok:")) Assert.Contains(current, kept);
        if (previous is not null && !previous.StartsWith("ok:")) Assert.Contains(previous, kept);
        if (read.Notice is not null)
        {
            Assert.DoesNotContain('\n', read.Notice);
            Assert.Contains(FilePath, read.Notice);
        }
    }

    [Fact]
    public void DamagedFilesNeverOverwriteEarlierOnes()
    {
        File.WriteAllText(FilePath, "first damage");
        // Reading moves the damaged file away, which frees FilePath for the second one; Single
        // also holds that each read sets aside just its own file.
        var first = AtomicFile.Read(FilePath, Parse).SetAside.Single();
        File.WriteAllText(FilePath, "second damage");
        var second = AtomicFile.Read(FilePath, Parse).SetAside.Single();

        Assert.NotEqual(first, second);
        Assert.Equal("first damage", File.ReadAllText(first));
        Assert.Equal("second damage", File.ReadAllText(second));
    }

    [Fact]
    public void AfterAFallbackTheNextWriteKeepsTheGoodPreviousCopy()
    {
        AtomicFile.WriteAllText(FilePath, "ok:good");
        AtomicFile.WriteAllText(FilePath, "ok:better");
        // At this point the current file is "ok:better" and the previous copy "ok:good". The plain
        // write destroys the better one, so the read can only return "good", and it moves the torn
        // file away.
        File.WriteAllText(FilePath, "torn");
        Assert.Equal("good", AtomicFile.Read(FilePath, Parse).Value);

        // With the torn file gone there is no current file to rotate, so "ok:good" stays as the
        // previous copy. Had the torn file still been in place, this write would have pushed it
        // over the last good content.
        AtomicFile.WriteAllText(FilePath, "ok:after");
        Assert.Equal("after", AtomicFile.Read(FilePath, Parse).Value);
        Assert.Equal("ok:good", File.ReadAllText(AtomicFile.PreviousCopyPath(FilePath)));
    }

    [Theory]
    // what stands where the file should be -> the value read, a word the notice carries
    [InlineData("ok:caf\u00e9 with a byte-order mark", "café", null)]
    [InlineData("bad UTF-8", "old", "not UTF-8")]
    [InlineData("too large", "old", "too large")]
    [InlineData("FIFO", "old", "a FIFO")]
    [InlineData("link to a FIFO", "old", "a FIFO")]
    [InlineData("link to a device", "old", "a character device")]
    public async Task BadBytesAndThingsThatAreNoFileFallBackToThePreviousCopyWithOneLine(string kind, string value, string? notice)
    {
        if (kind.Contains("FIFO") || kind.Contains("device"))
        {
            // Elsewhere these rows pass without checking anything, since mkfifo and /dev/zero
            // cannot be counted on.
            if (!OperatingSystem.IsLinux()) return;
        }
        File.WriteAllText(AtomicFile.PreviousCopyPath(FilePath), "ok:old");
        switch (kind)
        {
            // 0xC3 opens a two-byte sequence, but 0x28 is a plain "(" and cannot continue it. The
            // text still starts with "ok:", so Parse alone would let it through.
            case "bad UTF-8": File.WriteAllBytes(FilePath, [.. "ok:new "u8, 0xC3, 0x28, .. " end"u8]); break;
            case "too large":
                // SetLength reaches one byte past the limit without writing the content, and the
                // using closes the handle before the read.
                using (var big = File.Create(FilePath)) big.SetLength(AtomicFile.MaxSize + 1);
                break;
            case "FIFO": MakeFifo(FilePath); break;
            // FilePath is only the link here, so the kind of thing has to be judged by the link's
            // target.
            case "link to a FIFO": MakeFifo(FilePath + ".pipe"); File.CreateSymbolicLink(FilePath, FilePath + ".pipe"); break;
            // /dev/zero never ends, so a reader that ran until the end of the file would not
            // return.
            case "link to a device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            // The three bytes are the UTF-8 byte-order mark; the descriptive tail of the row's
            // name is cut off, so the file holds "ok:café" after the mark.
            default: File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(kind.Replace(" with a byte-order mark", ""))]); break;
        }

        // A FIFO would keep a plain read waiting for a writer forever.
        var read = await Task.Run(() => AtomicFile.Read(FilePath, Parse)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(value, read.Value);
        // Only the byte-order mark row has no notice: its file is good, so there is no fallback to
        // check.
        if (notice is null)
        {
            Assert.Null(read.Notice);
            return;
        }
        Assert.Equal(StoredCopy.Previous, read.Copy);
        Assert.Contains(notice, read.Notice);
        Assert.DoesNotContain('\n', read.Notice!);
        // Set aside, not deleted; the next save puts a plain file in its place and keeps the good copy.
        Assert.Single(read.SetAside);
        AtomicFile.WriteAllText(FilePath, "ok:next");
        Assert.Equal("next", AtomicFile.Read(FilePath, Parse).Value);
        Assert.Equal("ok:old", File.ReadAllText(AtomicFile.PreviousCopyPath(FilePath)));
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        // The exit code can be read only after the process has ended, and the FIFO must exist
        // before a link to it or a read is tried.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

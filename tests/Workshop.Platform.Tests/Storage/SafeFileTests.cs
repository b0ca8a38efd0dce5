/*
 * Checks what SafeFile agrees to open, read, lock and decode, and that a refusal leaves the disk
 * as it was. The tests put something awkward at a path, often through HostilePaths.Make, call
 * SafeFile and look for telling words in the exception. Calls that could block run inside
 * HostilePaths.WithinAMinute, so a hang becomes a failed test. The last two tests cover strict
 * UTF-8 decoding and the identity of files reached by different names.
 */
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

/// <summary>The one opener every reader and writer of the game goes through.</summary>
public sealed class SafeFileTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // what is at the path -> the words the refusal must contain
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("directory", "a directory")]
    [InlineData("huge", "1100000000 bytes")]
    [InlineData("device", "a character device")]
    public void Reading_refuses_what_is_no_small_regular_file_at_once(string kind, string words)
    {
        // The device case uses the system's own /dev/zero, which yields bytes without end, so
        // reading until the end would never return.
        var path = kind == "device" ? "/dev/zero" : _dir.File("f");
        if (kind != "device") HostilePaths.Make(kind, path, "");

        // The limit is 1 << 20, or 1,048,576 bytes, so the 1,100,000,000-byte file is far over it.
        // Opening a FIFO that has no writer normally blocks, hence the time limit.
        var e = HostilePaths.WithinAMinute(() => Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes(path, 1 << 20)));

        Assert.Contains(words, e.Message, StringComparison.Ordinal);
    }

    // what is at the path -> the words; a link is refused only for the game's own files
    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("directory", "directory")]
    [InlineData("link", "symbolic link")]
    [InlineData("dangling link", "symbolic link")]
    public void Writing_an_own_file_refuses_links_and_non_regular_files_and_leaves_them_untouched(string kind, string words)
    {
        // The target exists in the "link" case alone. A dangling link is made the same way but
        // points at nothing.
        var target = _dir.File("target");
        if (kind == "link") File.WriteAllText(target, "precious");
        var path = _dir.File("own");
        HostilePaths.Make(kind == "dangling link" ? "link" : kind, path, target);

        // Both modes are tried on the same path, so the first refusal must leave it in place for
        // the second.
        foreach (var mode in new[] { FileOpen.Truncate, FileOpen.Keep })
        {
            var e = HostilePaths.WithinAMinute(() => Assert.ThrowsAny<IOException>(() => SafeFile.OpenWrite(path, mode)));
            Assert.Contains(words, e.Message, StringComparison.Ordinal);
        }

        // For a dangling link this shows that the open did not create the target through the link.
        Assert.Equal(kind == "link", File.Exists(target));
        if (kind == "link") Assert.Equal("precious", File.ReadAllText(target));
    }

    [Fact]
    public void A_link_the_player_named_is_followed_and_a_lock_is_exclusive()
    {
        // The target does not exist yet; writing through the link creates it. Byte 65 is "A" in
        // ASCII.
        var target = _dir.File("target");
        File.CreateSymbolicLink(_dir.File("named"), target);
        using (var s = SafeFile.OpenWrite(_dir.File("named"), FileOpen.Truncate, followLinks: true)) s.WriteByte(65);
        Assert.Equal("A", File.ReadAllText(target));

        // Held open until the test ends, so the second open meets a live lock, even though both
        // come from the same process.
        using var first = SafeFile.OpenWrite(_dir.File("lock"), FileOpen.Keep, lockExclusive: true);
        var e = Assert.Throws<IOException>(() => SafeFile.OpenWrite(_dir.File("lock"), FileOpen.Keep, lockExclusive: true));
        Assert.Contains("locked", e.Message, StringComparison.Ordinal);
    }

    // bytes -> the text read, or null for a refusal naming the offset
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { (byte)'{', 0xC3, 0xB1, (byte)'}' }, "{ñ}")]
    [InlineData(new byte[] { (byte)'{', 0xFF, (byte)'}' }, null)]
    [InlineData(new byte[] { (byte)'a', 0xC3 }, null)]
    public void Text_is_strict_utf8_with_an_optional_byte_order_mark(byte[] bytes, string? text)
    {
        if (text is not null)
        {
            Assert.Equal(text, SafeFile.DecodeUtf8(bytes));
            return;
        }
        // Both bad inputs fail at index 1: 0xFF can never occur in UTF-8, and 0xC3 starts a
        // two-byte character whose second byte is missing.
        var e = Assert.Throws<InvalidDataException>(() => SafeFile.DecodeUtf8(bytes));
        Assert.Contains("not UTF-8", e.Message, StringComparison.Ordinal);
        Assert.Contains("offset 1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_names_of_one_file_have_one_identity()
    {
        // Files a and c are both empty, so an identity based on content would wrongly make them
        // equal.
        File.WriteAllText(_dir.File("a"), "");
        File.CreateSymbolicLink(_dir.File("b"), _dir.File("a"));
        File.WriteAllText(_dir.File("c"), "");

        Assert.Equal(SafeFile.Identity(_dir.File("a")), SafeFile.Identity(_dir.File("b")));
        // No folder x is created, yet the path with x/.. in it must give the same identity as the
        // plain one.
        Assert.Equal(SafeFile.Identity(_dir.File("a")), SafeFile.Identity(_dir.File("./x/../a")));
        Assert.NotEqual(SafeFile.Identity(_dir.File("a")), SafeFile.Identity(_dir.File("c")));
        // A missing file gives null and not an exception.
        Assert.Null(SafeFile.Identity(_dir.File("none")));
    }
}

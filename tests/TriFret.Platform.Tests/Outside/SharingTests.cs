/*
 * Tests saving shared pictures as PNG files: the names they get, the text stored in them, and the
 * folder they go to. OnePixelPng builds a small valid picture by hand through Chunk, and
 * TextChunks reads a saved file back chunk by chunk. Both take their checksums from
 * PngWriter.ChunkCrc, which a separate test pins to known values. The folder tests pass in a
 * made-up environment or data directory, so the expected path does not depend on the user's own
 * settings.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using TriFret.Platform.Outside;
using TriFret.Platform.Rendering;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Outside;

public class SharingTests
{
    [Fact]
    public void PicturesAreSavedUnderFreeNamesWithTheMessageAndStillDecode()
    {
        using var dir = new TempFolder();
        var sharing = new PicturesFolderSharing(dir.File("Pictures"));
        var png = OnePixelPng(200, 40, 10);

        using var log = Log.Capture();
        var first = sharing.ShareImage(png, "screenshot", "Este es mi nuevo puntaje", "");
        // The same name again: the first picture must not be overwritten, so this one gets "-2".
        var second = sharing.ShareImage(png, "screenshot", "This is my new score", "Score ✓");

        Assert.Equal(dir.File("Pictures/screenshot.png"), first);
        Assert.Equal(dir.File("Pictures/screenshot-2.png"), second);
        Assert.Equal(second, sharing.LastSavedPath);
        Assert.Equal([$"Saved the shared picture to {first}", $"Saved the shared picture to {second}"], log.Messages);
        // Nothing but the two pictures is in the folder, so no partial or temporary file stays
        // behind.
        Assert.Equal(["screenshot-2.png", "screenshot.png"], Directory.GetFiles(dir.File("Pictures")).Select(Path.GetFileName).Order());

        // The title was empty, so no Title entry is written at all.
        Assert.Equal([("Description", "Este es mi nuevo puntaje")], TextChunks(File.ReadAllBytes(first!)));
        var bytes = File.ReadAllBytes(second!);
        Assert.Equal([("Title", "Score ✓"), ("Description", "This is my new score")], TextChunks(bytes));
        // A decoder that shares no code with the writer reads the file, so the added text has not
        // broken the picture.
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Assert.Equal((1, 1), (image.Width, image.Height));
            var pixel = Raylib_cs.Raylib.GetImageColor(image, 0, 0);
            Assert.Equal((200, 40, 10), (pixel.R, pixel.G, pixel.B));
        }
        finally
        {
            // The pixels live in native memory, which the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Directory parts go, with either kind of slash on any system, and the extension becomes
    /// ".png": "..\\..\\win" gives "win.png". Leading dots are dropped, and a name with nothing
    /// left, such as "..", falls back to "screenshot".
    /// </summary>
    [Theory]
    [InlineData("../../outside", "outside.png")]
    [InlineData("/etc/passwd", "passwd.png")]
    [InlineData("..\\..\\win", "win.png")]
    [InlineData("score.PNG", "score.png")]
    [InlineData("..", "screenshot.png")]
    [InlineData("", "screenshot.png")]
    [InlineData(".hidden", "hidden.png")]
    public void TheFileNameCannotLeaveThePicturesFolder(string fileName, string saved)
    {
        using var dir = new TempFolder();
        var sharing = new PicturesFolderSharing(dir.File("Pictures"));
        Assert.Equal(dir.File("Pictures/" + saved), sharing.ShareImage(OnePixelPng(0, 0, 0), fileName, "m", ""));
    }

    [Fact]
    public void BytesThatAreNotAPngAreRefusedWithAMessage()
    {
        using var dir = new TempFolder();
        var sharing = new PicturesFolderSharing(dir.File("Pictures"));
        using var log = Log.Capture();

        // The text is longer than a PNG signature, so it is refused for its content and not for
        // being too short.
        Assert.Null(sharing.ShareImage("GIF89a not a png at all, long enough"u8.ToArray(), "screenshot", "m", ""));

        Assert.Contains("not a PNG file", Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message, StringComparison.Ordinal);
        // The check comes before the folder is made, so a refused picture leaves no trace on disk.
        Assert.False(Directory.Exists(dir.File("Pictures")));
    }

    /// <summary>
    /// The other tests build and check chunks with this same function, so a wrong sum would agree
    /// with itself there. Only fixed values from outside can show it.
    /// </summary>
    [Fact]
    public void ChunkChecksumsAreTheStandardCrc32()
    {
        // The standard check value, split between type and data as a chunk has them, and a known chunk's.
        Assert.Equal(0xCBF43926u, PngWriter.ChunkCrc("1234"u8, "56789"u8));
        Assert.Equal(0xAE426082u, PngWriter.ChunkCrc("IEND"u8, []));
    }

    /// <summary>
    /// The folder falls back to Pictures under the home directory when the file is absent, has no
    /// pictures entry, gives a relative path or names the home directory itself. The last case puts
    /// the file in the directory that XDG_CONFIG_HOME names, not in ".config" under home.
    /// </summary>
    [Theory]
    [InlineData(null, null, "{home}/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "{home}/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/pictures\"\n", null, "/srv/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", null, "{home}/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", null, "{home}/Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null, "{home}/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Fotos\"", "{config}", "{home}/Fotos")]
    public void ThePicturesFolderComesFromTheUserDirsFileWhenItNamesOne(string? userDirs, string? xdgConfigHome, string expected)
    {
        // The user-dirs file is a Linux desktop convention, so on Windows the cases pass without
        // checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempFolder();
        var home = dir.File("home");
        var config = xdgConfigHome is null ? Path.Combine(home, ".config") : dir.File("config");
        Directory.CreateDirectory(config);
        if (userDirs is not null)
        {
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        }

        // The lookup reads from this dictionary and gives null for other names, so the real user's
        // variables cannot sway the result.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = xdgConfigHome?.Replace("{config}", config, StringComparison.Ordinal) };
        var sharing = new PicturesFolderSharing(environment: name => env.GetValueOrDefault(name));

        Assert.Equal(expected.Replace("{home}", home, StringComparison.Ordinal), sharing.Folder);
    }

    [Fact]
    public void AnEngineWithoutAHostsDataFolderSharesIntoItsScratchFolder()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        var sharing = Assert.IsType<PicturesFolderSharing>(engine.Sharing);
        Assert.True(engine.UsesScratchData);
        Assert.Equal(Path.Combine(engine.App.DataPath, "Pictures"), sharing.Folder);
        // The scratch folder is not inside a TempFolder, so the test removes it itself.
        Directory.Delete(engine.App.DataPath, recursive: true);
    }

    [Fact]
    public void AnEngineGivenADataFolderSharesIntoItNeverIntoTheUsersPictures()
    {
        using var dir = new TempFolder();
        var engine = new Engine { App = new AppServices(new AppServicesOptions { DataDirectory = dir.File("data") }) };
        var sharing = Assert.IsType<PicturesFolderSharing>(engine.Sharing);
        // Giving a data directory is what turns scratch data off, and the pictures follow that
        // directory.
        Assert.False(engine.UsesScratchData);
        Assert.Equal(Path.Combine(dir.File("data"), "Pictures"), sharing.Folder);
    }

    private static byte[] OnePixelPng(byte r, byte g, byte b)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The PNG header takes 13 bytes: width and height in four bytes each, big-endian, then
        // five single bytes. Here those are 8 bits per channel, colour type 2 for plain RGB, and
        // three zeros.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 1);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        // Disposing the compressor writes out the end of its data, so its block must close before
        // pixels is read.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row starts with a filter byte; 0 means the samples after it are stored as they
            // are.
            z.Write([0, r, g, b]);
        }

        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngWriter.ChunkCrc(typeBytes, data));
        output.Write(word);
    }

    /// <summary>The keyword and text of every iTXt chunk, after checking that every chunk's checksum holds.</summary>
    private static List<(string, string)> TextChunks(byte[] png)
    {
        var found = new List<(string, string)>();
        // Starts past the 8-byte signature and moves from chunk to chunk; the step is at the end
        // of the body.
        for (var at = 8; at < png.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            // The stored checksum follows 4 bytes of length, 4 of type and the data, hence at + 8
            // + length.
            Assert.Equal(PngWriter.ChunkCrc(typeAndData[..4], typeAndData[4..]), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            if (typeAndData[..4].SequenceEqual("iTXt"u8))
            {
                var data = typeAndData[4..];
                var nul = data.IndexOf((byte)0);
                // The keyword ends at the first zero byte. The four after it must be zero too:
                // compression flag, compression method, and the ends of an empty language tag and
                // an empty translated keyword. The text therefore starts at nul + 5 and is not
                // compressed.
                Assert.True(data[(nul + 1)..(nul + 5)].SequenceEqual(new byte[4]));
                found.Add((Encoding.Latin1.GetString(data[..nul]), Encoding.UTF8.GetString(data[(nul + 5)..])));
            }

            // Twelve bytes surround the data: length, type and checksum at 4 each. An empty chunk
            // such as IEND therefore moves on by 12, which ends the loop exactly at the file's
            // end.
            at += 12 + length;
        }

        return found;
    }
}

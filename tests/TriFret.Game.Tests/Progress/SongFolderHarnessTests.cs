/*
 * Runs LevelContentManager.load over a copied pair of fixture songs after one deliberate fault,
 * and checks both the log and the resulting catalogue. Each row of Cases carries a damage name,
 * which the theory's switch turns into an edit of song.json or of a file beside it, so rows and
 * switch branches have to change together. The load runs under a captured log; afterwards the
 * outcome, and for a kept song the prefix of the damage name, decide which state of the second
 * song is expected. A separate test loads the built-in songs and expects silence.
 */
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

/// <summary>
/// Song folders of the wrong shape, as a player may drop them in: each case damages a copy of the
/// second fixture song. Whatever the damage, the catalogue loads, the first song is untouched, and
/// exactly one line names the file (or member) and the reason. A damaged optional part (cover,
/// lyrics) or an out-of-range preview start keeps the song without that part or with the value
/// moved; everything else keeps the song out.
/// </summary>
public class SongFolderHarnessTests
{
    /// <summary>
    /// The outcome decides two things: how the log line must begin, and whether the second song may
    /// still be found in the catalogue.
    /// </summary>
    public enum Outcome
    {
        Skipped,
        Kept,
    }

    /// <summary>
    /// Takes the place of the preview file name, turning the preview into an object cut from an
    /// arrangement. The exact text "start": 0 matters, because the bare NaN case searches for it.
    /// </summary>
    private const string Excerpt = "\"arrangement\": \"easy.mid\", \"preview\": {\"start\": 0, \"length\": 20}";

    /// <summary>
    /// Each row is the damage name, the expected outcome and a fragment of the log message. The
    /// name is a key of the switch below, and for kept songs its prefix, "cover" or "lyrics", picks
    /// the final checks, so renaming a row can change what is tested. Fragments are matched as
    /// substrings, which lets a row stop before wording it does not care about.
    /// </summary>
    public static TheoryData<string, Outcome, string> Cases => new()
    {
        // song.json members of the wrong type
        { "title 12", Outcome.Skipped, "\"title\": holds 12, not text" },
        { "id null", Outcome.Skipped, "\"id\": holds null, not text" },
        { "charts a list", Outcome.Skipped, "\"charts\": holds [], not an object" },
        { "costs text", Outcome.Skipped, "\"costs\": holds \"free\", not an object" },
        { "lock_in_ios text", Outcome.Skipped, "\"lock_in_ios\": holds \"true\", not true or false" },
        { "preview a number", Outcome.Skipped, "\"preview\": holds 7, not a file name" },

        // texts longer than any use of them
        { "id 101 characters", Outcome.Skipped, "\"id\": the text is 101 characters long; at most 100 are taken" },
        { "title 100000 characters", Outcome.Skipped, "\"title\": the text is 100000 characters long; at most 200 are taken" },

        // huge numbers
        { "cost 1e400", Outcome.Skipped, "\"costs.easy\": holds 1e400, not a whole number of coins" },
        { "cost 20 digits", Outcome.Skipped, "\"costs.medium\": holds 99999999999999999999, not a whole number of coins" },
        { "play cost -1e400", Outcome.Skipped, "\"play_costs.hard\": holds -1e400, not a whole number of coins" },
        { "preview start 1e400", Outcome.Skipped, "\"preview.start\": holds 1e400, not a number of seconds" },
        { "preview length 1e308", Outcome.Skipped, "\"preview\": the excerpt from 0 s for 1E+308 s must" },
        { "preview start 3600", Outcome.Kept, "\"preview.start\" 3600 s leaves less than the excerpt's 20 s before the end of the arrangement \"easy.mid\"" },
        { "preview start 1e7", Outcome.Kept, "\"preview.start\" 10000000 s leaves less than the excerpt's 20 s before the end" },
        { "preview start 1e12", Outcome.Kept, "\"preview.start\" 1000000000000 s leaves less than the excerpt's 20 s before the end" },

        // NaN-like text, and a bare NaN
        { "preview start \"NaN\"", Outcome.Skipped, "\"preview.start\": holds \"NaN\", not a number of seconds" },
        { "preview length \"Infinity\"", Outcome.Skipped, "\"preview.length\": holds \"Infinity\", not a number of seconds" },
        { "cost \"NaN\"", Outcome.Skipped, "\"costs.easy\": holds \"NaN\", not a whole number of coins" },
        { "bare NaN", Outcome.Skipped, "song.json:" },

        // missing files
        { "audio missing", Outcome.Skipped, "\"audio\": the file \"song.wav\" does not exist" },
        { "preview missing", Outcome.Skipped, "\"preview\": the file \"preview.ogg\" does not exist" },
        { "lyrics missing", Outcome.Skipped, "\"lyrics\": the file \"words.json\" does not exist" },
        { "cover missing", Outcome.Skipped, "\"cover\": the file \"art.png\" does not exist" },

        // a folder in place of a file
        { "audio a folder", Outcome.Skipped, "\"audio\": \"song.wav\" is a directory, not a regular file" },
        { "cover a folder", Outcome.Skipped, "\"cover\": \"art.png\" is a directory, not a regular file" },
        { "lyrics a folder", Outcome.Skipped, "\"lyrics\": \"words.json\" is a directory, not a regular file" },

        // FIFOs: refused without being opened (opening one would block the load)
        { "audio a FIFO", Outcome.Skipped, "\"audio\": \"song.wav\" is a FIFO (named pipe), not a regular file" },
        { "preview a FIFO", Outcome.Skipped, "\"preview\": \"preview.ogg\" is a FIFO (named pipe), not a regular file" },
        { "cover a FIFO", Outcome.Skipped, "\"cover\": \"art.png\" is a FIFO (named pipe), not a regular file" },
        { "lyrics a FIFO", Outcome.Skipped, "\"lyrics\": \"words.json\" is a FIFO (named pipe), not a regular file" },
        { "arrangement a FIFO", Outcome.Skipped, "\"arrangement\": \"song.mid\" is a FIFO (named pipe), not a regular file" },

        // links to /dev/zero, which would stream for ever
        { "audio links to /dev/zero", Outcome.Skipped, "\"audio\": the file name \"song.wav\" passes through a symbolic link" },
        { "cover links to /dev/zero", Outcome.Skipped, "\"cover\": the file name \"art.png\" passes through a symbolic link" },
        { "lyrics links to /dev/zero", Outcome.Skipped, "\"lyrics\": the file name \"words.json\" passes through a symbolic link" },
        { "arrangement links to /dev/zero", Outcome.Skipped, "\"arrangement\": the file name \"song.mid\" passes through a symbolic link" },

        // covers: only the header is read, and a picture too large to decode gives way to a drawn cover
        { "cover 12000 × 12000", Outcome.Kept, "art.png' is 12000 × 12000 pixels, larger than the 4096 × 4096 a picture may be; it shows a drawn cover" },
        { "cover 4096 × 4097", Outcome.Kept, "art.png' is 4096 × 4097 pixels" },
        { "cover not a PNG", Outcome.Kept, "art.png' is not a PNG file; it shows a drawn cover" },
        { "cover file too large", Outcome.Kept, "art.png' is larger than 16 MB, more than a picture may be" },

        // size caps per kind of file
        { "lyrics too large", Outcome.Kept, "\"lyrics\": \"words.json\" is larger than 1 MB, more than a song's lyrics file may be; it plays without karaoke" },
        { "audio too large", Outcome.Skipped, "\"audio\": \"song.wav\" is larger than 384 MB, more than a song's audio file may be" },
        { "preview too large", Outcome.Skipped, "\"preview\": \"preview.ogg\" is larger than 32 MB, more than a song's preview file may be" },
        { "arrangement too large", Outcome.Skipped, "\"arrangement\": the arrangement \"song.mid\" cannot be used: it is larger than the 4 MB" },
        { "arrangement not MIDI", Outcome.Skipped, "\"arrangement\": the arrangement \"song.mid\" cannot be used: not a MIDI file of format 0 or 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASongFolderOfTheWrongShapeCostsOnlyThatSongOrPartWithOneLine(string damage, Outcome outcome, string reason)
    {
        using var dir = new TempDir();
        // The damage goes into a copy, so the shared fixtures stay whole for the other cases.
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var folder = Path.Combine(root, "02-second-song");
        var json = Path.Combine(folder, "song.json");
        string In(string name) => Path.Combine(folder, name);
        void Set(string path, string raw)
        {
            // A member given as raw JSON text, so numbers keep the digits written.
            var doc = (JsonObject)JsonNode.Parse(File.ReadAllText(json));
            var steps = path.Split('.');
            // Walks down to the object that owns the last step. For "costs.easy" it goes through
            // "costs" and then sets "easy"; for "title" there is nothing to walk and the owner is
            // the document itself.
            var owner = steps[..^1].Aggregate((JsonNode)doc, (node, step) => node[step]);
            // The value is parsed, so text needs its own quotes: 12 becomes a number, while "NaN"
            // in quotes becomes a text.
            owner[steps[^1]] = JsonNode.Parse(raw);
            File.WriteAllText(json, doc.ToString());
        }

        // Only points the member at a file name. The caller creates the file afterwards, or leaves
        // it out to get the missing-file cases.
        void Name(string member, string file) => Set(member, $"\"{file}\"");
        // Works on the raw text and changes nothing if the member is spelled or spaced differently
        // in the fixture. It has to run before a Set on "preview.start" or "preview.length",
        // because until then the preview is a plain text without members.
        void Excerpts() => File.WriteAllText(json, File.ReadAllText(json).Replace("\"preview\": \"preview.ogg\"", Excerpt, StringComparison.Ordinal));
        // Deletes the fixture's file first: a directory, FIFO or symbolic link cannot be created
        // at a path that is already taken.
        void Replace(string file, Action<string> make)
        {
            File.Delete(In(file));
            make(In(file));
        }

        switch (damage)
        {
            case "title 12": Set("title", "12"); break;
            // One character past the limit of 100, so the boundary itself is tested.
            case "id 101 characters": Set("id", $"\"{new string('i', 101)}\""); break;
            case "title 100000 characters": Set("title", $"\"{new string('t', 100_000)}\""); break;
            case "id null": Set("id", "null"); break;
            case "charts a list": Set("charts", "[]"); break;
            case "costs text": Set("costs", "\"free\""); break;
            case "lock_in_ios text": Set("lock_in_ios", "\"true\""); break;
            case "preview a number": Set("preview", "7"); break;
            // Valid JSON, but beyond the range of a double, which ends near 1.8e308.
            case "cost 1e400": Set("costs.easy", "1e400"); break;
            // Twenty nines are a whole number, yet more than a 64-bit integer holds (about
            // 9.2e18).
            case "cost 20 digits": Set("costs.medium", "99999999999999999999"); break;
            case "play cost -1e400": Set("play_costs.hard", "-1e400"); break;
            case "preview start 1e400": Excerpts(); Set("preview.start", "1e400"); break;
            // Unlike 1e400 this fits in a double, so it is accepted as a number and has to be
            // refused as an excerpt length, as the expected message shows.
            case "preview length 1e308": Excerpts(); Set("preview.length", "1e308"); break;
            case "preview start 3600": Excerpts(); Set("preview.start", "3600"); break;
            case "preview start 1e7": Excerpts(); Set("preview.start", "1e7"); break;
            case "preview start 1e12": Excerpts(); Set("preview.start", "1e12"); break;
            case "preview start \"NaN\"": Excerpts(); Set("preview.start", "\"NaN\""); break;
            case "preview length \"Infinity\"": Excerpts(); Set("preview.length", "\"Infinity\""); break;
            case "cost \"NaN\"": Set("costs.easy", "\"NaN\""); break;
            // NaN is not JSON, so it is placed by text replacement instead of through Set, which
            // parses its value. Excerpts has to run first to provide the "start": 0 being
            // replaced.
            case "bare NaN": Excerpts(); File.WriteAllText(json, File.ReadAllText(json).Replace("\"start\": 0", "\"start\": NaN", StringComparison.Ordinal)); break;
            case "audio missing": File.Delete(In("song.wav")); break;
            case "preview missing": File.Delete(In("preview.ogg")); break;
            // The fixture's lyrics member is pointed at a name that no file has; nothing is
            // deleted.
            case "lyrics missing": Name("lyrics", "words.json"); break;
            case "cover missing": Name("cover", "art.png"); break;
            case "audio a folder": Replace("song.wav", p => Directory.CreateDirectory(p)); break;
            case "cover a folder": Name("cover", "art.png"); Directory.CreateDirectory(In("art.png")); break;
            case "lyrics a folder": Name("lyrics", "words.json"); Directory.CreateDirectory(In("words.json")); break;
            case "audio a FIFO": Replace("song.wav", MakeFifo); break;
            case "preview a FIFO": Replace("preview.ogg", MakeFifo); break;
            case "cover a FIFO": Name("cover", "art.png"); MakeFifo(In("art.png")); break;
            case "lyrics a FIFO": Name("lyrics", "words.json"); MakeFifo(In("words.json")); break;
            case "arrangement a FIFO": Name("arrangement", "song.mid"); MakeFifo(In("song.mid")); break;
            case "audio links to /dev/zero": Replace("song.wav", p => File.CreateSymbolicLink(p, "/dev/zero")); break;
            case "cover links to /dev/zero": Name("cover", "art.png"); File.CreateSymbolicLink(In("art.png"), "/dev/zero"); break;
            case "lyrics links to /dev/zero": Name("lyrics", "words.json"); File.CreateSymbolicLink(In("words.json"), "/dev/zero"); break;
            case "arrangement links to /dev/zero": Name("arrangement", "song.mid"); File.CreateSymbolicLink(In("song.mid"), "/dev/zero"); break;
            case "cover 12000 × 12000": Name("cover", "art.png"); File.WriteAllBytes(In("art.png"), PngHeader(12000, 12000)); break;
            // The width is exactly at the limit and the height one pixel past it, so a check of
            // only one side, or one that is off by one, would show.
            case "cover 4096 × 4097": Name("cover", "art.png"); File.WriteAllBytes(In("art.png"), PngHeader(4096, 4097)); break;
            case "cover not a PNG": Name("cover", "art.png"); File.WriteAllText(In("art.png"), "a picture, honestly: a lake at dawn"); break;
            // The start is a good header for a 64 × 64 picture, which leaves the byte count, one
            // over the limit, as the reason to refuse it.
            case "cover file too large": Name("cover", "art.png"); Sparse(In("art.png"), SongFolder.max_cover_bytes + 1, PngHeader(64, 64)); break;
            case "lyrics too large": Name("lyrics", "words.json"); Sparse(In("words.json"), SongFolder.max_lyrics_bytes + 1, "{\"lyric\":[]}"u8.ToArray()); break;
            // Begins with the first song's real audio, so the file looks like a WAV and its size
            // is what gets it refused.
            case "audio too large": Replace("song.wav", p => Sparse(p, SongFolder.max_audio_bytes + 1, File.ReadAllBytes(Path.Combine(root, "01-first-song", "song.wav")))); break;
            case "preview too large": Replace("preview.ogg", p => Sparse(p, SongFolder.max_preview_bytes + 1, [])); break;
            // 4 << 20 is 4,194,304, so the file is one byte over 4 MB. It begins with the bytes of
            // a real arrangement, which keeps the size message apart from the "not a MIDI file"
            // one.
            case "arrangement too large": Name("arrangement", "song.mid"); Sparse(In("song.mid"), (4 << 20) + 1, File.ReadAllBytes(In("easy.mid"))); break;
            case "arrangement not MIDI": Name("arrangement", "song.mid"); File.WriteAllText(In("song.mid"), "not MIDI"); break;
            // A row without a branch fails here; otherwise an undamaged folder would be loaded and
            // the failure would point at the log instead.
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        LevelContentManager catalogue;
        // The capture covers only the load, so the later reads of the cover and the lyrics are not
        // part of the one-line rule.
        using (var log = Log.Capture())
        {
            // The cover cache gets its own folder inside the temporary one, so it goes away with
            // the test and no case sees the covers of another.
            catalogue = LevelContentManager.load([root], coverCache: dir.Sub("covers"));
            // Single fails on none as well as on two, so a fault reported twice breaks the test
            // too. Entries below Warning do not count.
            var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(reason, line.Message, StringComparison.Ordinal);
            // The line must begin with the folder's full path, so a player with many songs can
            // tell which one is meant.
            Assert.StartsWith(outcome == Outcome.Skipped ? $"Skipped the song folder {folder}: " : $"The song folder {folder}: ", line.Message, StringComparison.Ordinal);
        }

        var first = catalogue.level_content_array[0];
        Assert.Equal(("first_song", "cover.png"), (first.id, Path.GetFileName(first.sprite_preview_file)));
        Assert.StartsWith("{\"lyric\":[", first.lyrics, StringComparison.Ordinal);
        if (outcome == Outcome.Skipped)
        {
            // The copy holds two songs, so with the second kept out the first stands alone.
            Assert.Single(catalogue.level_content_array);
            return;
        }

        var second = catalogue.find("second_song")!;
        Assert.NotNull(second);
        // Only kept songs get this far. Covers that are missing, folders, FIFOs or links were
        // skipped and returned above, which leaves the four cases where a regular file is not a
        // usable picture.
        if (damage.StartsWith("cover", StringComparison.Ordinal))
        {
            // The drawn cover stands in.
            Assert.Equal((256, 256, false), (second.sprite_preview!.Width, second.sprite_preview.Height, second.sprite_preview.IsMissing));
        }
        else if (damage.StartsWith("lyrics", StringComparison.Ordinal))
        {
            // Empty text, not null, stands for a song without karaoke.
            Assert.Equal("", second.lyrics);
        }
        else
        {
            // easy.mid is shorter than the excerpt: the excerpt starts at the beginning.
            Assert.Equal(new TriFret.Platform.Audio.Synth.RenderSpan(0, 20), second.preview_span);
        }
    }

    [Fact]
    public void TheBuiltInSongsLoadWithoutALine()
    {
        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([TriFret.Game.Tests.Songs.Repo.Songs]);
        // A skipped song would lower this count, while a song kept without one of its parts would
        // show only in the log, so both checks are needed.
        Assert.Equal(TriFret.Game.Songs.Compose.BuiltInSongs.All.Count, catalogue.get_level_amount());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>The first 33 bytes of a PNG: signature and IHDR chunk, all a reader needs for the size.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 4 of chunk length, 4 of chunk type, 13 of data and 4 of checksum
        // make 33. The checksum stays zero.
        var bytes = new byte[33];
        // The last four bytes are the big-endian length of the IHDR data, 13.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        // PNG stores its integers with the high byte first: a width of 12000 (0x2EE0) is written
        // as 00 00 2E E0 at offset 16, and the height follows at offset 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 6 (RGB with alpha); the compression, filter and interlace
        // bytes after them stay 0, which are valid values.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>A file of <paramref name="length"/> bytes that starts with <paramref name="start"/>; the rest is a hole, taking no disk.</summary>
    private static void Sparse(string path, long length, byte[] start)
    {
        using var file = File.Create(path);
        file.Write(start);
        // Extends the file past the bytes written. The length has to be at least that of the
        // start, or the start would be cut.
        file.SetLength(length);
    }

    /// <summary>
    /// Runs the system's mkfifo command, so these cases need a Unix-like system that has it on the
    /// path.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        // A failed command stops the test here; otherwise the case would go on without a FIFO and
        // report a missing file.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

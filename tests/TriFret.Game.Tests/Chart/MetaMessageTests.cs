/*
 * Checks how meta events become MetaMessage values: numeric fields, payloads that are skipped, and
 * text. The first tests load one-track files and look at the clip's message list, where messages
 * stand in file order. The text tests work on a message or a byte array directly, and the last
 * compares the filter with an equivalent regular expression over random payloads.
 */
using System.Text;
using System.Text.RegularExpressions;
using TriFret.Game.Chart;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

public class MetaMessageTests
{
    [Fact]
    public void Numeric_payloads_read_their_fields()
    {
        var clip = Loaded(OneTrack(t => t
            .NoteOn(0, 60, 100)
            .Meta(0, 0x58, 0x04, 0x02, 0x18, 0x08)
            .Meta(0, 0x51, 0x07, 0xA1, 0x20)
            .Meta(0, 0x00, 0x01, 0x02)
            .Meta(0, 0x59, 0xFD, 0x01)
            .Meta(0, 0x54, 0x61, 0x02, 0x03, 0x04, 0x05)
            .Meta(0, 0x20, 0x09)
            .Meta(0, 0x58, 0x06, 0x03, 0x24, 0x08)));
        var m = clip.metaMessages!;
        // The denominator is stored as a power of two: 2 gives 4, and in the last message 3 gives
        // 8.
        Assert.Equal((4, 4, 24, 8), (m[0].Numerator, m[0].Denominator, m[0].MetronomePulse, m[0].ThirtySecondthBeat));
        Assert.Equal(500000, m[1].Tempo);
        // Payload bytes are kept in reverse file order: 07 A1 20 in the file, which is 500,000, is
        // held as 20 A1 07.
        Assert.Equal(new byte[] { 0x20, 0xA1, 0x07 }, m[1].data);
        Assert.Equal(0x0102, m[2].SeqeunceNumber);
        // The sharps or flats byte is signed, so 0xFD is -3, three flats.
        Assert.Equal((-3, 1), (m[3].SharpFlat, m[3].Scale));
        // The first byte holds two fields: 0x61 is binary 011 00001, frame-rate code 3 above the
        // low five bits, which give hour 1.
        Assert.Equal((3, 1, 2, 3, 4, 5), (m[4].FpsCode, m[4].Hours, m[4].Minutes, m[4].Seconds, m[4].Frames, m[4].SubFrames));
        Assert.Equal(9, m[5].ChannelPrefix);
        Assert.Equal((6, 8), (m[6].Numerator, m[6].Denominator));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 128)]
    [InlineData(8, 0)]
    [InlineData(255, 0)]
    public void The_time_signature_denominator_is_a_power_of_two_kept_in_8_bits(byte power, byte expected)
    {
        // 2 to the power 7 is 128 and still fits in a byte; 2 to the power 8 is 256, whose low 8
        // bits are 0.
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).Meta(0, 0x58, 3, power, 24, 8)));
        Assert.Equal(expected, clip.metaMessages![0].Denominator);
    }

    [Theory]
    [InlineData(0x08)]
    [InlineData(0x09)]
    [InlineData(0x21)]
    [InlineData(0x2F)]
    [InlineData(0x7F)]
    [InlineData(0x60)]
    public void Other_types_skip_their_payload(int type)
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).Meta(0, type, 1, 2, 3).NoteOn(5, 61, 100)));
        var message = clip.metaMessages![0];
        Assert.Equal((MetaType)type, message.MetaType);
        Assert.Null(message.data);
        Assert.Throws<InvalidOperationException>(() => message.Text);
        // The note after the meta event is still read, which shows that exactly the 3 payload
        // bytes were skipped. It also shows that type 0x2F, end of track, does not stop reading
        // while the chunk has bytes left.
        Assert.Equal([0x90, 0xFF, 0x90], clip.tracks![0].midiEvents.Select(e => (int)e.Status));
    }

    [Fact]
    public void Every_text_accessor_returns_the_filtered_text()
    {
        // The type is Lyrics, yet each accessor below returns the text, so none of them depends on
        // the type. The accented letters and the zero byte are dropped; tab, carriage return and
        // line feed stay.
        var message = new MetaMessage { metaType = MetaType.Lyrics, data = Encoding.UTF8.GetBytes("Dé-jà\tvu\r\n\0!") };
        string[] texts = [message.Text, message.CopyrightNotice, message.TrackName, message.InstrumentName, message.Lyrics, message.Marker, message.CuePoint];
        Assert.All(texts, t => Assert.Equal("D-j\tvu\r\n!", t));
    }

    [Fact]
    public void The_text_filter_equals_the_regular_expression_on_random_payloads()
    {
        // Keeps tab, line feed, carriage return and the characters from space to tilde. Bytes that
        // are not valid UTF-8 decode to U+FFFD, which this removes as well.
        var filter = new Regex("[^\u0009\u000A\u000D\u0020-\u007E]");
        var random = new Random(7);
        for (var i = 0; i < 5000; i++)
        {
            var payload = new byte[random.Next(0, 24)];
            random.NextBytes(payload);
            // About half the payloads stay raw random bytes, often invalid UTF-8, and lengths run
            // from 0 to 23 so the empty payload is covered.
            if (random.Next(2) == 0)
            {
                // Mostly-printable payloads, with valid multi-byte sequences mixed in.
                payload = Encoding.UTF8.GetBytes(new string(payload.Select(b => (char)(b % 3 == 0 ? 0x20 + (b % 95) : b % 5 == 0 ? 0xE9 : b % 7 == 0 ? 0x1F600 % 0xFFFF : b)).ToArray()));
            }

            Assert.Equal(filter.Replace(Encoding.UTF8.GetString(payload), string.Empty), MetaMessage.FilterText(payload));
        }
    }
}

/*
 * Supplies the data Build turns into the melodic programs: base designs, a reverb send per program
 * and the Programs rows joining name, design and octave. Build walks Programs by index, puts
 * ReverbSends at the same index into the design, and asks FitOf for level, fall and cut-off, where
 * an entry in Fits takes the place of what the design makes. Designs holding the same Tone object
 * share one set of samples. Static fields are set in the order written, so a design must stand
 * above those derived from it by "with", and all of them above Programs.
 */
namespace TriFret.Platform.Audio.Synth;

/// <summary>The instruments and the General MIDI program each of the 128 presets plays.</summary>
internal static partial class GameSoundFont
{
    /// <summary>
    /// SustainDb of 100 or more marks a sound that dies away. Decay is then the seconds a 100 dB
    /// fall takes at key 60, and KeyDecay lengthens it by that many cents for each key below. At
    /// key 36 this gives 11 * 2^(20 * 24 / 1200), about 14.5 s, so DesignFit returns a drop of 6.9
    /// dB against 9.1 dB at key 60, and Envelope turns the drop back into the same time. For a
    /// program with an entry in Fits, the drop comes from there and changing Decay here has no
    /// effect.
    /// </summary>
    private static readonly SoundDesign GrandPiano = new() { Name = "Grand Piano", Tone = Tones.Piano, Attack = 0.002, Decay = 11, SustainDb = 100, Release = 0.35, KeyDecay = 20 };
    /// <summary>
    /// FilterHz 0 becomes 20000 in DesignFit, which is above Fit.OpenHz, so Envelope leaves the
    /// filter open. Atten counts centibels: 10 is 1 dB quieter. The tone is still the grand's, so
    /// no new samples are made.
    /// </summary>
    private static readonly SoundDesign BrightPiano = GrandPiano with { Name = "Bright Piano", FilterHz = 0, Atten = 10 };
    /// <summary>
    /// Any Detune other than 0 makes Zones write two layers per root, here 12 cents flat and 12
    /// sharp, whose 24 cents apart give the beating. Spread pans them to opposite sides, and each
    /// layer is turned down 3 dB to make up for there being two.
    /// </summary>
    private static readonly SoundDesign HonkyTonk = GrandPiano with { Name = "Honky-tonk", Detune = 12, Spread = 200 };
    /// <summary>
    /// Chorus is a send in tenths of a percent, like the reverb sends, so 450 is 45 %.
    /// </summary>
    private static readonly SoundDesign EPiano = new() { Name = "E.Piano", Tone = Tones.Tine, Attack = 0.002, Decay = 8, SustainDb = 100, Release = 0.4, KeyDecay = 15, Chorus = 450 };
    /// <summary>
    /// KeyDecay 25 moves the decay by half an octave of time over two octaves of keys: about 7.1 s
    /// at key 36, 5 s at key 60 and 3.5 s at key 84.
    /// </summary>
    private static readonly SoundDesign Harpsichord = new() { Name = "Harpsichord", Tone = Tones.Harpsi, Attack = 0.001, Decay = 5, SustainDb = 100, Release = 0.25, KeyDecay = 25, Atten = 20 };
    /// <summary>
    /// Keeps the harpsichord's KeyDecay and Atten. The Clavinet row in Programs swaps in its own
    /// tone and opens the filter again.
    /// </summary>
    private static readonly SoundDesign Clav = Harpsichord with { Name = "Clavinet", Decay = 2, Release = 0.08, FilterHz = 4000 };
    private static readonly SoundDesign MalletKeys = new() { Name = "Mallets", Tone = Tones.Mallet, Attack = 0.001, Decay = 2.5, SustainDb = 100, Release = 0.3, KeyDecay = 25 };
    /// <summary>
    /// VibratoCents 0 makes Envelope leave out the vibrato generators altogether; the movement in
    /// the sound comes from the chorus send.
    /// </summary>
    private static readonly SoundDesign Vibes = MalletKeys with { Name = "Vibes", Decay = 5, VibratoCents = 0, Release = 0.6, Chorus = 350 };
    private static readonly SoundDesign Bells = new() { Name = "Bells", Tone = Tones.Bell, Attack = 0.001, Decay = 6, SustainDb = 100, Release = 0.8, KeyDecay = 15, Chorus = 250, Atten = 20 };
    /// <summary>
    /// Held rather than struck: no Decay or SustainDb is set here, so the defaults of SoundDesign
    /// apply. The Percussive Organ row adds both to get its onset.
    /// </summary>
    private static readonly SoundDesign Drawbar = new() { Name = "Organ", Tone = Tones.Organ, Attack = 0.006, Release = 0.08, Chorus = 600, Atten = 40 };
    private static readonly SoundDesign ChurchOrgan = Drawbar with { Name = "Church Organ", Attack = 0.08, Release = 0.6, Chorus = 600 };
    private static readonly SoundDesign ReedOrgan = new() { Name = "Reed Organ", Tone = Tones.Reed, Attack = 0.03, Release = 0.12, Detune = 8, Spread = 300, Atten = 40 };
    /// <summary>
    /// With Detune 0 there is a single layer, so the inherited Spread is not used and the 3 dB cut
    /// per layer goes too.
    /// </summary>
    private static readonly SoundDesign Harmonica = ReedOrgan with { Name = "Harmonica", Detune = 0, VibratoCents = 12, Atten = 30 };
    private static readonly SoundDesign NylonGuitar = new() { Name = "Nylon Guitar", Tone = Tones.Nylon, Attack = 0.001, Decay = 5, SustainDb = 100, Release = 0.3, KeyDecay = 30 };
    /// <summary>
    /// Also the base of the clean and muted guitars and of the Dulcimer, Banjo and Shamisen rows,
    /// so a change here reaches those that do not override it.
    /// </summary>
    private static readonly SoundDesign SteelGuitar = new() { Name = "Steel Guitar", Tone = Tones.Steel, Attack = 0.001, Decay = 5, SustainDb = 100, Release = 0.3, KeyDecay = 30, Atten = 10 };
    private static readonly SoundDesign CleanGuitar = SteelGuitar with { Name = "Clean Guitar", Decay = 6, Chorus = 550 };
    /// <summary>
    /// A decay of 0.5 s makes DesignFit return a drop of 200 dB at key 60, which Envelope turns
    /// back into 0.5 s. Atten 0 takes back the steel guitar's 1 dB.
    /// </summary>
    private static readonly SoundDesign MutedGuitar = SteelGuitar with { Name = "Muted Guitar", Decay = 0.5, Release = 0.08, FilterHz = 5000, Atten = 0 };
    /// <summary>
    /// SustainDb below 100 makes a held sound: it settles 12 dB under its onset. Decay is still the
    /// time for a full 100 dB, so at 5 s the 12 dB are reached after about 0.6 s.
    /// </summary>
    private static readonly SoundDesign DriveGuitar = new() { Name = "Overdrive", Tone = Tones.Driven, Attack = 0.003, Decay = 5, SustainDb = 12, Release = 0.15, FilterHz = 5000, Chorus = 400, Atten = 40 };
    private static readonly SoundDesign FingerBass = new() { Name = "Finger Bass", Tone = Tones.Bass, Attack = 0.002, Decay = 6, SustainDb = 100, Release = 0.15, KeyDecay = 20 };
    private static readonly SoundDesign PickBass = new() { Name = "Pick Bass", Tone = Tones.BrightBass, Attack = 0.001, Decay = 4, SustainDb = 100, Release = 0.12, KeyDecay = 20, Atten = 10 };
    private static readonly SoundDesign Fretless = FingerBass with { Name = "Fretless", Attack = 0.02, VibratoCents = 8 };
    /// <summary>
    /// The filter envelope opens the cut-off by 3600 cents, three octaves, so from 500 Hz it peaks
    /// at 4000 Hz and then closes. FilterQ is only written when the cut-off lies below Fit.OpenHz.
    /// </summary>
    private static readonly SoundDesign SynthBass = new() { Name = "Synth Bass", Tone = Tones.Saw, Attack = 0.002, Decay = 3, SustainDb = 6, Release = 0.12, FilterHz = 500, FilterQ = 60, FilterEnvCents = 3600, FilterDecay = 0.35, Atten = 30 };
    private static readonly SoundDesign Strings = new() { Name = "Strings", Tone = Tones.Bowed, Attack = 0.15, Release = 0.35, VibratoCents = 12, Detune = 7, Spread = 300, Atten = 40 };
    /// <summary>
    /// Detune 2 is small but not 0, so both layers stay, 4 cents apart: a slow beat of about 1 Hz
    /// at A4 instead of a section's shimmer.
    /// </summary>
    private static readonly SoundDesign SoloString = Strings with { Name = "Solo String", Attack = 0.08, Detune = 2, Spread = 150, Atten = 30 };
    /// <summary>
    /// SustainDb 100 turns the held strings into a sound that dies away. The two detuned layers are
    /// kept.
    /// </summary>
    private static readonly SoundDesign Pizzicato = Strings with { Name = "Pizzicato", Attack = 0.002, Decay = 0.6, SustainDb = 100, Release = 0.2, VibratoCents = 0, Atten = 20 };
    private static readonly SoundDesign Harp = NylonGuitar with { Name = "Harp", Decay = 8, Release = 1.0, Chorus = 200 };
    /// <summary>
    /// Atten 60 and the 3 dB taken off each of the two layers put a layer 9 dB down before any
    /// fitted level.
    /// </summary>
    private static readonly SoundDesign SynthStrings = new() { Name = "Synth Strings", Tone = Tones.Saw, Attack = 0.2, Release = 0.5, FilterHz = 3000, Detune = 10, Spread = 450, Chorus = 400, Atten = 60 };
    private static readonly SoundDesign Voices = new() { Name = "Choir", Tone = Tones.Choir, Attack = 0.2, Release = 0.5, VibratoCents = 15, VibratoHz = 5, Detune = 10, Spread = 350, Atten = 30 };
    /// <summary>
    /// The cut-off rises two octaves, from 900 to 3600 Hz, in 0.04 s. FilterSustain 0.6 keeps 60 %
    /// of that rise, 1440 cents, so a held note rests near 2070 Hz; Envelope writes it as 400, the
    /// tenths of a percent lost from the peak.
    /// </summary>
    private static readonly SoundDesign Brass = new() { Name = "Brass", Tone = Tones.Horn, Attack = 0.03, Release = 0.15, FilterHz = 900, FilterEnvCents = 2400, FilterAttack = 0.04, FilterDecay = 0.3, FilterSustain = 0.6, VibratoCents = 8, VibratoDelay = 0.4, Chorus = 250, Atten = 10 };
    /// <summary>
    /// Opens by one octave only, to 1200 Hz, and with the inherited FilterSustain rests near 910
    /// Hz.
    /// </summary>
    private static readonly SoundDesign SoftBrass = Brass with { Name = "French Horn", FilterHz = 600, FilterEnvCents = 1200, Attack = 0.06 };
    private static readonly SoundDesign SynthBrass = Brass with { Name = "Synth Brass", Tone = Tones.Saw, FilterHz = 700, FilterEnvCents = 3600, FilterQ = 40, Chorus = 500, Atten = 30 };
    /// <summary>
    /// Shared unchanged by all four saxophone programs, so apart from their names only their fitted
    /// settings can set them apart.
    /// </summary>
    private static readonly SoundDesign SaxDesign = new() { Name = "Sax", Tone = Tones.Sax, Attack = 0.025, Release = 0.12, VibratoCents = 10, VibratoDelay = 0.35, Atten = 30 };
    private static readonly SoundDesign Clarinet = new() { Name = "Clarinet", Tone = Tones.Woodwind, Attack = 0.03, Release = 0.1, VibratoCents = 6, Atten = 30 };
    private static readonly SoundDesign FluteDesign = new() { Name = "Flute", Tone = Tones.Flute, Attack = 0.05, Release = 0.12, VibratoCents = 12, VibratoHz = 5, Atten = 20 };
    private static readonly SoundDesign SquareLead = new() { Name = "Square Lead", Tone = Tones.Square, Attack = 0.004, Release = 0.1, Chorus = 400, Atten = 40 };
    private static readonly SoundDesign SawLead = new() { Name = "Saw Lead", Tone = Tones.Saw, Attack = 0.004, Release = 0.12, FilterHz = 4500, Chorus = 450, VibratoCents = 6, Atten = 40 };
    /// <summary>
    /// VibratoHz 0.4 is one cycle in 2.5 s, a slow drift in pitch rather than a vibrato, and it
    /// starts without delay.
    /// </summary>
    private static readonly SoundDesign WarmPad = new() { Name = "Warm Pad", Tone = Tones.Soft, Attack = 0.6, Release = 1.2, Detune = 12, Spread = 400, VibratoCents = 4, VibratoHz = 0.4, VibratoDelay = 0, Chorus = 500, Atten = 30 };
    /// <summary>
    /// The sweep is the filter's: from 400 to 800 Hz over 1.5 s, then back to half the rise, about
    /// 566 Hz. FilterDecay is the time for a full fall, so that half takes 1.5 s.
    /// </summary>
    private static readonly SoundDesign SweepPad = new() { Name = "Sweep Pad", Tone = Tones.Saw, Attack = 0.01, Release = 1.5, FilterHz = 400, FilterEnvCents = 1200, FilterAttack = 1.5, FilterDecay = 3, FilterSustain = 0.5, Detune = 12, Spread = 400, Chorus = 500, Atten = 60 };
    /// <summary>
    /// Takes SustainDb 100 from Bells, so this pad dies away while the key is held, and its length
    /// comes from the slow decay and the 2 s release.
    /// </summary>
    private static readonly SoundDesign CrystalPad = Bells with { Name = "Crystal", Tone = Tones.Glock, Release = 2.0, Chorus = 500, Detune = 6, Spread = 500 };
    /// <summary>
    /// SustainDb 6 makes the crystal sound hold, 6 dB under its onset. DesignFit then returns
    /// SustainDb for every key, so the inherited KeyDecay plays no part.
    /// </summary>
    private static readonly SoundDesign GlassPad = CrystalPad with { Name = "Glass Pad", Attack = 0.01, Decay = 1, SustainDb = 6 };
    private static readonly SoundDesign Drums = new() { Name = "Pitched Drum", Tone = Tones.Skin, Attack = 0.001, Decay = 2.5, SustainDb = 100, Release = 0.6, KeyDecay = 10, Atten = 10 };
    private static readonly SoundDesign SteelDrum = new() { Name = "Steel Drum", Tone = Tones.Pan, Attack = 0.001, Decay = 2.5, SustainDb = 100, Release = 0.4, KeyDecay = 15, Atten = 20 };
    private static readonly SoundDesign SitarDesign = new() { Name = "Sitar", Tone = Tones.Sitar, Attack = 0.001, Decay = 6, SustainDb = 100, Release = 0.4, KeyDecay = 20, Atten = 40 };
    /// <summary>
    /// Both layers play the same noise sample, 80 cents apart and so at different speeds, which
    /// keeps them from running in step.
    /// </summary>
    private static readonly SoundDesign Noise = new() { Name = "Noise", Tone = Tones.Air, Attack = 0.4, Release = 1.0, Detune = 40, Spread = 600, Atten = 60 };
    /// <summary>
    /// Hold keeps the full level for 50 ms before the decay starts; Envelope writes it only when it
    /// is above 0.
    /// </summary>
    private static readonly SoundDesign NoiseHit = Noise with { Name = "Noise Hit", Tone = Tones.Blast, Attack = 0.001, Hold = 0.05, Decay = 0.8, SustainDb = 100, Release = 0.3 };
    private static readonly SoundDesign BreathHit = Noise with { Name = "Breath", Attack = 0.005, Decay = 0.5, SustainDb = 100, Release = 0.2 };
    private static readonly SoundDesign Flageolet = new() { Name = "Harmonics", Tone = Tones.Flageolet, Attack = 0.002, Decay = 1.5, SustainDb = 8, Release = 0.4 };
    /// <summary>
    /// Detune 3 gives the flute's single layer a second one, 6 cents away, for a slow beat; the
    /// vibrato is inherited.
    /// </summary>
    private static readonly SoundDesign ShakuDesign = FluteDesign with { Name = "Shakuhachi", Tone = Tones.Shaku, Detune = 3, Spread = 100 };

    /// <summary>
    /// Each program's reverb send in tenths of a percent, set as a General MIDI reference font sets
    /// them: most near 10 %, basses drier, strings, winds, choirs and pads wetter. A few struck sounds
    /// (muted guitar, timpani, agogo, taiko, melodic tom) send less: their tails outlasted the
    /// reference's. The steel guitar sends more, for the body its lowest notes lack.
    /// </summary>
    private static readonly int[] ReverbSends =
    [
        100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100,
        160, 100, 100, 200, 100, 100, 100, 0, 100, 200, 30, 100, 30, 100, 100, 100,
        40, 20, 20, 20, 20, 20, 10, 10, 150, 150, 150, 150, 70, 50, 100, 150,
        70, 70, 110, 110, 150, 150, 180, 150, 150, 150, 150, 150, 200, 300, 100, 100,
        100, 100, 100, 100, 150, 150, 150, 150, 150, 150, 150, 150, 50, 100, 80, 100,
        100, 100, 220, 150, 100, 100, 170, 100, 250, 300, 200, 200, 100, 230, 250, 100,
        300, 200, 200, 200, 200, 140, 150, 200, 130, 100, 100, 100, 100, 150, 180, 100,
        120, 30, 100, 100, 10, 35, 100, 100, 100, 70, 60, 70, 140, 0, 0, 100,
    ];

    /// <summary>Name, instrument and octave shift of each program, in program order.</summary>
    private static readonly (string Name, SoundDesign Design, int Octave)[] Programs =
    [
        ("Grand Piano", GrandPiano, 0), ("Bright Piano", BrightPiano, 0), ("Electric Grand", BrightPiano, 0), ("Honky-tonk Piano", HonkyTonk, 0),
        ("Electric Piano 1", EPiano, 0), ("Electric Piano 2", EPiano with { Name = "E.Piano 2", Chorus = 600, Detune = 7 }, 0), ("Harpsichord", Harpsichord with { Tone = Tones.Harpsi2 }, 0), ("Clavinet", Clav with { Tone = Tones.Clav, FilterHz = 0 }, 0),
        ("Celesta", Bells, 0), ("Glockenspiel", Bells with { Tone = Tones.Glock }, 1), ("Music Box", Bells with { Tone = Tones.Glock, Hold = 0.08 }, 1), ("Vibraphone", Vibes, 0),
        ("Marimba", MalletKeys with { Name = "Marimba", Tone = Tones.Marimba, Hold = 0.03 }, 0), ("Xylophone", MalletKeys with { Name = "Xylophone", Decay = 1.2 }, 1), ("Tubular Bells", Bells with { Tone = Tones.Glock }, 0), ("Dulcimer", SteelGuitar, 0),
        ("Drawbar Organ", Drawbar with { Tone = Tones.DrawbarOrgan }, 0), ("Percussive Organ", Drawbar with { Name = "Perc Organ", Decay = 0.8, SustainDb = 8 }, 0), ("Rock Organ", Drawbar with { Name = "Rock Organ", Chorus = 700 }, 0), ("Church Organ", ChurchOrgan with { Tone = Tones.Pipe }, 0),
        ("Reed Organ", ReedOrgan, 0), ("Accordion", ReedOrgan, 0), ("Harmonica", Harmonica, 0), ("Tango Accordion", ReedOrgan, 0),
        ("Nylon Guitar", NylonGuitar with { Tone = Tones.Nylon2, Hold = 0.03 }, 0), ("Steel Guitar", SteelGuitar, 0), ("Jazz Guitar", NylonGuitar with { Name = "Jazz Guitar", Tone = Tones.Koto, Hold = 0.06, Detune = 3, Spread = 100, Decay = 4 }, 0), ("Clean Guitar", CleanGuitar with { Tone = Tones.CleanSteel }, 0),
        ("Muted Guitar", MutedGuitar with { Tone = Tones.Muted, FilterHz = 0 }, 0), ("Overdrive Guitar", DriveGuitar, 0), ("Distortion Guitar", DriveGuitar with { Name = "Distortion", FilterHz = 7000 }, 0), ("Guitar Harmonics", Flageolet, 0),
        ("Acoustic Bass", FingerBass, 0), ("Finger Bass", FingerBass, 0), ("Pick Bass", PickBass, 0), ("Fretless Bass", Fretless, 0),
        ("Slap Bass 1", PickBass, 0), ("Slap Bass 2", PickBass with { Name = "Slap Bass", Tone = Tones.Slap }, 0), ("Synth Bass 1", SynthBass with { Tone = Tones.BassSaw }, 0), ("Synth Bass 2", SynthBass with { Name = "Synth Bass 2", Tone = Tones.RoundSquare, FilterHz = 0, FilterEnvCents = 1200 }, 0),
        ("Violin", SoloString, 0), ("Viola", SoloString, 0), ("Cello", SoloString, 0), ("Contrabass", SoloString, 0),
        ("Tremolo Strings", Strings, 0), ("Pizzicato Strings", Pizzicato, 0), ("Harp", Harp with { Tone = Tones.Nylon2 }, 0), ("Timpani", Drums, 0),
        ("Strings", Strings, 0), ("Slow Strings", Strings with { Name = "Slow Strings", Attack = 0.5, Release = 0.8 }, 0), ("Synth Strings 1", SynthStrings, 0), ("Synth Strings 2", SynthStrings, 0),
        ("Choir Aahs", Voices, 0), ("Voice Oohs", Voices with { Name = "Oohs", Tone = Tones.Flute, Atten = 20 }, 0), ("Synth Voice", Voices, 0), ("Orchestra Hit", Brass with { Name = "Orchestra Hit", Tone = Tones.Saw, FilterEnvCents = 600, Decay = 0.4, SustainDb = 100, Release = 0.3 }, 0),
        ("Trumpet", Brass, 0), ("Trombone", Brass, 0), ("Tuba", SoftBrass with { Name = "Tuba", Tone = Tones.Tuba, FilterHz = 0, FilterEnvCents = 0 }, 0), ("Muted Trumpet", Brass with { Name = "Muted Trumpet", Tone = Tones.MuteHorn, FilterHz = 0, FilterEnvCents = 0 }, 0),
        ("French Horn", SoftBrass, 0), ("Brass Section", Brass, 0), ("Synth Brass 1", SynthBrass, 0), ("Synth Brass 2", SynthBrass with { FilterEnvCents = 1200 }, 0),
        ("Soprano Sax", SaxDesign, 0), ("Alto Sax", SaxDesign, 0), ("Tenor Sax", SaxDesign, 0), ("Baritone Sax", SaxDesign, 0),
        ("Oboe", Clarinet with { Name = "Oboe", Tone = Tones.Reed }, 0), ("English Horn", Clarinet with { Name = "English Horn", Tone = Tones.Reed }, 0), ("Bassoon", Clarinet with { Name = "Bassoon", Tone = Tones.Reed }, 0), ("Clarinet", Clarinet, 0),
        ("Piccolo", FluteDesign, 0), ("Flute", FluteDesign, 0), ("Recorder", FluteDesign, 0), ("Pan Flute", FluteDesign, 0),
        ("Blown Bottle", FluteDesign, 0), ("Shakuhachi", ShakuDesign, 0), ("Whistle", ShakuDesign, 0), ("Ocarina", FluteDesign, 0),
        ("Square Lead", SquareLead, 0), ("Saw Lead", SawLead, 0), ("Calliope Lead", FluteDesign, 0), ("Chiff Lead", FluteDesign, 0),
        ("Charang Lead", DriveGuitar, 0), ("Voice Lead", Voices with { Tone = Tones.Vox }, 0), ("Fifths Lead", SawLead, 0), ("Bass and Lead", SawLead, 0),
        ("New Age Pad", CrystalPad, 0), ("Warm Pad", WarmPad, 0), ("Polysynth Pad", SynthStrings, 0), ("Choir Pad", Voices, 0),
        ("Bowed Pad", Strings with { Name = "Bowed Pad", Attack = 0.01, Decay = 1, SustainDb = 6, Release = 1.2 }, 0), ("Metallic Pad", GlassPad, 0), ("Halo Pad", Voices with { Name = "Halo", Tone = Tones.Halo, Attack = 0.01, Release = 1.5 }, 0), ("Sweep Pad", SweepPad, 0),
        ("Rain", CrystalPad, 0), ("Soundtrack", SweepPad, 0), ("Crystal", CrystalPad, 0), ("Atmosphere", CleanGuitar with { Name = "Atmosphere", Tone = Tones.Nylon2, Decay = 1.5, SustainDb = 6, Release = 1.5 }, 0),
        ("Brightness", GlassPad, 0), ("Goblins", SweepPad, 0), ("Echoes", GlassPad, 0), ("Sci-fi", SweepPad, 0),
        ("Sitar", SitarDesign, 0), ("Banjo", SteelGuitar with { Name = "Banjo", Tone = Tones.Harpsi2, Decay = 2 }, 0), ("Shamisen", SteelGuitar with { Name = "Shamisen", Decay = 1.5 }, 0), ("Koto", NylonGuitar with { Tone = Tones.Koto, Hold = 0.03 }, 0),
        ("Kalimba", MalletKeys with { Name = "Kalimba", Tone = Tones.Glock }, 0), ("Bagpipe", ReedOrgan, 0), ("Fiddle", SoloString, 0), ("Shanai", Clarinet with { Name = "Shanai", Tone = Tones.Reed }, 0),
        ("Tinkle Bell", Bells, 0), ("Agogo", SteelDrum with { Name = "Agogo", Tone = Tones.Agogo }, 1), ("Steel Drums", SteelDrum with { Tone = Tones.SteelPan }, 0), ("Woodblock", MalletKeys with { Name = "Woodblock", Tone = Tones.Block, Decay = 0.3 }, 1),
        ("Taiko Drum", Drums with { Tone = Tones.Taiko }, -1), ("Melodic Tom", Drums with { Tone = Tones.SynthDrum }, 0), ("Synth Drum", Drums with { Tone = Tones.SynthDrum, Hold = 0.1 }, 0), ("Reverse Cymbal", Noise with { Name = "Reverse Cymbal", Attack = 0.01, Release = 0.1 }, 0),
        ("Guitar Fret Noise", MutedGuitar, 0), ("Breath Noise", BreathHit, 0), ("Seashore", Noise, 0), ("Bird Tweet", FluteDesign with { Name = "Bird", VibratoCents = 200, VibratoHz = 12, VibratoDelay = 0 }, 2),
        ("Telephone Ring", SquareLead, 2), ("Helicopter", Noise, 0), ("Applause", Noise, 0), ("Gunshot", NoiseHit, 0),
    ];
}

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// The game's own General MIDI SoundFont, made from code: every one of the 128 programs on bank 0
/// and a drum kit on bank 128. The samples are synthesized (<see cref="ToneMaker"/>) the same way
/// every time, so the file is built once into a cache folder and can be deleted freely.
/// </summary>
internal static partial class GameSoundFont
{
    /// <summary>Changes whenever the sounds change, so an older cached file is not used.</summary>
    public const string Version = "10";

    public const string FileName = "trifret-gm-" + Version + ".sf2";

    public const string Title = "TriFret General MIDI";

    // A cut-off above what the synthesizer can filter at its rate (31 kHz), so it runs no low-pass:
    // the format's default (19.9 kHz) only takes off what lies above 16 kHz, yet filtering costs a
    // voice more than the rest of its work.
    private const int OpenFilterCents = 14400;

    // Sample roots every octave; a key plays the nearest one, at most half an octave away.
    private static readonly int[] Roots = [24, 36, 48, 60, 72, 84, 96];

    /// <summary>Number of melodic programs (all of General MIDI).</summary>
    public static int ProgramCount => Programs.Length;

    /// <summary>The keys the drum kit sounds on.</summary>
    public static IEnumerable<int> DrumKeys => Kit().SelectMany(d => d.Keys).Order();

    /// <summary>The SoundFont file in <paramref name="folder"/>, built and written there first when missing.</summary>
    public static string EnsureFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            return path;
        }

        Directory.CreateDirectory(folder);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        File.WriteAllBytes(temp, Build());
        File.Move(temp, path, overwrite: true);

        // Earlier versions are not used again.
        foreach (var old in Directory.GetFiles(folder, "trifret-gm-*.sf2").Where(f => f != path))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the old SoundFont {old}: {ex.Message}");
            }
        }

        return path;
    }

    public static byte[] Build() => Build(null, null);

    /// <summary>The font with trial settings in place of the fitted ones (for the tool that fits them).</summary>
    internal static byte[] Build(Func<int, Fit[]?>? programTrial, Func<int, double?>? drumTrial)
    {
        var samples = new List<Sf2Sample>();
        var instruments = new List<Sf2Instrument>();
        var presets = new List<Sf2Preset>();
        var samplesOfTone = new Dictionary<Tone, int>(ReferenceEqualityComparer.Instance);

        for (var program = 0; program < Programs.Length; program++)
        {
            var (name, design, octave) = Programs[program];
            design = design with { Reverb = ReverbSends[program] };
            if (!samplesOfTone.TryGetValue(design.Tone, out var first))
            {
                first = samples.Count;
                samplesOfTone.Add(design.Tone, first);
                samples.AddRange(Roots.Select(key => ToneMaker.Make(design.Tone, key, Seed(design.Tone.Name, key))));
            }

            // Each program is its own instrument: its level, decay and brightness are set per octave.
            instruments.Add(new Sf2Instrument(name, Zones(design, first, FitOf(program, design, programTrial))));
            var zone = new Sf2Zone { Target = instruments.Count - 1 };
            if (octave != 0)
            {
                zone.Set(Sf2Gen.CoarseTune, 12 * octave);
            }

            presets.Add(new Sf2Preset(name, (ushort)program, 0, [zone]));
        }

        instruments.Add(new Sf2Instrument("Standard Kit", DrumZones(samples, drumTrial)));
        presets.Add(new Sf2Preset("Standard Kit", 0, 128, [new Sf2Zone { Target = instruments.Count - 1 }]));
        return Sf2Writer.Write(Title, samples, instruments, presets);
    }

    private static List<Sf2Zone> Zones(SoundDesign d, int firstSample, Fit[] fit)
    {
        var zones = new List<Sf2Zone>();
        for (var i = 0; i < Roots.Length; i++)
        {
            var low = i == 0 ? 0 : Roots[i] - 6;
            var high = i == Roots.Length - 1 ? 127 : Roots[i] + 5;
            var f = Fit.At(fit, Roots[i]);
            var layers = d.Detune == 0 ? [0] : new[] { -1, 1 };
            foreach (var side in layers)
            {
                var z = new Sf2Zone { KeyLow = (byte)low, KeyHigh = (byte)high, Target = firstSample + i };
                Envelope(z, d, f);
                z.Set(Sf2Gen.InitialAttenuation, (int)Math.Round(Math.Max(0, d.Atten + (f.Db * 10)) + (side == 0 ? 0 : 30)));
                if (side != 0)
                {
                    z.Set(Sf2Gen.Pan, side * d.Spread).Set(Sf2Gen.FineTune, side * d.Detune);
                }

                zones.Add(z);
            }
        }

        return zones;
    }

    // The fall below which a swell's ramp stops slowing and waits instead.
    private const double SwellDb = 30;

    private static void Envelope(Sf2Zone z, SoundDesign d, Fit f)
    {
        // The fall by one second sets how much of the sound is attack: a dying sound decays at that
        // rate, a held one settles that far below its onset.
        var dies = d.SustainDb >= 100;
        // A held sound set to fall more than the deepest sustain allows falls that much faster to it.
        var decay = dies ? 100 / Math.Max(1, f.Drop) : (d.SustainDb > 0 ? d.Decay : 1) * 100 / Math.Max(100, f.Drop);
        var sustain = dies ? 1000 : (int)Math.Round(Math.Clamp(f.Drop, 0, 100) * 10);
        // A fall below zero is a swell: the attack slows until the first 150 ms sit that far under the rest.
        // A straight ramp gets no further than about 17 dB under; past that the ramp waits a little first,
        // and quickens again, since how far under the first 150 ms sit then depends on the wait alone.
        var attack = f.Drop < 0 ? Math.Max(d.Attack, 0.15 * Math.Pow(10, -Math.Max(f.Drop, -SwellDb) / 20)) : d.Attack;
        var wait = 0.0;
        if (f.Drop < -SwellDb)
        {
            var past = Math.Pow(10, (f.Drop + SwellDb) / 20);
            wait = 0.15 * (1 - past);
            attack = Math.Max(Math.Max(d.Attack, 0.8), attack * past);
        }

        if (wait > 0.001)
        {
            z.Set(Sf2Gen.DelayVolEnv, Sf2Writer.Timecents(wait));
        }

        z.Set(Sf2Gen.AttackVolEnv, Sf2Writer.Timecents(attack))
            .Set(Sf2Gen.DecayVolEnv, Sf2Writer.Timecents(decay))
            .Set(Sf2Gen.SustainVolEnv, sustain)
            .Set(Sf2Gen.ReleaseVolEnv, Sf2Writer.Timecents(d.Release))
            .Set(Sf2Gen.ReverbSend, d.Reverb)
            .Set(Sf2Gen.ChorusSend, d.Chorus)
            .Set(Sf2Gen.SampleModes, d.Loop ? 1 : 0);
        if (d.Hold > 0)
        {
            z.Set(Sf2Gen.HoldVolEnv, Sf2Writer.Timecents(d.Hold));
        }

        if (f.FilterHz < Fit.OpenHz)
        {
            z.Set(Sf2Gen.InitialFilterFc, Sf2Writer.AbsCents(f.FilterHz)).Set(Sf2Gen.InitialFilterQ, d.FilterQ);
        }
        else
        {
            z.Set(Sf2Gen.InitialFilterFc, OpenFilterCents);
        }

        if (d.FilterEnvCents != 0)
        {
            z.Set(Sf2Gen.ModEnvToFilterFc, d.FilterEnvCents)
                .Set(Sf2Gen.AttackModEnv, Sf2Writer.Timecents(d.FilterAttack))
                .Set(Sf2Gen.DecayModEnv, Sf2Writer.Timecents(d.FilterDecay))
                .Set(Sf2Gen.SustainModEnv, (int)Math.Round((1 - d.FilterSustain) * 1000));
        }

        if (d.VibratoCents != 0)
        {
            z.Set(Sf2Gen.VibLfoToPitch, d.VibratoCents)
                .Set(Sf2Gen.FreqVibLfo, Sf2Writer.AbsCents(d.VibratoHz))
                .Set(Sf2Gen.DelayVibLfo, Sf2Writer.Timecents(d.VibratoDelay));
        }
    }

    private static List<Sf2Zone> DrumZones(List<Sf2Sample> samples, Func<int, double?>? trial)
    {
        var zones = new List<Sf2Zone>();
        foreach (var drum in Kit())
        {
            var sample = drum.Make(Seed("drum", drum.Low));
            samples.Add(sample);
            foreach (var key in drum.Keys)
            {
                // Each key is its own zone, tuned from the sample's root by the drum's cents per key.
                var cents = (key - sample.RootKey) * drum.KeyCents;
                var z = new Sf2Zone { KeyLow = (byte)key, KeyHigh = (byte)key, Target = samples.Count - 1 }
                    .Set(Sf2Gen.OverridingRootKey, sample.RootKey)
                    .Set(Sf2Gen.ScaleTuning, 0)
                    .Set(Sf2Gen.CoarseTune, cents / 100)
                    .Set(Sf2Gen.FineTune, cents % 100)
                    .Set(Sf2Gen.DecayVolEnv, Sf2Writer.Timecents(20))
                    .Set(Sf2Gen.ReleaseVolEnv, Sf2Writer.Timecents(1.5))
                    .Set(Sf2Gen.Pan, drum.Pan)
                    .Set(Sf2Gen.InitialAttenuation, (int)Math.Round(Math.Max(0, drum.Atten + 20 + (10 * DrumFitOf(key, trial)))))
                    .Set(Sf2Gen.ReverbSend, drum.Reverb)
                    .Set(Sf2Gen.InitialFilterFc, OpenFilterCents);
                if (drum.Choke != 0)
                {
                    z.Set(Sf2Gen.ExclusiveClass, drum.Choke);
                }

                zones.Add(z);
            }
        }

        return zones;
    }

    // A seed that does not change between runs (string hash codes do).
    private static int Seed(string name, int key)
    {
        var h = 17;
        foreach (var c in name)
        {
            h = unchecked((h * 31) + c);
        }

        return unchecked((h * 131) + key);
    }
}

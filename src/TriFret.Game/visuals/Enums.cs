namespace TriFret.Game.Visuals;

/// <summary>Which base range applies; in a spectrum source also whether levels come from audio or from MIDI velocities.</summary>
public enum FrequencyBase
{
    Audio = 0,
    Midi = 1,
}

/// <summary>The band-edge table a spectrum source analyses into.</summary>
public enum BandOption
{
    FullRange = 0,
    StandardRanges = 1,
    OneOctave = 2,
    OneHalfOctave = 3,
    OneThirdOctave = 4,
    OneSixthOctave = 5,
    OneTwelvethOctave = 6,
    A440 = 7,
}

/// <summary>Audible range presets.</summary>
public enum FrequencyRangeOption
{
    Custom = 0,
    FullRange = 1,
    SubBass = 2,
    Bass = 3,
    LowMidrange = 4,
    Midrange = 5,
    HighMidrange = 6,
    Presence = 7,
    Brilliance = 8,
}

/// <summary>Keyboard range presets.</summary>
public enum MidiRangeOption
{
    Custom = 0,
    Key25 = 1,
    Key49 = 2,
    Key61 = 3,
    Key73 = 4,
    Key76 = 5,
    Key88 = 6,
    Key112 = 7,
    Key128 = 8,
}

/// <summary>How <see cref="Spline"/> reads between array entries.</summary>
public enum InterpolationMode
{
    Linear = 0,
    Curve = 1,
}

/// <summary>How a spectrum source reads its band levels at a level's position.</summary>
public enum LevelMapping
{
    /// <summary>The bands spread evenly along the 0..1 positions, whatever their widths.</summary>
    BandIndex = 0,

    /// <summary>A position reads the band that holds its frequency, fading into a neighbour only near a band's edge.</summary>
    Frequency = 1,
}

/// <summary>How a spectrum source divides its levels by peaks.</summary>
public enum NormalizeMode
{
    Raw = 0,

    /// <summary>Every band over the loudest level heard so far.</summary>
    Peak = 1,

    /// <summary>Each band over its own loudest level so far.</summary>
    PeakBand = 2,

    /// <summary>
    /// Each band over a mix of its own peak and the overall peak, both falling slowly when the
    /// music gets quieter: levels follow the music as it is now, and keep the spectrum's balance.
    /// </summary>
    Adaptive = 3,
}

/// <summary>Names of the channel numbers of a clip.</summary>
internal enum AudioChannel
{
    FrontLeft = 0,
    FrontRight = 1,
    FrontCenter = 2,
    Subwoofer = 3,
    RearLeft = 4,
    RearRight = 5,
    AlternativeRearLeft = 6,
    AlternativeRearRight = 7,
}

/// <summary>Magnitudes as they are, or mapped onto the velocity decibel scale.</summary>
public enum AmplitudeMode
{
    Linear = 0,
    Decibel = 1,
}

/// <summary>Which movement of a level counts as a beat.</summary>
public enum BeatTrigger
{
    Ascend = 0,
    Descend = 1,
    AscendAndDescend = 2,
}

/// <summary>Preset shapes of an equaliser's gain curve (descriptive only).</summary>
public enum LevelMode
{
    Custom = 0,
    Flat = 1,
    LinearAscending = 2,
    LinearDescending = 3,
    SquareAscending = 4,
    SquareDescending = 5,
    Mute = 6,
    Max = 7,
}

/// <summary>Preset band-pass curves of an equaliser (descriptive only).</summary>
public enum BandFilters
{
    FullRange = 0,
    SubBass = 1,
    Bass = 2,
    LowMid = 3,
    Mid = 4,
    UpperMid = 5,
    Presence = 6,
    Brilliance = 7,
}

/// <summary>How a colour driver picks its colour.</summary>
public enum ColorMode
{
    Magnitude = 0,
    Frequency = 1,
}

/// <summary>How a force driver applies its vector.</summary>
public enum ForceType
{
    Force = 0,
    Torque = 1,
    RelativeForce = 2,
    RelativeTorque = 3,
}

/// <summary>Layout of a spectrum builder.</summary>
public enum ShapeMode
{
    Line = 0,
    Circle = 1,
    Rectangle = 2,
    SegmentedLevels = 3,
}

/// <summary>What a spectrum builder's children are.</summary>
public enum SegmentMode
{
    Object = 0,
    Vector = 1,
    Piano = 2,
}

/// <summary>Spacing rule of a spectrum builder.</summary>
public enum SpacingMode
{
    Spaced = 0,
    Divided = 1,
}

/// <summary>Note names of the first piano key.</summary>
public enum BuilderNote
{
    C = 0,
    CS = 1,
    D = 2,
    DS = 3,
    E = 4,
    F = 5,
    FS = 6,
    G = 7,
    GS = 8,
    A = 9,
    AS = 10,
    B = 11,
}

/// <summary>Which axis of each child a line point moves along.</summary>
public enum TravelDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

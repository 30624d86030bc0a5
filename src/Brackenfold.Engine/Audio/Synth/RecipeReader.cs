/*
 * Walks a parsed JSON tree and copies it into recipe objects, checking kinds on the way. Read
 * starts at the root; Recipe, Voice, Echo and Track each loop over one object's fields, and
 * Objects calls back into Voice or Track for lists. A path such as "tracks[0].instrument[1].gain"
 * is passed down and extended at each level, so that whichever helper fails can name the spot. The
 * first bad field ends the read with an exception, so no partly filled recipe is returned. Fields
 * left out keep the defaults of the recipe classes.
 */
using System.Text.Json;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Binds recipe JSON to the recipe classes by hand. The general-purpose serializer costs a tenth
/// of a second to warm up on first use, which start-up would pay for a handful of small files;
/// this also names the exact field that is wrong ("layers[2].atack: unknown field").
/// </summary>
internal static class RecipeReader
{
    /// <summary>
    /// Hand-written recipes may hold comments and trailing commas. The deepest known shape, a list
    /// of notes in a track's instrument, nests six levels, well within the limit.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">A field is unknown or holds the wrong kind of value.</exception>
    public static SoundRecipe Read(string json)
    {
        // Elements are readable only until the document is disposed, so everything is copied into
        // the recipe before this method returns.
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        return Recipe(doc.RootElement, "");
    }

    private static SoundRecipe Recipe(JsonElement e, string path)
    {
        var r = new SoundRecipe();
        foreach (var p in Properties(e, path))
        {
            string at = Join(path, p.Name);
            // Field names match in any letter case, so the labels here must be lower case to be
            // reached. The error path keeps the spelling used in the file. If a field appears
            // twice, the later one wins.
            switch (p.Name.ToLowerInvariant())
            {
                case "type": r.Type = Enum<RecipeKind>(p.Value, at); break;
                case "gaindb": r.GainDb = Number(p.Value, at); break;
                // The range is checked while the value is still a long, so the cast cannot wrap:
                // -1 is refused instead of becoming 4294967295.
                case "seed": r.Seed = (uint)Integer(p.Value, at, 0, uint.MaxValue); break;
                case "layers": r.Layers = Objects(p.Value, at, Voice); break;
                case "echo": r.Echo = Echo(p.Value, at); break;
                case "pitchvariants": r.PitchVariants = Numbers(p.Value, at); break;
                case "bpm": r.Bpm = Number(p.Value, at); break;
                // The limits only protect the cast to int; zero and negative values pass through.
                case "beatsperbar": r.BeatsPerBar = (int)Integer(p.Value, at, int.MinValue, int.MaxValue); break;
                case "chords": r.Chords = Text(p.Value, at); break;
                case "tracks": r.Tracks = Objects(p.Value, at, Track); break;
                default: throw Unknown(at);
            }
        }
        return r;
    }

    /// <summary>
    /// Serves both effect layers and track instruments. Optional fields such as freqEnd stay null
    /// when left out, which differs from 0; an explicit JSON null is refused as the wrong kind.
    /// </summary>
    private static VoiceRecipe Voice(JsonElement e, string path)
    {
        var v = new VoiceRecipe();
        foreach (var p in Properties(e, path))
        {
            string at = Join(path, p.Name);
            switch (p.Name.ToLowerInvariant())
            {
                case "wave": v.Wave = Enum<Waveform>(p.Value, at); break;
                case "start": v.Start = Number(p.Value, at); break;
                case "length": v.Length = Number(p.Value, at); break;
                case "freq": v.Freq = Number(p.Value, at); break;
                case "freqend": v.FreqEnd = Number(p.Value, at); break;
                case "sweep": v.Sweep = Enum<SweepShape>(p.Value, at); break;
                case "sweeptime": v.SweepTime = Number(p.Value, at); break;
                case "attack": v.Attack = Number(p.Value, at); break;
                case "decay": v.Decay = Number(p.Value, at); break;
                case "sustain": v.Sustain = Number(p.Value, at); break;
                case "release": v.Release = Number(p.Value, at); break;
                case "gain": v.Gain = Number(p.Value, at); break;
                case "duty": v.Duty = Number(p.Value, at); break;
                case "vibratorate": v.VibratoRate = Number(p.Value, at); break;
                case "vibratodepth": v.VibratoDepth = Number(p.Value, at); break;
                case "fmratio": v.FmRatio = Number(p.Value, at); break;
                case "fmindex": v.FmIndex = Number(p.Value, at); break;
                case "fmindexend": v.FmIndexEnd = Number(p.Value, at); break;
                case "lowpass": v.LowPass = Number(p.Value, at); break;
                case "lowpassend": v.LowPassEnd = Number(p.Value, at); break;
                case "highpass": v.HighPass = Number(p.Value, at); break;
                case "voices": v.Voices = (int)Integer(p.Value, at, int.MinValue, int.MaxValue); break;
                case "detune": v.Detune = Number(p.Value, at); break;
                case "notes": v.Notes = Numbers(p.Value, at); break;
                case "notestep": v.NoteStep = Number(p.Value, at); break;
                case "times": v.Times = Numbers(p.Value, at); break;
                case "transpose": v.Transpose = Number(p.Value, at); break;
                default: throw Unknown(at);
            }
        }
        return v;
    }

    private static EchoRecipe Echo(JsonElement e, string path)
    {
        // An empty object gives an echo with default settings, while leaving the field out gives
        // no echo object at all.
        var echo = new EchoRecipe();
        foreach (var p in Properties(e, path))
        {
            string at = Join(path, p.Name);
            switch (p.Name.ToLowerInvariant())
            {
                case "delay": echo.Delay = Number(p.Value, at); break;
                case "feedback": echo.Feedback = Number(p.Value, at); break;
                case "mix": echo.Mix = Number(p.Value, at); break;
                default: throw Unknown(at);
            }
        }
        return echo;
    }

    private static TrackRecipe Track(JsonElement e, string path)
    {
        var t = new TrackRecipe();
        foreach (var p in Properties(e, path))
        {
            string at = Join(path, p.Name);
            switch (p.Name.ToLowerInvariant())
            {
                // Kept as plain text here; its tokens are checked only when MusicScore.Events
                // reads them.
                case "pattern": t.Pattern = Text(p.Value, at); break;
                case "drum": t.Drum = Flag(p.Value, at); break;
                case "octave": t.Octave = (int)Integer(p.Value, at, int.MinValue, int.MaxValue); break;
                case "instrument": t.Instrument = Objects(p.Value, at, Voice); break;
                case "gain": t.Gain = Number(p.Value, at); break;
                case "pan": t.Pan = Number(p.Value, at); break;
                case "legato": t.Legato = Number(p.Value, at); break;
                case "echo": t.Echo = Echo(p.Value, at); break;
                default: throw Unknown(at);
            }
        }
        return t;
    }

    private static IEnumerable<JsonProperty> Properties(JsonElement e, string path)
    {
        // At the top level the path is empty, and Wrong then says "the recipe must be an object".
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object");
        return e.EnumerateObject();
    }

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on an element that is not a number. A
    /// quoted "3" is refused.
    /// </summary>
    private static double Number(JsonElement e, string path)
        => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) ? d : throw Wrong(path, "a number");

    /// <summary>
    /// A long covers both the int and uint ranges its callers need. A fraction such as 1.5 fails
    /// TryGetInt64.
    /// </summary>
    private static long Integer(JsonElement e, string path, long min, long max)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n) && n >= min && n <= max
            ? n : throw Wrong(path, "a whole number");

    private static bool Flag(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(path, "true or false"),
    };

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test has already ruled out.
    /// </summary>
    private static string Text(JsonElement e, string path)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Wrong(path, "a text");

    /// <summary>
    /// This method's name hides the Enum type inside the class, hence System.Enum in the body.
    /// </summary>
    private static T Enum<T>(JsonElement e, string path) where T : struct, Enum
    {
        // TryParse also takes comma-separated lists and combines their values; IsDefined turns
        // away a result that is not a member.
        string text = Text(e, path);
        // Names only: a number would parse as any value of the enumeration.
        if (text.Length > 0 && char.IsLetter(text[0]) && System.Enum.TryParse(text, ignoreCase: true, out T value) && System.Enum.IsDefined(value))
            return value;
        // A bad type reads "type must be one of effect, music".
        throw Wrong(path, "one of " + string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant())));
    }

    private static double[] Numbers(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "a list of numbers");
        var list = new double[e.GetArrayLength()];
        int i = 0;
        // The index on the left is evaluated before the i++ in the path, so the slot and the
        // reported position agree.
        foreach (var item in e.EnumerateArray()) list[i] = Number(item, $"{path}[{i++}]");
        return list;
    }

    /// <summary>
    /// The reader receives the indexed path, so an error inside the third layer starts with
    /// "layers[2]".
    /// </summary>
    private static T[] Objects<T>(JsonElement e, string path, Func<JsonElement, string, T> read)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "a list");
        var list = new T[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            list[i] = read(item, $"{path}[{i}]");
            i++;
        }
        return list;
    }

    /// <summary>
    /// Top-level names get no leading dot.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
    /// <summary>
    /// Unknown and Wrong build the exception and leave the throw to the caller, so they fit into
    /// conditional and switch expressions.
    /// </summary>
    private static FormatException Unknown(string path) => new($"{path}: unknown field");
    private static FormatException Wrong(string path, string expected)
        => new($"{(path.Length == 0 ? "the recipe" : path)} must be {expected}");
}

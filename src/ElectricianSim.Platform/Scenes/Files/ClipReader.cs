/*
 * Turns the JSON object of named clips into AnimationClip objects keyed by exact name. Read
 * handles each clip's own entries and hands the track list to ReadTracks, which in turn hands each
 * key list to ReadKeys. An unknown entry or a value of the wrong kind throws with the file and
 * clip name, so the caller gets either the whole dictionary or nothing.
 */
using System.Numerics;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Reads the "clips" section of a scene or template file.</summary>
internal static class ClipReader
{
    public static Dictionary<string, AnimationClip> Read(JsonElement clips, string file)
    {
        var result = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (clips.ValueKind != JsonValueKind.Object) throw Fail(file, "", "\"clips\" must be a { } of named clips");
        foreach (var c in clips.EnumerateObject())
        {
            var where = "clip " + c.Name;
            var e = c.Value;
            if (e.ValueKind != JsonValueKind.Object) throw Fail(file, where, "a clip must be a { }");
            var clip = new AnimationClip { Name = c.Name };
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "length":
                        clip.Length = SceneText.TryFinite(p.Value, out float length) ? length : throw Fail(file, where, "\"length\" must be a finite number of seconds");
                        break;
                    case "loop":
                        clip.Loop = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Fail(file, where, "\"loop\" must be true or false");
                        break;
                    case "tracks":
                        clip.Tracks = ReadTracks(p.Value, file, where);
                        break;
                    default:
                        throw Fail(file, where, $"unknown entry \"{p.Name}\"");
                }
            }
            // Runs after all entries are read, since "length" may stand before or after "tracks".
            // Without a positive length the clip lasts until its latest key: tracks ending at 0.5
            // and 2 give 2. Looking at the last key alone is enough because ReadKeys refuses keys
            // out of time order.
            if (clip.Length <= 0)
                foreach (var t in clip.Tracks)
                    if (t.Keys.Length > 0) clip.Length = MathF.Max(clip.Length, t.Keys[^1].Time);
            result[c.Name] = clip;
        }
        return result;
    }

    private static AnimationTrack[] ReadTracks(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(file, where, "\"tracks\" must be a [ ] list");
        var tracks = new List<AnimationTrack>();
        foreach (var t in e.EnumerateArray())
        {
            var track = new AnimationTrack();
            if (t.ValueKind != JsonValueKind.Object) throw Fail(file, where, "a track must be a { }");
            foreach (var p in t.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path":
                        track.Path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail(file, where, "a track's \"path\" must be a text");
                        break;
                    case "property":
                        // Enum.TryParse also accepts numeric text, so IsDefined is needed to
                        // refuse a number that matches no property.
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), out track.Property) || !Enum.IsDefined(track.Property))
                            throw Fail(file, where, $"unknown track property \"{p.Value}\"; one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())}");
                        break;
                    case "keys":
                        track.Keys = ReadKeys(p.Value, file, where);
                        break;
                    default:
                        throw Fail(file, where, $"unknown track entry \"{p.Name}\"");
                }
            }
            tracks.Add(track);
        }
        return tracks.ToArray();
    }

    private static Keyframe[] ReadKeys(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(file, where, "\"keys\" must be a [ ] list of [time, values...]");
        var keys = new List<Keyframe>();
        // Starts below every finite time, so the first key may have any time, even a negative one.
        float last = float.NegativeInfinity;
        var v = new float[5];
        foreach (var k in e.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 5)
                throw Fail(file, where, "a key must be [time, 1 to 4 values]");
            // The buffer is shared by all keys; without clearing it, a short key would inherit
            // values from a longer one before it.
            Array.Clear(v);
            int i = 0;
            foreach (var x in k.EnumerateArray())
            {
                if (!SceneText.TryFinite(x, out v[i++])) throw Fail(file, where, "key values must be finite numbers");
            }
            // Only a step back in time is refused; two keys may share the same time.
            if (v[0] < last) throw Fail(file, where, "keys must be in time order");
            last = v[0];
            // Here i is the number of entries, time included. Missing y and z are 0, but a missing
            // w is 0 only for a single value and 1 for two or three: [0, 5] gives (5, 0, 0, 0) and
            // [0, 1, 2, 3] gives (1, 2, 3, 1).
            keys.Add(new Keyframe(v[0], new Vector4(v[1], v[2], v[3], i == 5 ? v[4] : (i == 2 ? 0 : 1))));
        }
        return keys.ToArray();
    }

    private static SceneDataException Fail(string file, string where, string message) =>
        SceneFileReader.Fail(file, where, message);
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Reads and writes a claim's state as a small JSON object
/// (<c>{"version":1,"seed":…,"nuggets":…,"found":[…],"score":…,"timeLeft":…,"bestScore":…,"player":[x,y,z,yaw]}</c>,
/// the player's place being optional). Writes go through
/// <see cref="AtomicFile"/>, so a crash leaves the old file or the new one. Reading checks every field: a file that
/// is not such an object, or whose values are out of range, is reported as damaged with the reason.
/// </summary>
public static class ClaimFile
{
    public const int Version = 1;

    /// <summary>Most nuggets a claim may hold; a larger count in a file means it is damaged.</summary>
    public const int MaxNuggets = 64;

    /// <summary>The JSON text of <paramref name="state"/>.</summary>
    public static byte[] Serialize(ClaimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteNumber("seed", state.Seed);
            writer.WriteNumber("nuggets", state.NuggetCount);
            writer.WriteStartArray("found");
            foreach (bool f in state.Found)
                writer.WriteBooleanValue(f);
            writer.WriteEndArray();
            writer.WriteNumber("score", Finite(state.Score));
            writer.WriteNumber("timeLeft", Finite(state.TimeLeft));
            writer.WriteNumber("bestScore", Finite(state.BestScore));
            if (state.Player is Vector4 p && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(p.W))
            {
                writer.WriteStartArray("player");
                writer.WriteNumberValue(p.X);
                writer.WriteNumberValue(p.Y);
                writer.WriteNumberValue(p.Z);
                writer.WriteNumberValue(p.W);
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Writes <paramref name="state"/> to <paramref name="path"/> crash-safely.</summary>
    /// <exception cref="IOException">The file could not be written; the old file is unchanged.</exception>
    public static void Write(string path, ClaimState state) => AtomicFile.WriteAllBytes(path, Serialize(state));

    /// <summary>Parses a claim; false with the reason in <paramref name="error"/> when the text is not a valid claim.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out ClaimState state, out string error)
    {
        state = new ClaimState();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("it is not a JSON object", out error);
            if (!Int(root, "version", out int version) || version != Version)
                return Fail("its version is not " + Version, out error);
            if (!Int(root, "seed", out int seed))
                return Fail("it has no whole-number \"seed\"", out error);
            if (!Int(root, "nuggets", out int nuggets) || nuggets < 1 || nuggets > MaxNuggets)
                return Fail("its \"nuggets\" is not a count from 1 to " + MaxNuggets, out error);
            if (!root.TryGetProperty("found", out JsonElement found) || found.ValueKind != JsonValueKind.Array
                || found.GetArrayLength() != nuggets)
                return Fail("its \"found\" is not a list of " + nuggets + " flags", out error);
            var flags = new bool[nuggets];
            int i = 0;
            foreach (JsonElement f in found.EnumerateArray())
            {
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return Fail("its \"found\" holds something other than true or false", out error);
                flags[i++] = f.GetBoolean();
            }
            if (!Number(root, "score", out float score) || score < 0f)
                return Fail("its \"score\" is not a number of 0 or more", out error);
            if (!Number(root, "timeLeft", out float timeLeft) || timeLeft < 0f)
                return Fail("its \"timeLeft\" is not a number of 0 or more", out error);
            if (!Number(root, "bestScore", out float best) || best < 0f)
                return Fail("its \"bestScore\" is not a number of 0 or more", out error);
            Vector4? player = null;
            if (root.TryGetProperty("player", out JsonElement where))
            {
                if (where.ValueKind != JsonValueKind.Array || where.GetArrayLength() != 4)
                    return Fail("its \"player\" is not a list of four numbers", out error);
                Span<float> v = stackalloc float[4];
                int k = 0;
                foreach (JsonElement e in where.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !float.IsFinite((float)d))
                        return Fail("its \"player\" is not a list of four numbers", out error);
                    v[k++] = (float)d;
                }
                player = new Vector4(v[0], v[1], v[2], v[3]);
            }
            state = new ClaimState { Seed = seed, NuggetCount = nuggets, Found = flags, Score = score, TimeLeft = timeLeft, BestScore = best, Player = player };
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            return Fail("it is not valid JSON (" + e.Message + ")", out error);
        }
    }

    /// <summary>
    /// Reads the claim at <paramref name="path"/>. <see cref="ClaimReadResult.Missing"/> when there is none,
    /// <see cref="ClaimReadResult.Damaged"/> (with the reason) when it cannot be read or parsed.
    /// </summary>
    public static ClaimReadResult TryRead(string path, out ClaimState state, out string error)
    {
        state = new ClaimState();
        error = string.Empty;
        if (!File.Exists(path))
        {
            if (Directory.Exists(path))
            {
                error = "a folder stands in its place";
                return ClaimReadResult.Damaged;
            }
            return ClaimReadResult.Missing;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "it could not be read (" + e.Message + ")";
            return ClaimReadResult.Damaged;
        }
        return TryParse(bytes, out state, out error) ? ClaimReadResult.Read : ClaimReadResult.Damaged;
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool Number(JsonElement root, string name, out float value)
    {
        value = 0f;
        if (!root.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
            return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }

    internal static string Grams(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}

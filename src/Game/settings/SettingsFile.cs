/*
 * Turns the player's settings into JSON bytes and back, and moves those bytes to and from disk.
 * Load guards the file access and passes the bytes to Parse, which walks the top-level object and
 * lets ReadField hand each known value to a typed reader. A value that a typed reader turns down
 * goes through Reject, which logs it and moves past it, so parsing goes on with the next field.
 * Save writes what Serialize produces. The class keeps no state: the values travel through the
 * calls, and the JSON reader is passed by reference so that its position carries over.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The settings file: a small JSON object, one field per setting. Reading never fails: a missing file gives the
/// defaults; a field that is out of range or of the wrong kind takes its default with one warning naming the file
/// and the field; a file cut short or not JSON keeps the fields read before the break and defaults the rest, with
/// one warning. Writing replaces the whole file crash-safe (a temporary file renamed over it).
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// GameSettings.Load joins this name to the engine's persistent data folder.
    /// </summary>
    public const string FileName = "settings.json";

    /// <summary>Files larger than this are not settings files.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// These names are used both to write the file and to match it on reading, with exact case.
    /// After a rename, a value stored under the old name counts as an unknown field and the setting
    /// falls back to its default.
    /// </summary>
    private const string MouseSensitivityField = "mouseSensitivity";
    private const string InvertMouseField = "invertMouse";
    private const string MasterVolumeField = "masterVolume";
    private const string FullscreenField = "fullscreen";
    private const string VSyncField = "vsync";
    private const string WindowWidthField = "windowWidth";
    private const string WindowHeightField = "windowHeight";

    /// <summary>Reads the settings at <paramref name="path"/>, logging what was wrong with the file.</summary>
    public static SettingsValues Load(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                log.Info($"No settings file at \"{path}\" yet: using the default settings");
                return SettingsValues.Defaults;
            }
            // The length is checked before the read, so an oversized file is never pulled into
            // memory here. A file of exactly MaxBytes still passes.
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                log.Warning($"Settings file \"{path}\" is {info.Length} bytes, too large to be settings: using the default settings");
                return SettingsValues.Defaults;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This also covers a file that disappears between the existence check and the read,
            // since the resulting FileNotFoundException is an IOException.
            log.Warning($"Cannot read the settings file \"{path}\" ({e.Message}): using the default settings");
            return SettingsValues.Defaults;
        }
        return Parse(bytes, path, log);
    }

    /// <summary>Reads settings from the bytes of a file; <paramref name="path"/> only names it in warnings.</summary>
    public static SettingsValues Parse(ReadOnlySpan<byte> json, string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // Starting from the defaults means that a field the file lacks, or one that is turned
        // down, needs no further handling. Each accepted field replaces this value with a changed
        // copy.
        SettingsValues values = SettingsValues.Defaults;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        });
        // These two record progress for the catch block: field is set only while a value is being
        // read, and lastRead names the last field that was finished, whether it was accepted,
        // rejected or unknown.
        string? field = null, lastRead = null;
        try
        {
            // An empty file makes the first Read throw, so it ends in the catch block; valid JSON
            // of another kind, such as [1], gets the warning here.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                log.Warning($"Settings file \"{path}\" does not hold a JSON object: using the default settings");
                return values;
            }
            // Each pass starts on a property name and must end on the last token of its value, so
            // that the next Read gives another name or the closing brace. Nothing after that brace
            // is read.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                field = reader.GetString();
                reader.Read();
                values = ReadField(ref reader, field!, values, path, log);
                lastRead = field;
                field = null;
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new JsonException("the object does not end");
            return values;
        }
        catch (JsonException e)
        {
            // For {"invertMouse":true,"masterVolume": the break comes while masterVolume is being
            // read, so the warning says "at field" and invertMouse stays true. If the text breaks
            // between fields, it says "after field" with the last finished one, and before any
            // field it names none.
            string where = field is not null ? $" at field \"{field}\"" : lastRead is not null ? $" after field \"{lastRead}\"" : "";
            string rest = field is not null ? "that field and those after it take their defaults"
                : lastRead is not null ? "the fields after it take their defaults" : "using the default settings";
            log.Warning($"Settings file \"{path}\" is cut short or not JSON{where} ({FirstLine(e.Message)}): {rest}");
            // Returns what was gathered up to the break, not a fresh set of defaults.
            return values;
        }
    }

    /// <summary>Writes the settings as the whole file, crash-safe; logs an error and returns false if it cannot.</summary>
    public static bool Save(string path, SettingsValues values, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(values));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other exception types pass through to the caller. GameSettings.Change does not look
            // at the result, so there this log entry is the only sign of a failed write, and the
            // new values stay in use for the run.
            log.Error($"Cannot save the settings to \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The file's bytes for a set of values.</summary>
    public static byte[] Serialize(SettingsValues values)
    {
        // The floats must be finite, because WriteNumber throws an ArgumentException for NaN or
        // infinity.
        ArgumentNullException.ThrowIfNull(values);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber(MouseSensitivityField, values.MouseSensitivity);
            writer.WriteBoolean(InvertMouseField, values.InvertMouse);
            writer.WriteNumber(MasterVolumeField, values.MasterVolume);
            writer.WriteBoolean(FullscreenField, values.Fullscreen);
            writer.WriteBoolean(VSyncField, values.VSync);
            writer.WriteNumber(WindowWidthField, values.WindowWidth);
            writer.WriteNumber(WindowHeightField, values.WindowHeight);
            writer.WriteEndObject();
        }
        // The newline has to come after the using block: disposing the writer flushes its JSON
        // into the buffer, and only then does the newline land at the end.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Returns a copy of the values with one field replaced, or the same values if the field is
    /// unknown or its value was turned down. On entry the reader is on the value's first token, and
    /// it must leave on the last one.
    /// </summary>
    private static SettingsValues ReadField(ref Utf8JsonReader reader, string field, SettingsValues values, string path, Log log)
    {
        SettingsValues d = SettingsValues.Defaults;
        switch (field)
        {
            case MouseSensitivityField:
                return ReadFloat(ref reader, field, SettingsValues.MinMouseSensitivity, SettingsValues.MaxMouseSensitivity, d.MouseSensitivity, path, log, out float s)
                    ? values with { MouseSensitivity = s } : values;
            case MasterVolumeField:
                return ReadFloat(ref reader, field, SettingsValues.MinMasterVolume, SettingsValues.MaxMasterVolume, d.MasterVolume, path, log, out float v)
                    ? values with { MasterVolume = v } : values;
            case InvertMouseField:
                return ReadBool(ref reader, field, d.InvertMouse, path, log, out bool invert) ? values with { InvertMouse = invert } : values;
            case FullscreenField:
                return ReadBool(ref reader, field, d.Fullscreen, path, log, out bool full) ? values with { Fullscreen = full } : values;
            case VSyncField:
                return ReadBool(ref reader, field, d.VSync, path, log, out bool vsync) ? values with { VSync = vsync } : values;
            case WindowWidthField:
                return ReadInt(ref reader, field, SettingsValues.MinWindowWidth, SettingsValues.MaxWindowSize, d.WindowWidth, path, log, out int w)
                    ? values with { WindowWidth = w } : values;
            case WindowHeightField:
                return ReadInt(ref reader, field, SettingsValues.MinWindowHeight, SettingsValues.MaxWindowSize, d.WindowHeight, path, log, out int h)
                    ? values with { WindowHeight = h } : values;
            default:
                // A field of a later version, or a typo: left alone, and dropped at the next save.
                reader.Skip();
                return values;
        }
    }

    /// <summary>
    /// Turns down other token types first, because TryGetDouble throws on anything but a number.
    /// The range is checked on the double before narrowing, so 1e300 is reported as out of range
    /// instead of becoming an infinite float.
    /// </summary>
    private static bool ReadFloat(ref Utf8JsonReader reader, string field, float min, float max, float fallback, string path, Log log, out float value)
    {
        value = fallback;
        if (reader.TokenType != JsonTokenType.Number)
        {
            Reject(ref reader, field, "not a number", fallback.ToString(CultureInfo.InvariantCulture), path, log);
            return false;
        }
        if (!reader.TryGetDouble(out double read) || !double.IsFinite(read) || read < min || read > max)
        {
            Reject(ref reader, field, FormattableString.Invariant($"outside {min} to {max}"), fallback.ToString(CultureInfo.InvariantCulture), path, log);
            return false;
        }
        value = (float)read;
        return true;
    }

    /// <summary>
    /// Only plain integer notation passes: TryGetInt64 refuses 1280.0 and 1.28e3, which are
    /// reported as not whole. Reading as a long lets 5000000000 get the range message, and the cast
    /// to int comes after the range check.
    /// </summary>
    private static bool ReadInt(ref Utf8JsonReader reader, string field, int min, int max, int fallback, string path, Log log, out int value)
    {
        value = fallback;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long read))
        {
            Reject(ref reader, field, "not a whole number", fallback.ToString(CultureInfo.InvariantCulture), path, log);
            return false;
        }
        if (read < min || read > max)
        {
            Reject(ref reader, field, FormattableString.Invariant($"outside {min} to {max}"), fallback.ToString(CultureInfo.InvariantCulture), path, log);
            return false;
        }
        value = (int)read;
        return true;
    }

    /// <summary>
    /// Only the JSON literals count; the string "true", the number 1 and null are all rejected.
    /// </summary>
    private static bool ReadBool(ref Utf8JsonReader reader, string field, bool fallback, string path, Log log, out bool value)
    {
        value = fallback;
        if (reader.TokenType is JsonTokenType.True or JsonTokenType.False)
        {
            value = reader.GetBoolean();
            return true;
        }
        Reject(ref reader, field, "not true or false", fallback ? "true" : "false", path, log);
        return false;
    }

    /// <summary>
    /// The value is described before Skip, which moves from the start of an object or array to its
    /// end and leaves a simple value where it is. If a nested value is cut short, Skip throws
    /// before the warning is logged, so Parse reports the break once and names this field.
    /// </summary>
    private static void Reject(ref Utf8JsonReader reader, string field, string why, string fallback, string path, Log log)
    {
        string shown = reader.TokenType switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "\"" + reader.GetString() + "\"",
            _ => Encoding.UTF8.GetString(reader.ValueSpan),
        };
        reader.Skip();
        log.Warning($"Settings file \"{path}\": field \"{field}\" is {shown}, {why}: using the default {fallback}");
    }

    /// <summary>
    /// Keeps an exception message from spreading the warning over several lines.
    /// </summary>
    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}

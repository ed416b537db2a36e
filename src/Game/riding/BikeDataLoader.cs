/*
 * Turns bike JSON into a checked BikeData or fails with one exception type, BikeDataException,
 * that points at the field. LoadFile reads the text and hands it to Parse, which deserializes with
 * the shared Options and then runs Validate. The nested converters do the syntax and shape checks
 * while the text is being read, including the order of curve keys. Validate comes afterwards
 * because it needs the whole object: it has BikeDataRanges look for nulls, applies rules with
 * their own wording, and ends with the range table. The colour converter at the end keeps colour
 * parts within 0..1, which the range check relies on.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>A bike data file that cannot be used: names the file and the field.</summary>
public sealed class BikeDataException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    /// <summary>
    /// Name without its folder when the error comes from LoadFile; Parse passes on whatever name
    /// its caller gave.
    /// </summary>
    public string File { get; } = file;
    /// <summary>
    /// A path from the root such as $.body.mass, or (file) when the text could not be read at all.
    /// </summary>
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>Reads and checks the bike data files (readable JSON, comments and trailing commas allowed).</summary>
public static class BikeDataLoader
{
    /// <summary>
    /// Vector2 and Vector3 keep their parts in fields, which System.Text.Json ignores by default,
    /// so they need converters. Disallow turns a misspelled field name into an error instead of a
    /// silently unused value, and Strict refuses numbers written in quotes. The serializer locks
    /// the options on first use, so a new converter has to be added here and not later.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new Vector3JsonConverter(), new Vector2JsonConverter(), new CurveJsonConverter() },
    };

    /// <summary>Folder of the bike files beside the game's assembly.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Bikes");

    /// <summary>
    /// Reads the whole file, then leaves all checking to Parse. The path is cut down to the file
    /// name for messages.
    /// </summary>
    public static BikeData LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder is an IOException too, so it ends up here. Other
            // exceptions, such as one for a null path, pass through unchanged.
            throw new BikeDataException(Path.GetFileName(path), "(file)", e.Message);
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>
    /// Works on text alone, so data can be checked without a file; fileName serves only to label
    /// errors. A returned bike has passed both the converters and Validate.
    /// </summary>
    public static BikeData Parse(string json, string fileName)
    {
        BikeData? data;
        try
        {
            data = JsonSerializer.Deserialize<BikeData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new BikeDataException(fileName, FieldOf(e), Describe(e));
        }
        // The JSON literal null is valid input and deserializes to null without an exception, so
        // it needs its own test before Validate reads any section.
        if (data is null) throw new BikeDataException(fileName, "$", "the file holds no bike");
        Validate(data, fileName);
        return data;
    }

    /// <summary>
    /// Builds the field path for an error. With the path $.body and a message ending in "including:
    /// 'mass'." it gives $.body.mass; several missing members stay in one comma-separated list.
    /// </summary>
    private static string FieldOf(JsonException e)
    {
        // Missing required members are reported with the object's path; name the member too.
        var path = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
        // Matches the serializer's English message text. If a runtime words it differently, the
        // search finds nothing and the result is the object's path without the member name.
        const string marker = "missing required properties including: ";
        var i = e.Message.IndexOf(marker, StringComparison.Ordinal);
        if (i >= 0)
        {
            var names = e.Message[(i + marker.Length)..].Trim().TrimEnd('.').Replace("'", "", StringComparison.Ordinal);
            return path + "." + names;
        }
        return path;
    }

    /// <summary>
    /// Shortens the serializer's message to the problem itself, as FieldOf already supplies the
    /// place. The first two tests also depend on the message wording; text that matches neither is
    /// kept.
    /// </summary>
    private static string Describe(JsonException e)
    {
        var m = e.Message;
        if (m.Contains("missing required properties", StringComparison.Ordinal)) return "required field is missing";
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return "unknown field";
        // The serializer can append " Path: ..." with line and byte positions; the text is cut
        // there. A message without that suffix, such as one thrown by the converters here, is
        // returned whole.
        var cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>
    /// Stops at the first failed rule, so one exception reports one field. These rules overlap the
    /// range table on purpose of wording: a mass of 0 gets "must be above 0" here, while 0.5 passes
    /// here and is refused by the table's minimum of 1.
    /// </summary>
    private static void Validate(BikeData d, string file)
    {
        // The condition is evaluated before the call, so everything it dereferences must already
        // be known not to be null.
        void Check(bool ok, string field, string problem)
        {
            if (!ok) throw new BikeDataException(file, field, problem);
        }
        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        // Has to come first: a JSON null can still fill a field, and the checks below read through
        // the sections without null tests.
        BikeDataRanges.CheckSections(d, file);

        Check(d.name.Length > 0, "$.name", "must not be empty");
        Check(d.body.mass > 0f, "$.body.mass", "must be above 0");
        Check(d.body.drag >= 0f, "$.body.drag", "must not be negative");
        // Compared side by side, since a product of the sides would let two negative ones through.
        Check(d.body.colliderSize.X > 0f && d.body.colliderSize.Y > 0f && d.body.colliderSize.Z > 0f, "$.body.colliderSize", "every side must be above 0");
        Check(Finite(d.body.colliderCenter), "$.body.colliderCenter", "must be finite");
        Check(Finite(d.body.centerOfMassOffset), "$.body.centerOfMassOffset", "must be finite");
        Check(d.engine.numOfGears >= 1, "$.engine.numOfGears", "must be at least 1");
        // Both ends are allowed: with 6 gears, 0 to 6 pass and 7 fails. The gear count itself is
        // checked just above.
        Check(d.engine.currentGear >= 0 && d.engine.currentGear <= d.engine.numOfGears, "$.engine.currentGear", "must be within 0..numOfGears");
        Check(d.engine.torque >= 0f, "$.engine.torque", "must not be negative");
        // The curve converter accepts an empty list, so a curve with no keys is only caught here.
        Check(d.engine.accelerationCurve.Length >= 1, "$.engine.accelerationCurve", "needs at least one key");
        Check(d.engine.topSpeed > 0f, "$.engine.topSpeed", "must be above 0");
        Check(d.engine.reversingSpeed >= 0f, "$.engine.reversingSpeed", "must not be negative");
        Check(d.airTime.groundSnapSensitivity >= 0f, "$.airTime.groundSnapSensitivity", "must not be negative");
        Check(d.steering.steerAngle.Length >= 1, "$.steering.steerAngle", "needs at least one key");
        Check(d.steering.leanCurve.Length >= 1, "$.steering.leanCurve", "needs at least one key");
        // Compares the squared length, so the axis must be longer than 0.001. A shorter one gives
        // no dependable direction.
        Check(d.steering.rotationAxis.LengthSquared() > 1e-6f, "$.steering.rotationAxis", "must not be zero");
        Check(d.friction.front.X >= 0f && d.friction.front.Y >= 0f, "$.friction.front", "frictions must not be negative");
        Check(d.friction.rear.X >= 0f && d.friction.rear.Y >= 0f, "$.friction.rear", "frictions must not be negative");
        CheckWheel(d.wheels.front, "$.wheels.front");
        CheckWheel(d.wheels.rear, "$.wheels.rear");
        // The second front wheel is optional; it is held to the same rules as the others once
        // present.
        if (d.wheels.secondFront is { } second) CheckWheel(second, "$.wheels.secondFront");
        Check(d.wheels.joint.linkMass > 0f, "$.wheels.joint.linkMass", "must be above 0");
        Check(d.wheels.joint.wheelAngularDrag >= 0f, "$.wheels.joint.wheelAngularDrag", "must not be negative");
        Check(d.suspension.frontSpring >= 0f, "$.suspension.frontSpring", "must not be negative");
        Check(d.suspension.frontDamper >= 0f, "$.suspension.frontDamper", "must not be negative");
        Check(d.suspension.rearSpring >= 0f, "$.suspension.rearSpring", "must not be negative");
        Check(d.suspension.rearDamper >= 0f, "$.suspension.rearDamper", "must not be negative");
        // Greater Z counts as ahead. The pivot and wheel positions are compared directly, so both
        // have to be given in the same frame.
        Check(d.suspension.swingArmPivot.Z > d.wheels.rear.position.Z, "$.suspension.swingArmPivot", "must lie ahead of the rear wheel");
        Check(d.suspension.forkTop.Y > d.wheels.front.position.Y, "$.suspension.forkTop", "must lie above the front wheel");
        Check(d.looks.pedalSpeed >= 0f, "$.looks.pedalSpeed", "must not be negative");
        // Runs last so that the specific messages above win over the table's general one.
        BikeDataRanges.CheckNumbers(d, file);

        void CheckWheel(WheelData w, string field)
        {
            // Strictly above, while the range table includes its minimum of 0.05, so a radius of
            // exactly 0.05 is refused here.
            Check(w.radius > 0.05f, field + ".radius", "must be above 0.05");
            Check(w.width > 0f, field + ".width", "must be above 0");
            Check(w.mass > 0f, field + ".mass", "must be above 0");
            Check(Finite(w.position), field + ".position", "must be finite");
        }
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, which is where a
    /// converter must stop. The count is not checked: callers compare the length with what they
    /// accept, and an empty array gives an empty result.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {what}");
        var list = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Also refuses nested arrays, strings and null inside the list.
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected {what}");
            var v = reader.GetSingle();
            // A number too large for a float, such as 1e999, can be read as infinity instead of
            // failing.
            if (!float.IsFinite(v)) throw new JsonException("numbers must be finite");
            list.Add(v);
        }
        return list.ToArray();
    }

    private sealed class Vector3JsonConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = ReadNumbers(ref reader, "[x, y, z]");
            // Too few and too many parts are both refused; nothing is padded or dropped.
            if (n.Length != 3) throw new JsonException("expected [x, y, z]");
            return new Vector3(n[0], n[1], n[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2JsonConverter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = ReadNumbers(ref reader, "[x, y]");
            if (n.Length != 2) throw new JsonException("expected [x, y]");
            return new Vector2(n[0], n[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// A curve is a list of keys: [time, value] joins its neighbours with straight lines, [time, value, in, out]
    /// gives the slopes.
    /// </summary>
    private sealed class CurveJsonConverter : JsonConverter<AnimationCurve>
    {
        /// <summary>
        /// Keys may stand in any order in the file and may mix the two forms. Reading is done in
        /// two passes because a short key's slopes need its sorted neighbours.
        /// </summary>
        public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a list of keys [time, value] or [time, value, in, out]");
            var raw = new List<float[]>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var k = ReadNumbers(ref reader, "a key [time, value] or [time, value, in, out]");
                if (k.Length != 2 && k.Length != 4) throw new JsonException("a key is [time, value] or [time, value, in, out]");
                raw.Add(k);
            }
            // Sorting puts equal times next to each other, so comparing neighbours is enough to
            // find duplicates. Without that test the slope divisions below would divide by zero.
            raw.Sort((a, b) => a[0].CompareTo(b[0]));
            for (int i = 1; i < raw.Count; i++)
                if (raw[i][0] == raw[i - 1][0]) throw new JsonException($"two keys at time {raw[i][0]}");
            var keys = new Keyframe[raw.Count];
            for (int i = 0; i < raw.Count; i++)
            {
                var k = raw[i];
                if (k.Length == 4) { keys[i] = new Keyframe(k[0], k[1], k[2], k[3]); continue; }
                // Slope to the neighbour on each side, 0 at the open ends. For keys [0,0], [1,2],
                // [3,3] the middle one gets in 2/1 = 2 and out 1/2 = 0.5. A segment is straight
                // only if the key at its other end has no differing slope of its own.
                float inSlope = i > 0 ? (k[1] - raw[i - 1][1]) / (k[0] - raw[i - 1][0]) : 0f;
                float outSlope = i < raw.Count - 1 ? (raw[i + 1][1] - k[1]) / (raw[i + 1][0] - k[0]) : 0f;
                keys[i] = new Keyframe(k[0], k[1], inSlope, outSlope);
            }
            return new AnimationCurve(keys);
        }

        /// <summary>
        /// Writes the four-number form for short keys too, so derived slopes become explicit ones
        /// when the text is read again.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var k in value.Keys)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(k.time);
                writer.WriteNumberValue(k.value);
                writer.WriteNumberValue(k.inTangent);
                writer.WriteNumberValue(k.outTangent);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
    }
}

/// <summary>
/// Reads three or four parts, each within 0..1, so byte-style values such as 128 are refused.
/// </summary>
internal sealed class BikeColorJsonConverter : JsonConverter<BikeColor>
{
    public override BikeColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a colour [r, g, b] or [r, g, b, a]");
        var n = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a colour [r, g, b] or [r, g, b, a]");
            var v = reader.GetSingle();
            // Written as a negated "within" test so that NaN, for which both comparisons are
            // false, is refused as well.
            if (!(v >= 0f && v <= 1f)) throw new JsonException("colour parts must be within 0..1");
            n.Add(v);
        }
        if (n.Count is not (3 or 4)) throw new JsonException("expected a colour [r, g, b] or [r, g, b, a]");
        // A colour with three parts is opaque: [1, 0.5, 0] gets alpha 1.
        return new BikeColor(n[0], n[1], n[2], n.Count == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Writes four parts even when alpha is 1, which Read accepts.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, BikeColor value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.r);
        writer.WriteNumberValue(value.g);
        writer.WriteNumberValue(value.b);
        writer.WriteNumberValue(value.a);
        writer.WriteEndArray();
    }
}

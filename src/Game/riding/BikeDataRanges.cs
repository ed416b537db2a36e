/*
 * Walks a bike's data by reflection and throws a BikeDataException at the first bad property. Two
 * passes share one recursive walk, CheckObject: CheckSections looks only for nulls, and
 * CheckNumbers also tests the values. The section pass must come before code that reads through
 * the sections, which is how BikeDataLoader calls it. Number makes the actual test, taking its
 * limits from the Ranges table by a path built from property names on the way down. A renamed
 * property therefore needs its table key renamed too, or it silently falls back to the default
 * limits.
 */
using System.Numerics;
using System.Reflection;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// Checks every number of a bike's data for being finite and within a sane range, and every section for being
/// present: the physics would otherwise take an absurd size or force and blow up (NaN positions, exceptions from
/// the physics step). Fields not in the table must still be finite and within ±<see cref="DefaultLimit"/>.
/// </summary>
public static class BikeDataRanges
{
    /// <summary>
    /// Applied in both directions, and also to curve slopes, which have no entries in the table.
    /// </summary>
    public const float DefaultLimit = 1e6f;

    /// <summary>Sane range of each number, by field path (for vectors, every part; for curves, every value).</summary>
    private static readonly Dictionary<string, (float Min, float Max)> Ranges = new(StringComparer.Ordinal)
    {
        ["$.body.mass"] = (1f, 5000f),
        ["$.body.drag"] = (0f, 50f),
        ["$.body.colliderSize"] = (0.01f, 10f),
        ["$.body.colliderCenter"] = (-5f, 5f),
        ["$.body.centerOfMassOffset"] = (-5f, 5f),
        ["$.body.riderMount"] = (-5f, 5f),
        ["$.engine.numOfGears"] = (1f, 12f),
        ["$.engine.torque"] = (0f, 10000f),
        ["$.engine.accelerationCurve"] = (-100000f, 100000f),
        ["$.engine.accelerationCurve.time"] = (-1f, 1f),
        ["$.engine.topSpeed"] = (0.1f, 200f),
        ["$.engine.reversingSpeed"] = (0f, 50f),
        ["$.engine.currentGear"] = (0f, 12f),
        ["$.airTime.airTimeRotationSensitivity"] = (0f, 100f),
        ["$.airTime.heightThreshold"] = (0f, 100f),
        ["$.airTime.groundSnapSensitivity"] = (0f, 100f),
        ["$.wheelie.WheelieBrakeForce"] = (0f, 10000f),
        ["$.wheelie.WheelieMultiplier"] = (0f, 10000f),
        ["$.wheelie.WheelieDrag"] = (0f, 10000f),
        ["$.wheelie.wheelieAngularMultiplier"] = (0f, 10000f),
        ["$.wheelie.angleOnWheelie"] = (-180f, 180f),
        ["$.steering.steerAngle"] = (-90f, 90f),
        ["$.steering.steerAngle.time"] = (0f, 1000f),
        ["$.steering.steerControls"] = (0f, 100f),
        ["$.steering.rotationAxis"] = (-10f, 10f),
        ["$.steering.leanCurve"] = (-90f, 90f),
        ["$.steering.leanCurve.time"] = (-1f, 1f),
        ["$.steering.axisAngle"] = (-360f, 360f),
        ["$.steering.xQuat"] = (-360f, 360f),
        ["$.steering.zQuat"] = (-360f, 360f),
        ["$.friction.front"] = (0f, 100f),
        ["$.friction.rear"] = (0f, 100f),
        ["$.wheels.front.position"] = (-10f, 10f),
        ["$.wheels.rear.position"] = (-10f, 10f),
        ["$.wheels.secondFront.position"] = (-10f, 10f),
        ["$.wheels.front.radius"] = (0.05f, 5f),
        ["$.wheels.rear.radius"] = (0.05f, 5f),
        ["$.wheels.secondFront.radius"] = (0.05f, 5f),
        ["$.wheels.front.width"] = (0.001f, 2f),
        ["$.wheels.rear.width"] = (0.001f, 2f),
        ["$.wheels.secondFront.width"] = (0.001f, 2f),
        ["$.wheels.front.mass"] = (0.01f, 2000f),
        ["$.wheels.rear.mass"] = (0.01f, 2000f),
        ["$.wheels.secondFront.mass"] = (0.01f, 2000f),
        ["$.wheels.joint.wheelAngularDrag"] = (0f, 100f),
        ["$.wheels.joint.linkMass"] = (0.01f, 1000f),
        ["$.suspension.frontSpring"] = (0f, 1e7f),
        ["$.suspension.rearSpring"] = (0f, 1e7f),
        ["$.suspension.frontDamper"] = (0f, 1e6f),
        ["$.suspension.rearDamper"] = (0f, 1e6f),
        ["$.suspension.swingArmPivot"] = (-10f, 10f),
        ["$.suspension.forkTop"] = (-10f, 10f),
        ["$.sound.engineRPM"] = (-2f, 2f),
        ["$.sound.engineRPM.time"] = (0f, 3f),
        ["$.sound.EngineFlow"] = (0.01f, 100f),
        ["$.looks.pedalSpeed"] = (0f, 100f),
    };

    /// <summary>
    /// Reads the nullable annotations. The property type alone cannot tell string from string?, as
    /// both are the same type at run time.
    /// </summary>
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>Throws a <see cref="BikeDataException"/> naming the file and the first section or field that is null.</summary>
    public static void CheckSections(BikeData data, string file) => CheckObject(data, "$", file, numbers: false);

    /// <summary>Throws a <see cref="BikeDataException"/> naming the file and the first number that is not finite or out of range.</summary>
    public static void CheckNumbers(BikeData data, string file) => CheckObject(data, "$", file, numbers: true);

    /// <summary>
    /// Handles one object and calls itself for nested sections, extending the path each time: $
    /// becomes $.body, then $.body.mass. Only public instance properties are seen, not fields. The
    /// recursion ends because data read from JSON is a tree without cycles.
    /// </summary>
    private static void CheckObject(object obj, string path, string file, bool numbers)
    {
        foreach (var p in obj.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // An indexer needs arguments, so GetValue would throw on it.
            if (p.GetIndexParameters().Length > 0) continue;
            string field = path + "." + p.Name;
            var value = p.GetValue(obj);
            switch (value)
            {
                case null:
                    // A null is accepted where the type says so: a Nullable value type without a
                    // value, or a reference annotated as nullable.
                    if (!p.PropertyType.IsValueType && Nullability.Create(p).ReadState != NullabilityState.Nullable)
                        throw new BikeDataException(file, field, "must not be null");
                    break;
                // Must stay above the number cases. In the section pass it keeps values from being
                // range-checked too early, and keeps a curve from reaching the default case and
                // being walked like a section.
                case float or int or Vector2 or Vector3 or AnimationCurve when !numbers: break;
                case float f: Number(f, field, file); break;
                // The int widens to float, which is exact for magnitudes up to 16,777,216.
                case int i: Number(i, field, file); break;
                case Vector2 v: Number(v.X, field, file); Number(v.Y, field, file); break;
                case Vector3 v: Number(v.X, field, file); Number(v.Y, field, file); Number(v.Z, field, file); break;
                case AnimationCurve c:
                    foreach (var k in c.Keys)
                    {
                        // Times have their own entry, the curve's path plus ".time"; without one
                        // the default limits apply. The error still names the curve itself, with
                        // "a key's time" in the text.
                        Number(k.time, field, file, Range(field + ".time"), "a key's time");
                        // Values use the entry under the curve's own path, so for
                        // $.steering.leanCurve a value may be 90 while a time may not pass 1.
                        Number(k.value, field, file);
                        Number(k.inTangent, field, file, (-DefaultLimit, DefaultLimit), "a key's slope");
                        Number(k.outTangent, field, file, (-DefaultLimit, DefaultLimit), "a key's slope");
                    }
                    break;
                case string or bool or Enum: break;
                case BikeColor: break; // checked 0..1 when read
                default:
                    // Only properties declared as classes are walked. A struct or a further number
                    // type is passed over here, so adding one to the data calls for a case above.
                    if (p.PropertyType.IsClass) CheckObject(value, field, file, numbers);
                    break;
            }
        }
    }

    /// <summary>
    /// Lookup is case-sensitive. An unlisted path gets the default limits, not an error.
    /// </summary>
    private static (float Min, float Max) Range(string key) => Ranges.TryGetValue(key, out var r) ? r : (-DefaultLimit, DefaultLimit);

    /// <summary>
    /// Without an explicit range the field's own entry is used. The optional text names which part
    /// of a curve key failed.
    /// </summary>
    private static void Number(float v, string field, string file, (float Min, float Max)? range = null, string? what = null)
    {
        var (min, max) = range ?? Range(field);
        string of = what is null ? "" : what + ": ";
        // Comes before the range test because NaN is neither below the minimum nor above the
        // maximum and would slip through it.
        if (!float.IsFinite(v)) throw new BikeDataException(file, field, $"{of}must be a finite number (got {v})");
        // Both limits are allowed values: a mass of 1 passes, while 0.5 is reported as outside
        // 1..5000.
        if (v < min || v > max) throw new BikeDataException(file, field, $"{of}{v} is outside the sane range {min}..{max}");
    }
}

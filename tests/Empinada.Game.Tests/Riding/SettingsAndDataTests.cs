/*
 * Pins the data side of riding: the constructor defaults of the settings classes, the pure
 * functions GripFactor and GearFor, the shipped bike files and the loader's error reports. For the
 * bad-file cases, BadFiles mostly starts from the street bike's JSON, Replace breaks one detail of
 * it, and the theory checks which file, field and problem the exception names. The exact wording
 * of 0-street.json therefore matters here, since Replace looks for literal text.
 */
using System.Numerics;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

public class SettingsAndDataTests
{
    [Fact]
    public void Fresh_records_hold_only_their_constructor_defaults()
    {
        var e = new EngineSettings();
        Assert.Equal((0, 0f, 0f, 0f, 0, 0f), (e.numOfGears, e.torque, e.topSpeed, e.reversingSpeed, e.currentGear, e.gearRatio));
        Assert.Null(e.accelerationCurve);
        var a = new AirTimeSettings();
        Assert.Equal((false, 0f, 0f, 0f), (a.freestyle, a.airTimeRotationSensitivity, a.heightThreshold, a.groundSnapSensitivity));
        var w = new DSCONFIG();
        Assert.Equal((5f, 5f, 15f, 90f), (w.WheelieBrakeForce, w.WheelieMultiplier, w.WheelieDrag, w.wheelieAngularMultiplier));
        var g = new MotoGeometry();
        Assert.Equal(0.14f, g.pedalSpeed);
        Assert.All(new object?[] { g.handles, g.fVisualWheel, g.rVisualWheel, g.fPhysicsWheel, g.rPhysicsWheel, g.Pedals, g.secondaryFVisualWheel, g.secondaryFPhysicsWheel }, Assert.Null);
        var f = new WheelFrictionSettings();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (f.fFriction, f.rFriction));
        Assert.Null(f.fPhysicMaterial);
        Assert.Null(f.rPhysicMaterial);
    }

    /// <summary>
    /// Worked: 1.5 + 1.0 = 2.5 and 1 / 2.5 = 0.4, while 0.6 + 0.4 = 1 gives exactly 1; smaller sums
    /// are clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.4f, 1f)]
    [InlineData(1.5f, 1.0f, 0.4f)]
    [InlineData(0f, 0f, 1f)]      // 1 / 0 is unbounded, the clamp caps it
    [InlineData(2f, 2f, 0.25f)]
    public void Grip_factor_is_one_over_the_friction_sum_at_most_one(float stat, float dyn, float expected)
        => Assert.Equal(expected, Controladordamoto.GripFactor(new Vector2(stat, dyn)), 5);

    /// <summary>
    /// Each gear covers as many units of speed as there are gears: with 5 gears, 12 / 5 = 2.4, so
    /// two gears are used up, gear 3 is engaged and the ratio is 0.4. A border speed belongs to the
    /// upper gear, as 4 / 4 gives gear 2 at ratio 0.
    /// </summary>
    [Theory]
    [InlineData(5, 12f, 3, 0.4f)]
    [InlineData(4, 0f, 1, 0f)]        // at rest: gear 1, ratio 0
    [InlineData(4, 3.99f, 1, 0.9975f)]
    [InlineData(4, 4f, 2, 0f)]
    [InlineData(4, 8f, 3, 0f)]
    [InlineData(4, 12f, 4, 0f)]
    [InlineData(4, 16f, 4, 1f)]
    [InlineData(4, 40f, 4, 1f)]       // the top gear saturates
    public void Gears_span_numOfGears_units_of_speed(int gears, float speed, int gear, float ratio)
    {
        var (g, r) = Controladordamoto.GearFor(speed, gears);
        Assert.Equal(gear, g);
        Assert.Equal(ratio, r, 4);
    }

    [Fact]
    public void Every_bike_file_loads_and_the_catalogue_has_the_four_kinds()
    {
        var all = BikeCatalog.All;
        Assert.True(all.Count >= 4);
        Assert.All(all, b => Assert.True(b.engine.numOfGears >= 1));
        Assert.Contains(all, b => b.looks.pedals);
        Assert.Contains(all, b => b.wheels.secondFront is not null);
        // The heaviest bike must also have the highest top speed; Single throws if two bikes share
        // the greatest mass, so that maximum has to be unique.
        Assert.Equal(all.Max(b => b.engine.topSpeed), all.Single(b => b.body.mass == all.Max(x => x.body.mass)).engine.topSpeed);
        Assert.False(all[0].looks.pedals);
        Assert.Null(all[0].wheels.secondFront);
    }

    /// <summary>
    /// The field is compared as a prefix and the problem as a substring, so the misspelt torque key
    /// only has to be reported at $.engine or somewhere below it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{"name": 3}""", "$.name", "" },
        { Replace("\"torque\": 60", "\"torqe\": 60"), "$.engine", "" },
        { Replace("\"numOfGears\": 5", "\"numOfGears\": 0"), "$.engine.numOfGears", "at least 1" },
        { Replace("\"mass\": 180", "\"mass\": -1"), "$.body.mass", "above 0" },
        { Replace("\"colliderCenter\": [0, 0.5, 0]", "\"colliderCenter\": [0, 0.5]"), "$.body.colliderCenter", "[x, y, z]" },
        { Replace("[[-1, 770], [0, 1800], [1, 1180]]", "[[0, 1], [0, 2]]"), "$.engine.accelerationCurve", "two keys" },
        { Replace("\"frame\": [0.15, 0.15, 0.17]", "\"frame\": [2, 0, 0]"), "$.looks.frame", "0..1" },
        { Replace("\"topSpeed\": 28,", ""), "$.engine.topSpeed", "missing" },
        { "{ broken", "$", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<BikeDataException>(() => BikeDataLoader.Parse(json, "9-bad.json"));
        Assert.Equal("9-bad.json", e.File);
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("9-bad.json: " + field, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_bike_data_error_too()
    {
        var e = Assert.Throws<BikeDataException>(() => BikeDataLoader.LoadFile("/nonexistent/7-none.json"));
        Assert.Equal("7-none.json", e.File);
    }

    private static string Street => File.ReadAllText(Path.Combine(BikeDataLoader.ContentFolder, "0-street.json"));

    private static string Replace(string from, string to)
    {
        var s = Street;
        // Without this check, a reworded street file would leave the JSON valid and the case would
        // fail for lack of an exception, hiding the real cause.
        Assert.Contains(from, s);
        return s.Replace(from, to, StringComparison.Ordinal);
    }
}

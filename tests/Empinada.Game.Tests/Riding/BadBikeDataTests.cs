/*
 * Spoils one value at a time in the street bike's data and checks that the loader refuses it by
 * file and field. Street reads the shipped JSON, Apply makes the change a row describes and
 * returns the text, and the theory parses that text twice. The first parse is called directly to
 * inspect the exception; the second happens inside a scene build, where the failure has to end up
 * in the log while the host keeps running.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>Absurd values in a bike file are refused with the file and the field named, and the game goes on.</summary>
public class BadBikeDataTests
{
    /// <summary>
    /// Parses the file anew on each call, so a change made for one row cannot leak into the next.
    /// The paths in the rows must exist in this file. Comments and trailing commas are allowed
    /// because JsonNode.Parse would otherwise reject them.
    /// </summary>
    private static JsonNode Street()
    {
        var text = File.ReadAllText(Path.Combine(BikeDataLoader.ContentFolder, "0-street.json"));
        return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
    }

    /// <summary>Each row: what to change in the street bike, the field the refusal names, and a word of the problem.</summary>
    public static TheoryData<string, string, string> Absurd => new()
    {
        { "body.colliderSize.0=1e20", "$.body.colliderSize", "sane range" },
        { "engine.torque=1e30", "$.engine.torque", "sane range" },
        { "body.mass=1e39", "$.body.mass", "finite" },              // parses as infinity
        { "body=null", "$.body", "must not be null" },
        { "engine=null", "$.engine", "must not be null" },
        { "wheels.rear=null", "$.wheels.rear", "must not be null" },
        { "suspension=null", "$.suspension", "must not be null" },
        { "wheels.front.radius=1e20", "$.wheels.front.radius", "sane range" },
        { "wheels.rear.mass=1e-9", "$.wheels.rear.mass", "sane range" },
        { "suspension.frontSpring=1e30", "$.suspension.frontSpring", "sane range" },
        { "suspension.rearDamper=-1e25", "$.suspension.rearDamper", "" },
        { "engine.accelerationCurve.1.1=1e38", "$.engine.accelerationCurve", "sane range" },
        { "steering.leanCurve.2.0=50", "$.steering.leanCurve", "time" },
        { "steering.steerAngle.0.1=1e30", "$.steering.steerAngle", "sane range" },
        { "engine.numOfGears=100000", "$.engine.numOfGears", "sane range" },
        { "engine.topSpeed=1e39", "$.engine.topSpeed", "finite" },
        { "airTime.heightThreshold=-1e25", "$.airTime.heightThreshold", "sane range" },
        { "body.drag=1e9", "$.body.drag", "sane range" },
        { "wheels.joint.linkMass=1e30", "$.wheels.joint.linkMass", "sane range" },
        { "friction.rear.1=1e20", "$.friction.rear", "sane range" },
        { "body.centerOfMassOffset.2=1e20", "$.body.centerOfMassOffset", "sane range" },
    };

    /// <summary>
    /// Turns a row such as "engine.accelerationCurve.1.1=1e38" into JSON: the text before the
    /// equals sign is the path, the rest the value. Parts that are whole numbers index arrays,
    /// others name properties.
    /// </summary>
    private static string Apply(string change)
    {
        var root = Street();
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        var parts = path.Split('.');
        JsonNode parent = root;
        // Stops one part short, at the container that takes the new value. In "body=null" there is
        // nothing to walk and the root itself is the container.
        foreach (var p in parts[..^1]) parent = int.TryParse(p, out var i) ? parent[i]! : parent[p]!;
        // Parsed as double, which holds 1e39, so the JSON still carries an ordinary number; it
        // only becomes infinite when read into a float. The invariant culture keeps the parsing
        // the same on every machine.
        JsonNode? node = value == "null" ? null : JsonValue.Create(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        if (int.TryParse(parts[^1], out var last)) parent[last] = node; else parent[parts[^1]] = node;
        return root.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Absurd))]
    public void Each_absurd_value_is_refused_with_file_and_field_and_the_game_goes_on(string change, string field, string problem)
    {
        var json = Apply(change);
        var e = Assert.Throws<BikeDataException>(() => BikeDataLoader.Parse(json, "0-street.json"));
        Assert.Equal("0-street.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);

        // A scene that tries to build the bike fails to build with the reason in the log; the game keeps stepping.
        using var t = new TestHost(strict: false);
        // The exception does not reach the test from here: the scene build catches it and logs it.
        // Parse throws before the template is built, so no bike is instantiated.
        t.Scene(_ =>
        {
            new GameObject("Chão").AddComponent<Empinada.Platform.Physics.BoxCollider>().Size = new Vector3(50f, 1f, 50f);
            var template = BikeTemplates.Build(BikeDataLoader.Parse(json, "0-street.json"));
            EngineObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        });
        Assert.Contains(t.Host.Errors, l => l.Contains($"0-street.json: {field}: ", StringComparison.Ordinal));
        // Both counts are taken after the failed build, so the 120 steps must advance 120 frames
        // and add no further error.
        long frame = Time.FrameCount;
        int errors = t.Host.Errors.Count();
        t.Step(120);
        Assert.Equal(frame + 120, Time.FrameCount);
        Assert.Equal(errors, t.Host.Errors.Count());
    }
}

/*
 * Keeps three descriptions of the remote document in step: the JSON schema, the sample document
 * and the C# records that hold the values. The schema is loaded twice into static fields, once as
 * an evaluator for whole documents and once as plain JSON, whose definitions are compared with the
 * records by reflection. Adding, renaming or retyping a public record field therefore needs the
 * same change in the schema.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Velkor.Remotes;

namespace Game.Tests.Remotes;

/// <summary>The published shape of the remote document (docs/remote-config.schema.json) against the sample and the game's records.</summary>
public class RemoteConfigSchemaTests
{
    private static readonly JsonSchema Schema = JsonSchema.FromText(File.ReadAllText(DocsFile("remote-config.schema.json")));

    private static readonly JsonObject Defs = JsonNode.Parse(File.ReadAllText(DocsFile("remote-config.schema.json")))!["$defs"]!.AsObject();

    [Fact]
    public void The_sample_document_fits_the_schema_and_a_mistyped_or_out_of_range_value_does_not()
    {
        var sample = JsonNode.Parse(File.ReadAllText(DocsFile("remote-config.sample.json")))!;
        Assert.True(Evaluate(sample).IsValid, string.Join("\n", Problems(Evaluate(sample))));

        // Each case spoils one value: a text for a number, a fraction for a whole number, a share
        // above the limit, and a negative weight.
        foreach (var (path, value) in new (string, JsonNode)[]
        {
            ("_defaultConfig.After_interstitial_cooldown", JsonValue.Create("30")),
            ("_defaultConfig.InterstitialStartLevel", JsonValue.Create(4.5)),
            ("_ABTests.0.users_percent", JsonValue.Create(150)),
            ("_ABTests.0._groups.1.weight", JsonValue.Create(-1)),
        })
        {
            // A fresh copy each time, so that one spoilt value cannot hide that the next is
            // accepted.
            var broken = sample.DeepClone();
            var parts = path.Split('.');
            var at = broken["AppConfig"]!;
            // Walks to the parent of the last part, with numbers as list positions:
            // "_ABTests.0._groups.1.weight" ends at the second group, whose weight is then
            // replaced.
            foreach (var part in parts[..^1])
            {
                at = int.TryParse(part, out var i) ? at[i]! : at[part]!;
            }

            at[parts[^1]] = value;
            Assert.False(Evaluate(broken).IsValid, path);
        }
    }

    public static TheoryData<Type, string> Records() => new()
    {
        { typeof(AppConfig), "AppConfig" },
        { typeof(ABTestConfig), "ABTestConfig" },
        { typeof(ABTestGroupConfig), "ABTestGroupConfig" },
        { typeof(GameConfigs), "GameConfigs" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_and_its_schema_name_the_same_keys_of_the_same_types_and_ranges(Type record, string name)
    {
        var properties = Defs[name]!["properties"]!.AsObject();
        var fields = record.GetFields(BindingFlags.Public | BindingFlags.Instance);

        // Both sides are sorted, so only a missing or extra key fails, not a different order.
        Assert.Equal(fields.Select(f => f.Name).Order(StringComparer.Ordinal), properties.Select(p => p.Key).Order(StringComparer.Ordinal));
        foreach (var field in fields)
        {
            var property = properties[field.Name]!;
            var schemaType = Resolved(property)["type"];
            // "type" may be one name or a list of names; either way the field's own type must be
            // among them.
            var types = schemaType is JsonArray many ? many.Select(t => (string)t!).ToList() : [(string)schemaType!];
            Assert.Contains(JsonType(field.FieldType), types);

            var range = field.GetCustomAttribute<RemoteRangeAttribute>();
            // A field without a range attribute needs a property without a minimum, since both
            // sides are then null. The limits are read from the property itself, not from a
            // definition it refers to.
            Assert.Equal(range?.Min, (double?)property["minimum"]);
            // A maximum of float.MaxValue stands for no upper limit, so the schema must then leave
            // "maximum" out.
            Assert.Equal(range is null || range.Max >= float.MaxValue ? null : range.Max, (double?)property["maximum"]);
        }
    }

    /// <summary>
    /// Follows one reference by its last path segment, which is the key in the definitions.
    /// </summary>
    private static JsonNode Resolved(JsonNode property) =>
        property["$ref"] is JsonValue reference ? Defs[((string)reference!).Split('/')[^1]]! : property;

    private static string JsonType(Type type)
    {
        // Nullable fields count as their inner type, so int? gives "integer".
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "string";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        if (type == typeof(int))
        {
            return "integer";
        }

        if (type == typeof(float))
        {
            return "number";
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? "array" : "object";
    }

    /// <summary>
    /// The evaluator takes a JsonElement, hence the trip through text; the list format gives the
    /// flat details that Problems reads.
    /// </summary>
    private static EvaluationResults Evaluate(JsonNode document) =>
        Schema.Evaluate(JsonDocument.Parse(document.ToJsonString()).RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });

    private static IEnumerable<string> Problems(EvaluationResults results) =>
        (results.Details ?? []).Where(d => d.Errors is { Count: > 0 }).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"));

    private static string DocsFile(string name)
    {
        // Climbs from the test's output folder until a parent holds the file under docs, so the
        // depth of the output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("docs/" + name);
    }
}

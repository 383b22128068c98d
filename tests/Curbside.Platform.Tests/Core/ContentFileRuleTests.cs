/*
 * Feeds JSON text to ContentFiles.TryParse and checks that it gives back either a whole object or
 * null with a refusal that names the file, the field path and the reason. Route and Stop are the
 * shapes being parsed; between them they hold required and nullable references, lists, an enum, a
 * vector and a range rule. The ContentCheck made for a row carries the file path in and the
 * refusal out.
 */
using System.Text.Json.Serialization;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class ContentFileRuleTests
{
    public enum Colour { Red, Blue }

    public sealed class Stop : IContentChecked
    {
        public string Name = "";
        public float Wait = 1;
        /// <summary>
        /// Passes just the field's own name; the refusal expected for -3 in the first stop is
        /// "stops[0].wait", so the path in front is added outside this method.
        /// </summary>
        public void Check(ContentCheck c) => c.Range(Wait, "wait", 0, 60);
    }

    public sealed class Route
    {
        [JsonPropertyName("title")] public string Title = "";
        /// <summary>
        /// Declared nullable, so an explicit null is accepted here, while a null Title is refused.
        /// </summary>
        public string? Note;
        public Colour Colour;
        public List<Stop> Stops = new();
        public List<string?> Aliases = new();
        public System.Numerics.Vector3 At;
    }

    /// <summary>
    /// A null fault marks the row that must be accepted. 1e999 is well-formed JSON but too large
    /// for a float, so it turns into Infinity and is refused by value, not by syntax.
    /// </summary>
    [Theory]
    [InlineData("{ \"title\": \"a\", \"stops\": [ { \"name\": \"x\", \"wait\": 5 } ], \"note\": null, \"aliases\": [null] }", null)]
    [InlineData("{ \"title\": null }", "field \"title\" is missing or null")]
    [InlineData("{ \"title\": \"a\", \"stops\": [ { \"name\": \"x\" }, null ] }", "field \"stops[1]\" is null")]
    [InlineData("{ \"title\": \"a\", \"stops\": [ { \"name\": null } ] }", "field \"stops[0].name\" is missing or null")]
    [InlineData("{ \"title\": \"a\", \"stops\": [ { \"name\": \"x\", \"wait\": 1e999 } ] }", "field \"stops[0].wait\" is Infinity")]
    [InlineData("{ \"title\": \"a\", \"stops\": [ { \"name\": \"x\", \"wait\": -3 } ] }", "field \"stops[0].wait\" is -3, outside 0 .. 60")]
    [InlineData("{ \"title\": \"a\", \"colour\": 7 }", "field \"colour\" is 7, not one of: Red, Blue")]
    [InlineData("{ \"title\": \"a\", \"at\": { \"x\": 1e999 } }", "field \"at.x\" is Infinity")]
    [InlineData("{ \"title\": ", "cannot be read")]
    [InlineData("null", "is empty")]
    public void A_file_is_accepted_whole_or_refused_with_the_field_and_reason(string json, string? fault)
    {
        var check = new ContentCheck("routes/r.json");
        var route = ContentFiles.TryParse<Route>(json, check, DataAssets.JsonOptions);
        if (fault == null)
        {
            Assert.Null(check.Refusal);
            Assert.NotNull(route);
            return;
        }
        Assert.Null(route);
        Assert.StartsWith("routes/r.json: ", check.Refusal!.Message);
        Assert.Contains(fault, check.Refusal.Message);
    }
}

/*
 * Pins down the JSON that JsonUtility writes and accepts, using a Record whose fields each cover
 * one rule. Writing is compared as exact text, so the order of the fields in Record is part of the
 * test.
 */
using System.Text.Json;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests.Storage;

public sealed class JsonUtilityTests
{
    public enum Kind { First, Second, Third }

    public sealed class Record
    {
        public string Zeta = "z";
        public int Alpha = 1;
        public Kind Type = Kind.Third;
        /// <summary>
        /// Left out when writing and skipped when reading, even if the text has a value for it.
        /// </summary>
        [NonSerialized] public bool RunTimeOnly = true;
        /// <summary>
        /// Must be written as 0.35; widened to a double first, it would come out as
        /// 0.3499999940395355.
        /// </summary>
        public float Volume = 0.35f;
        public List<Node> Nodes = new();
        public string Ignored => "a property, not a field";

        public sealed class Node
        {
            public int Id;
            public string T = "";
        }
    }

    [Fact]
    public void Writes_public_fields_in_declaration_order_with_enums_as_integers()
    {
        var json = JsonUtility.ToJson(new Record { Nodes = { new Record.Node { Id = 2, T = "1.250" } } });
        Assert.Equal("""{"Zeta":"z","Alpha":1,"Type":2,"Volume":0.35,"Nodes":[{"Id":2,"T":"1.250"}]}""", json);
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_keys_and_ignores_unknown_and_runtime_ones()
    {
        // RunTimeOnly is false in the text but must stay true, and Type 1 becomes Second because
        // enum values count from zero.
        var r = JsonUtility.FromJson<Record>("""{"Alpha":5,"Unknown":[1,2],"RunTimeOnly":false,"Type":1}""");
        Assert.Equal(5, r.Alpha);
        Assert.Equal("z", r.Zeta);
        Assert.Equal(Kind.Second, r.Type);
        Assert.True(r.RunTimeOnly);
        Assert.Empty(r.Nodes);
    }

    /// <summary>
    /// Covers broken syntax, a null that would give no record, a wrong root and a wrong field type.
    /// Assert.Throws accepts only JsonException itself, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"Alpha":"five"}""")]
    public void Text_that_is_not_a_record_raises_a_json_error(string text) =>
        Assert.Throws<JsonException>(() => JsonUtility.FromJson<Record>(text));

    [Fact]
    public void Indented_form_is_still_ordered()
    {
        var json = JsonUtility.ToJson(new Record(), prettyPrint: true);
        Assert.Contains("\n", json);
        Assert.True(json.IndexOf("\"Zeta\"") < json.IndexOf("\"Alpha\"") && json.IndexOf("\"Alpha\"") < json.IndexOf("\"Nodes\""));
    }
}

/*
 * Checks how FlatJson.Read copies the top level of a JSON object into the text members of a class,
 * and what it gives back for input that is no complete object. The tests read into the same Record
 * type and check IsReadable before the fields.
 */
using Zorvak.Host;

namespace Zorvak.Tests.Web;

public class FlatJsonTests
{
    private sealed class Record
    {
        public string name = "";
        public string lat = "";
        public string ok = "";
        /// <summary>
        /// Starts with text, so that a field emptied by the reader can be told from one it never
        /// touched.
        /// </summary>
        public string missing = "preset";
        public string Prop { get; set; } = "";
        public int notText = 0;
    }

    [Fact]
    public void Top_level_values_fill_the_text_fields_of_the_same_name()
    {
        // The inner "name" must not replace "Berlin", and the number and the boolean arrive as
        // their JSON text.
        var r = FlatJson.Read<Record>("{\"name\":\"Berlin\",\"lat\":52.52,\"ok\":true,\"Prop\":\"p\",\"notText\":\"7\",\"extra\":1,\"nested\":{\"name\":\"no\"}}");
        Assert.True(r.IsReadable);
        Assert.Equal(("Berlin", "52.52", "true", "p"), (r.Value.name, r.Value.lat, r.Value.ok, r.Value.Prop));
        Assert.Equal("", r.Value.missing);   // a key the reply lacks leaves the field empty, whatever it held
        Assert.Equal(0, r.Value.notText);    // only text fields are filled
    }

    /// <summary>
    /// A null or an array leaves the field empty without making the object unreadable, and of two
    /// equal keys the last wins.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"x\"}", "")]              // names are exact, case included
    [InlineData("{\"name\":null}", "")]
    [InlineData("{\"name\":[\"x\"]}", "")]
    [InlineData("{\"name\":\"a\",\"name\":\"b\"}", "b")]
    [InlineData("{\"name\":\"\\u0420\\u0443\\u0441\"}", "Рус")]
    public void Odd_values_fill_what_a_flat_reader_can(string json, string expected)
    {
        var r = FlatJson.Read<Record>(json);
        Assert.True(r.IsReadable);
        Assert.Equal(expected, r.Value.name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("[{\"name\":\"x\"}]")]
    [InlineData("\"name\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"name\":\"cut")]
    public void Anything_but_an_object_is_unreadable_and_leaves_every_field_empty(string body)
    {
        var r = FlatJson.Read<Record>(body);
        Assert.False(r.IsReadable);
        Assert.StartsWith("unreadable", r.Error);
        Assert.Equal("", r.Value.name);
        // Even a failed read clears the preset, so a caller never sees it as if it were data.
        Assert.Equal("", r.Value.missing);
    }
}

/*
 * Pins how SchemaStamp.Stamp edits raw UTF-8 bytes: it sets the top-level $schema entry, keeps
 * every other character, comments and trailing commas included, and returns null when there is
 * nothing to change or the text is not a complete JSON object.
 */
using System.Text;
using Stickmob.Desktop.Tools;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class SchemaStampTests
{
    private const string Schema = "../schemas/template.schema.json";

    /// <summary>
    /// A new entry goes right after the opening brace, with a comma only if other entries follow,
    /// so {} gets none. An existing one keeps its place and only its value changes, even when that
    /// is a number.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"name\": \"Card\",\n}", "{\n  \"$schema\": \"../schemas/template.schema.json\",\n  \"name\": \"Card\",\n}")]
    [InlineData("// the card\n{ \"name\": \"Card\" }", "// the card\n{\n  \"$schema\": \"../schemas/template.schema.json\", \"name\": \"Card\" }")]
    [InlineData("{}", "{\n  \"$schema\": \"../schemas/template.schema.json\"}")]
    [InlineData("{\n  \"$schema\": \"old.json\", // kept\n  \"name\": \"Card\",\n}", "{\n  \"$schema\": \"../schemas/template.schema.json\", // kept\n  \"name\": \"Card\",\n}")]
    [InlineData("{ \"name\": \"Card\", \"children\": [{ \"x\": 1 }], \"$schema\": 3 }", "{ \"name\": \"Card\", \"children\": [{ \"x\": 1 }], \"$schema\": \"../schemas/template.schema.json\" }")]
    public void A_file_gets_its_schema_line_and_keeps_the_rest(string before, string after)
    {
        var stamped = SchemaStamp.Stamp(Encoding.UTF8.GetBytes(before), Schema);

        Assert.Equal(after, Encoding.UTF8.GetString(stamped!));
    }

    [Theory]
    [InlineData("{ \"$schema\": \"../schemas/template.schema.json\", \"name\": \"Card\" }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"name\": ")]
    public void A_file_already_right_or_not_an_object_is_left_alone(string text)
    {
        Assert.Null(SchemaStamp.Stamp(Encoding.UTF8.GetBytes(text), Schema));
    }

    [Fact]
    public void A_byte_order_mark_stays_in_front()
    {
        var stamped = SchemaStamp.Stamp([0xEF, 0xBB, 0xBF, .. "{}"u8], Schema)!;

        // The mark must come first and the insertion after it, so the two are checked separately.
        Assert.Equal([0xEF, 0xBB, 0xBF], stamped[..3]);
        Assert.StartsWith("{\n  \"$schema\"", Encoding.UTF8.GetString(stamped[3..]), StringComparison.Ordinal);
    }
}

/*
 * Checks that Text returns exactly what was last set, through either SetText or the text property,
 * and that repeated updates from a character span allocate nothing.
 */
namespace Zarvo.Platform.Tests.UI;

public class TextTests
{
    [Fact]
    public void Characters_set_read_back_as_the_same_text_and_a_later_string_wins()
    {
        var label = new Text();
        label.SetText("Elapsed Time: 1.25 secs");
        Assert.Equal("Elapsed Time: 1.25 secs", label.text);
        // A shorter line after a longer one shows none of the longer one's tail.
        label.SetText("Elapsed Time: 2 secs");
        Assert.Equal("Elapsed Time: 2 secs", label.text);
        label.text = "GO!";
        Assert.Equal("GO!", label.text);
        label.SetText("");
        Assert.Equal("", label.text);
        // Null is accepted and reads back as an empty string.
        label.text = null!;
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_line_that_changes_every_frame_allocates_nothing_once_its_buffer_is_grown()
    {
        var label = new Text();
        Span<char> line = stackalloc char[32];
        "Elapsed Time: ".CopyTo(line);
        // Setting all 32 characters first grows the label's buffer before anything is measured;
        // the lines set in the loop fit in the same length.
        label.SetText(line);
        var frame = 0f;
        var bytes = Allocations.Least(() =>
        {
            Span<char> l = stackalloc char[32];
            for (var i = 0; i < 100; i++)
            {
                frame += 0.0166667f;
                "Elapsed Time: ".CopyTo(l);
                // The prefix is 14 characters long, so the number is written after it with 18
                // left, and the line set is 14 + n long.
                frame.TryFormat(l[14..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
                label.SetText(l[..(14 + n)]);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal("Elapsed Time: " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
    }
}
